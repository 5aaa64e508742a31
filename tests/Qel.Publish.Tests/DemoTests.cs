using System.Diagnostics;
using System.Net.Sockets;
using System.Reflection;
using System.Text.RegularExpressions;
using Qel.Catalog;
using Qel.Tests;

namespace Qel.Publish.Tests;

/// <summary>The demo verb with a stand-in game: the server runs exactly as long as the game does.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class DemoTests : IDisposable
{
    /// <summary>
    /// Xunit makes a new instance of the class for each test case, so fixed names such as "game" or
    /// "data" don't collide between tests.
    /// </summary>
    private readonly ToolSandbox mBox = new();

    // Short, so a stopped stand-in that ignores the request to end is killed soon.
    private static readonly TimeSpan GracePeriod = TimeSpan.FromMilliseconds(200);

    public void Dispose() => mBox.Dispose();

    /// <summary>
    /// The path is written into the test assembly as metadata when it is built. Single throws if
    /// the entry is missing or given twice, so a broken build setup shows up at once.
    /// </summary>
    public static string GameFolder => typeof(DemoTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameFolder").Value!;

    // Records its arguments and its process id, then runs until a release file appears, and exits 7.
    private string StandInGame()
    {
        var dir = mBox.Dir("game");
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "game.sh");
        // In a $$ literal only {{dir}} is filled in, so the shell still sees its own $$ (the
        // process id) and "$@". The pid is written before args, and args appears by a rename from
        // args.tmp: a test that sees args can read it whole and finds pid already there.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            echo $$ > "{{dir}}/pid"
            printf '%s\n' "$@" > "{{dir}}/args.tmp" && mv "{{dir}}/args.tmp" "{{dir}}/args"
            while [ ! -e "{{dir}}/release" ]; do sleep 0.02; done
            exit 7
            """);
        // A file from WriteAllText has no execute bit on Unix and could not be started as a
        // program; the call that sets it throws on Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return script;
    }

    // A patch signed with the key the tool (and the game) embeds: the demo refuses any other.
    private string GameKeyCdn()
    {
        var cdn = Path.Combine(GameFolder, "cdn");
        // A missing patch fails here with its cause, not later as a refusal by the demo that would
        // look like a fault of the verb.
        Assert.True(File.Exists(Path.Combine(cdn, AndroidPatchList.FileName)), "the game build staged no cdn/");
        return cdn;
    }

    private static async Task<string[]> ArgsOf(string dir)
    {
        // The script renames args into place when complete, so its existence is enough to wait
        // for. It holds one argument per line, so these tests pass no argument with a line break
        // in it.
        var path = Path.Combine(dir, "args");
        await Polling.RunUntil(() => File.Exists(path), TimeSpan.FromSeconds(30), "the stand-in game to start");
        return File.ReadAllLines(path);
    }

    /// <summary>
    /// Returns the demo's exit code. A caller that must act while the game runs keeps the task and
    /// awaits it later; the default token never cancels.
    /// </summary>
    private static async Task<int> RunDemo(string[] args, StringWriter output, StringWriter error, CancellationToken ct = default) =>
        await new PublishCli(demoGracePeriod: GracePeriod).RunAsync(["demo", .. args], output, error, ct);

    private static bool Listening(int port)
    {
        // A connection that opens proves a listener; a refused one arrives as a SocketException
        // and counts as none. Ask only after the demo's task has ended, since the server is up
        // until then.
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public async Task The_game_gets_the_server_url_and_its_options_and_the_server_stops_when_it_exits()
    {
        var game = StandInGame();
        var output = new StringWriter();
        var error = new StringWriter();
        // Not awaited yet: the script loops until release exists, so what follows looks at a demo
        // that is still running.
        var demo = RunDemo(["--game", game, "--cdn", GameKeyCdn(), "--headless", "--fast", "--exit-on-screen", "ScrLogin", "--", "--timeout", "30"], output, error);

        var args = await ArgsOf(mBox.Dir("game"));
        Assert.Equal("--patch-url", args[0]);
        // After the flag and the URL come the demo's pass-through options in the order given, then
        // what stood behind "--", with the separator itself dropped.
        Assert.Equal(["--headless", "--fast", "--exit-on-screen", "ScrLogin", "--timeout", "30"], args[2..]);
        var url = new Uri(args[1]);
        // The port is known only at run time, so it is taken from the URL and put back; what this
        // pins is the scheme, the loopback host and the closing slash.
        Assert.Equal("http://127.0.0.1:" + url.Port + "/", url.AbsoluteUri);

        // The patch is served while the game runs.
        using (var http = new HttpClient())
        {
            var list = await http.GetByteArrayAsync(new Uri(url, AndroidPatchList.FileName));
            Assert.Equal(File.ReadAllBytes(Path.Combine(GameKeyCdn(), AndroidPatchList.FileName)), list);
        }

        // The file ends the script's loop and it exits with 7. The demo has to hand on that code,
        // which differs from the 0, 1 and 130 expected of it in the other tests.
        File.WriteAllText(mBox.Dir("game", "release"), "");
        Assert.Equal(7, await demo);
        Assert.False(Listening(url.Port));
        Assert.Contains("GET /aList00.dat -> 200", output.ToString());
        Assert.Contains("The game exited with code 7; the server is stopped.", output.ToString());
        Assert.Empty(error.ToString());
    }

    [Fact]
    public async Task The_built_game_runs_headless_against_the_served_patch_and_ends_the_demo()
    {
        var data = mBox.Dir("data");
        var output = new StringWriter();
        var error = new StringWriter();
        // No --cdn is given, so this run also covers the demo choosing the folder to serve by
        // itself.
        var code = await RunDemo(
            ["--no-build", "--game", Path.Combine(GameFolder, "Qel.Game.dll"), "--headless", "--fast", "--exit-on-screen", "ScrPatcher", "--timeout", "60", "--persistent-data", data],
            output, error);
        Assert.True(code == 0, output + "\n" + error);
        var serving = output.ToString().Split('\n').First(l => l.StartsWith("Serving ", StringComparison.Ordinal));
        // Only the printed line tells the port. The URL starts four characters after the last " at
        // ", so an earlier " at " in the line does no harm, and Trim drops a trailing carriage
        // return.
        var url = new Uri(serving[(serving.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..].Trim());
        Assert.Contains($"Qel.Game.dll --patch-url {url.AbsoluteUri} --headless", output.ToString());
        Assert.True(File.Exists(Path.Combine(data, "qel.log")));
        Assert.False(Listening(url.Port));
    }

    /// <summary>
    /// Relative to the CDN root and with forward slashes, so the one string serves as list entry,
    /// as request path after a "/", and as the tail of a file path.
    /// </summary>
    private const string MusicBundle = "Music/demo_music.bundle";

    /// <summary>What docs/running.md's second patch leaves: the game's log and the server's requests of the second start.</summary>
    private sealed record NextPatchRun(string Data, string SecondLog, string SecondRequests);

    // docs/running.md's sequence: a first demo fills the player's cache from cdn/ (patch 1), a second serves cdn-2/ (patch 2,
    // one sound of the music bundle changed) to the same player.
    private async Task<NextPatchRun> RunBothDemoPatches()
    {
        // Both demos get the same folder: the second start must find the cache the first one
        // filled.
        var data = mBox.Dir("player");
        var log = Path.Combine(data, "qel.log");
        var firstLogLength = 0;
        var requests = "";
        foreach (var cdn in new[] { "cdn", "cdn-2" })
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = await RunDemo(
                ["--no-build", "--game", Path.Combine(GameFolder, "Qel.Game.dll"), "--cdn", Path.Combine(GameFolder, cdn),
                 "--headless", "--fast", "--exit-on-screen", "ScrLogin", "--timeout", "60", "--persistent-data", data],
                output, error);
            Assert.True(code == 0, $"{cdn}: exit {code}\n{output}\n{error}\n{(File.Exists(log) ? File.ReadAllText(log) : "")}");
            if (cdn == "cdn")
            {
                // The second start writes on in the same log, so the length after the first marks
                // where the second begins. It counts characters of the decoded text, as the slice
                // below does, not bytes of the file.
                firstLogLength = File.ReadAllText(log).Length;
            }

            // Overwritten in each round, so the requests of the second demo are what remains.
            requests = output.ToString();
        }

        return new NextPatchRun(data, File.ReadAllText(log)[firstLogLength..], requests);
    }

    [Fact]
    public async Task The_next_demo_patch_boots_on_a_cache_of_the_first_and_leaves_its_files_byte_for_byte()
    {
        var first = Path.Combine(GameFolder, "cdn");
        var next = Path.Combine(GameFolder, "cdn-2");

        // The staged next patch is what docs/running.md says: numbered after the first, with one file changed, and in that
        // bundle one entry.
        var before = PatchDiff.ReadPrevious(first)!;
        var after = PatchDiff.ReadPrevious(next)!;
        Assert.Equal(before.PatchId + 1, after.PatchId);
        Assert.Equal([MusicBundle], PatchDiff.Compare(before, after).Downloads.Select(d => d.RelPath));
        using (var old = BundleFile.Open(Path.Combine(first, MusicBundle), "patch 1"))
        using (var changed = BundleFile.Open(Path.Combine(next, MusicBundle), "patch 2"))
        {
            // Sorted, because the order of entries inside a bundle is not the point. The next
            // check walks the old paths only and relies on both sets being equal.
            Assert.Equal(old.EntryPaths.Order(StringComparer.Ordinal), changed.EntryPaths.Order(StringComparer.Ordinal));
            Assert.Equal(["Music/track09.wav"], old.EntryPaths.Where(e => !old.Read(e).AsSpan().SequenceEqual(changed.Read(e))));
            // The shift binds tighter than the comparison, so the limit is 4 × 1,048,576 =
            // 4,194,304 bytes.
            Assert.True(new FileInfo(Path.Combine(next, MusicBundle)).Length > 4 << 20, "the bundle spans too few chunks to show reuse");
        }

        var run = await RunBothDemoPatches();
        Assert.Contains("[Game] reached screen ScrLogin", run.SecondLog, StringComparison.Ordinal);
        Assert.Contains($", patch {after.PatchId},", run.SecondLog, StringComparison.Ordinal);

        // Everything else stayed cached: the second start asks for the list, its signature and the changed bundle only.
        var asked = Regex.Matches(run.SecondRequests, @"^GET (\S+) -> ", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        // Needed beside the check below, which would also pass if no request had been logged.
        Assert.Contains("/" + MusicBundle, asked);
        // The prefix test also lets through longer paths that begin with the bundle's name, such
        // as that of its chunk index.
        Assert.All(asked, a => Assert.True(a is "/aList00.dat" or "/aList00.sig" || a.StartsWith("/" + MusicBundle, StringComparison.Ordinal), a));

        var cache = Path.Combine(run.Data, AndroidPatchCache.RootFolder);
        // Goes over the full list of the second patch, so files kept from the first one are
        // compared as well as the one fetched anew.
        foreach (var f in after.Files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(next, f.RelPath)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(cache, f.RelPath))), f.RelPath + " differs from patch 2");
        }
    }

    [Fact]
    public async Task The_next_demo_patch_fetches_only_the_changed_part_of_its_bundle_and_logs_the_reuse()
    {
        var size = new FileInfo(Path.Combine(GameFolder, "cdn-2", MusicBundle)).Length;
        var run = await RunBothDemoPatches();

        // The groups are the reused, total and fetched sizes as printed. Only the total has a
        // value known beforehand, so only group 2 is compared.
        var line = Regex.Match(run.SecondLog, @"\[ScrPatcher\] " + Regex.Escape(MusicBundle) + @": reused (\d[\d.]* [kMG]?B) of (\d[\d.]* [kMG]?B), fetched (\d[\d.]* [kMG]?B)");
        Assert.True(line.Success, "no reuse line for " + MusicBundle + ":\n" + run.SecondLog);
        Assert.Equal(VerbOutput.Size(size), line.Groups[2].Value);

        // What the server sent of the bundle (its index aside) is a fraction of it.
        var sent = Regex.Matches(run.SecondRequests, @"^GET /" + Regex.Escape(MusicBundle) + @" -> 20[06] \((\d+) bytes", RegexOptions.Multiline)
            .Sum(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        // The pattern wants " -> " right after the bundle's name, which leaves the index out, and
        // takes 200 and 206, so partial answers add up. With no matching request the sum is 0 and
        // misses the lower bound of 1.
        Assert.InRange(sent, 1, size / 4);
    }

    [Fact]
    public async Task Ctrl_c_ends_the_game_and_stops_the_server()
    {
        var game = StandInGame();
        using var cts = new CancellationTokenSource();
        var output = new StringWriter();
        var demo = RunDemo(["--game", game, "--cdn", GameKeyCdn()], output, new StringWriter(), cts.Token);
        var args = await ArgsOf(mBox.Dir("game"));
        // Can be read without waiting, because the script writes pid before the args file that
        // ArgsOf waited for.
        var pid = int.Parse(File.ReadAllText(mBox.Dir("game", "pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);

        // The test never writes release, so the script would loop on; only the cancelled token can
        // end this demo.
        cts.Cancel();
        // The shell convention for a program ended by Ctrl+C: 128 plus signal number 2.
        Assert.Equal(130, await demo);
        Assert.False(Listening(new Uri(args[1]).Port));
        // GetProcessById throws ArgumentException when no running process has the id, so the throw
        // shows that the game itself is gone and not just the demo.
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
        Assert.Contains("Demo stopped", output.ToString());
    }

    /// <summary>
    /// The table is static and can't know the sandbox of a test instance, so GAME, EMPTY and
    /// OTHERKEY stand for paths that the test fills in.
    /// </summary>
    public static TheoryData<string[], string> Refusals() => new()
    {
        { ["--patch-url", "http://elsewhere/"], "the demo passes --patch-url to the game itself" },
        { ["--game", "/nonexistent/Qel.Game.dll", "--no-build"], "the game '/nonexistent/Qel.Game.dll' does not exist" },
        { ["--game", "GAME", "--cdn", "EMPTY"], "holds no aList00.dat" },
        { ["--game", "GAME", "--cdn", "OTHERKEY"], "would be refused by the game: the signature does not match" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_demo_that_cannot_work_says_why_before_starting_anything(string[] args, string reason)
    {
        var game = StandInGame();
        Directory.CreateDirectory(mBox.Dir("empty"));
        // This patch is complete and properly signed, but with the sandbox's key; the signature is
        // what the OTHERKEY row must be refused for.
        Assert.Equal(0, ToolSandbox.Run("build", "-i", mBox.MakeContent(), "-o", mBox.Dir("other"), "--patch-id", "1", "-k", mBox.PrivateKey).Code);
        args = args.Select(a => a switch { "GAME" => game, "EMPTY" => mBox.Dir("empty"), "OTHERKEY" => mBox.Dir("other"), _ => a }).ToArray();

        var error = new StringWriter();
        Assert.Equal(1, await RunDemo(args, new StringWriter(), error));
        Assert.Contains(reason, error.ToString());
        Assert.False(File.Exists(mBox.Dir("game", "args")));
    }
}
