using System.Diagnostics;
using System.Net.Sockets;
using System.Reflection;
using Qel.Tests;

namespace Qel.Publish.Tests;

/// <summary>The demo verb with a stand-in game: the server runs exactly as long as the game does.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class DemoTests : IDisposable
{
    private readonly ToolSandbox mBox = new();

    // Short, so a stopped stand-in that ignores the request to end is killed soon.
    private static readonly TimeSpan GracePeriod = TimeSpan.FromMilliseconds(200);

    public void Dispose() => mBox.Dispose();

    public static string GameFolder => typeof(DemoTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameFolder").Value!;

    // Records its arguments and its process id, then runs until a release file appears, and exits 7.
    private string StandInGame()
    {
        var dir = mBox.Dir("game");
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "game.sh");
        File.WriteAllText(script, $$"""
            #!/bin/sh
            echo $$ > "{{dir}}/pid"
            printf '%s\n' "$@" > "{{dir}}/args.tmp" && mv "{{dir}}/args.tmp" "{{dir}}/args"
            while [ ! -e "{{dir}}/release" ]; do sleep 0.02; done
            exit 7
            """);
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
        Assert.True(File.Exists(Path.Combine(cdn, AndroidPatchList.FileName)), "the game build staged no cdn/");
        return cdn;
    }

    private static async Task<string[]> ArgsOf(string dir)
    {
        var path = Path.Combine(dir, "args");
        await Polling.RunUntil(() => File.Exists(path), TimeSpan.FromSeconds(30), "the stand-in game to start");
        return File.ReadAllLines(path);
    }

    private static async Task<int> RunDemo(string[] args, StringWriter output, StringWriter error, CancellationToken ct = default) =>
        await PublishCli.RunAsync(["demo", .. args], output, error, ct, demoGracePeriod: GracePeriod);

    private static bool Listening(int port)
    {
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
        var demo = RunDemo(["--game", game, "--cdn", GameKeyCdn(), "--headless", "--fast", "--exit-on-screen", "ScrLogin", "--", "--timeout", "30"], output, error);

        var args = await ArgsOf(mBox.Dir("game"));
        Assert.Equal("--patch-url", args[0]);
        Assert.Equal(["--headless", "--fast", "--exit-on-screen", "ScrLogin", "--timeout", "30"], args[2..]);
        var url = new Uri(args[1]);
        Assert.Equal("http://127.0.0.1:" + url.Port + "/", url.AbsoluteUri);

        // The patch is served while the game runs.
        using (var http = new HttpClient())
        {
            var list = await http.GetByteArrayAsync(new Uri(url, AndroidPatchList.FileName));
            Assert.Equal(File.ReadAllBytes(Path.Combine(GameKeyCdn(), AndroidPatchList.FileName)), list);
        }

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
        var code = await RunDemo(
            ["--no-build", "--game", Path.Combine(GameFolder, "Qel.Game.dll"), "--headless", "--fast", "--exit-on-screen", "ScrPatcher", "--timeout", "60", "--persistent-data", data],
            output, error);
        Assert.True(code == 0, output + "\n" + error);
        var serving = output.ToString().Split('\n').First(l => l.StartsWith("Serving ", StringComparison.Ordinal));
        var url = new Uri(serving[(serving.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..].Trim());
        Assert.Contains($"Qel.Game.dll --patch-url {url.AbsoluteUri} --headless", output.ToString());
        Assert.True(File.Exists(Path.Combine(data, "qel.log")));
        Assert.False(Listening(url.Port));
    }

    [Fact]
    public async Task Ctrl_c_ends_the_game_and_stops_the_server()
    {
        var game = StandInGame();
        using var cts = new CancellationTokenSource();
        var output = new StringWriter();
        var demo = RunDemo(["--game", game, "--cdn", GameKeyCdn()], output, new StringWriter(), cts.Token);
        var args = await ArgsOf(mBox.Dir("game"));
        var pid = int.Parse(File.ReadAllText(mBox.Dir("game", "pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);

        cts.Cancel();
        Assert.Equal(130, await demo);
        Assert.False(Listening(new Uri(args[1]).Port));
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
        Assert.Contains("Demo stopped", output.ToString());
    }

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
        Assert.Equal(0, ToolSandbox.Run("build", "-i", mBox.MakeContent(), "-o", mBox.Dir("other"), "--patch-id", "1", "-k", mBox.PrivateKey).Code);
        args = args.Select(a => a switch { "GAME" => game, "EMPTY" => mBox.Dir("empty"), "OTHERKEY" => mBox.Dir("other"), _ => a }).ToArray();

        var error = new StringWriter();
        Assert.Equal(1, await RunDemo(args, new StringWriter(), error));
        Assert.Contains(reason, error.ToString());
        Assert.False(File.Exists(mBox.Dir("game", "args")));
    }
}
