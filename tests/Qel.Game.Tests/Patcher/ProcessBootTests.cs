using System.Diagnostics;
using System.Reflection;
using System.Text;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>
/// The built game as its own process, headless on virtual time, against loopback servers: a first start is
/// killed in the middle of a download, and the next start fetches only what is missing. One transfer at a time
/// unless a test says otherwise, so the point of the kill is the same on every run.
/// </summary>
[Collection(PatcherCollection.Name)]
public sealed class ProcessBootTests(PatchFixture fx) : IClassFixture<PatchFixture>
{
    // A fresh player folder has no profile: the demo player has done the tutorial, so the boot enters the login.
    private const string FirstScreen = "ScrLogin";

    private static readonly string BuildPrivateKey = typeof(ProcessBootTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QelPatchPrivateKey").Value!;

    [Fact]
    public async Task A_start_killed_mid_download_leaves_only_whole_files_and_the_next_start_fetches_only_what_is_missing()
    {
        // The game trusts only the key it was built with; a build without its private half cannot sign a test patch.
        Assert.True(File.Exists(BuildPrivateKey), "the build's private key is needed to sign a patch the game accepts: " + BuildPrivateKey);
        var cdn = fx.Build("process", fx.Files, 91, BuildPrivateKey);
        var run = Path.Combine(fx.Root, "runs", "process");
        var streaming = fx.NewStreamingAssets("process");
        var data = Path.Combine(run, "data");
        var cache = Path.Combine(data, AndroidPatchCache.RootFolder);

        // First start: the second file stalls half-way; the process is killed while it waits.
        await using (var raw = LoopbackOrigin.Raw(cdn, new OriginOptions { Faults = new Dictionary<string, Fault> { ["/data/a%20b.bin"] = Fault.Stall }, KeepAlive = true }))
        {
            using var game = Start(streaming, data, raw.Base, out var output);
            await Polling.RunUntil(() => raw.Held > 0 || game.HasExited, TimeSpan.FromSeconds(60), "the download to reach the stalled file");

            Assert.True(raw.Held == 1, "the download never reached the stalled file:\n" + output);
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
            Assert.Equal(["/aList00.dat", "/aList00.sig", "/HotUpdate.dll.bytes", "/data/a%20b.bin"], raw.Requests);
        }

        // Beside the whole file only the cut-off one's hidden partial, which a server without validators cannot resume.
        Assert.Equal(["HotUpdate.dll.bytes"], CachedFiles(cache).Where(f => !Path.GetFileName(f).StartsWith(".qel-", StringComparison.Ordinal)));
        Assert.Equal(fx.HotDll, File.ReadAllBytes(Path.Combine(cache, "HotUpdate.dll.bytes")));

        // Second start: only the two missing files are fetched, and the game goes on to its first screen.
        await using var kestrel = await LoopbackOrigin.StartAsync(cdn);
        using (var game = Start(streaming, data, kestrel.Base.TrimEnd('/'), out var output))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the second start did not end:\n" + output);
            await game.WaitForExitAsync();
            var log = output.ToString();
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{log}");
            Assert.Equal(["/aList00.dat", "/aList00.sig", "/data/a%20b.bin", "/data/odd%20%23%3F%25.bin"], kestrel.Requests);
            var at = 0;
            foreach (var status in new[] { "CDN patch list...", "patchId ok", "DL a b.bin", "DL odd #?%.bin", "Loading HotUpdate (CDN)...", "ScrLogin..." })
            {
                var i = log.IndexOf("status='" + status + "'", at, StringComparison.Ordinal);
                Assert.True(i >= 0, $"status '{status}' missing or out of order:\n{log}");
                at = i;
            }

            Assert.Contains("[Game] reached screen " + FirstScreen, log, StringComparison.Ordinal);
            Assert.Contains("AfterHotLoad: version ", log, StringComparison.Ordinal);
            Assert.Contains(", patch 91,", log, StringComparison.Ordinal);
        }

        Assert.Equal(fx.Files.Keys.Order(StringComparer.Ordinal), CachedFiles(cache));
        foreach (var (rel, bytes) in fx.Files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(cache, rel)));
        }
    }

    [Fact]
    public async Task A_start_killed_mid_file_leaves_its_partial_and_the_next_start_asks_only_for_the_rest()
    {
        Assert.True(File.Exists(BuildPrivateKey), "the build's private key is needed to sign a patch the game accepts: " + BuildPrivateKey);
        const int Size = 8 << 20;
        var big = new byte[Size];
        new Random(7).NextBytes(big);
        var cdn = fx.Build("resume", new Dictionary<string, byte[]> { ["HotUpdate.dll.bytes"] = fx.HotDll, ["data/big.bin"] = big }, 92, BuildPrivateKey);
        var streaming = fx.NewStreamingAssets("resume");
        var data = Path.Combine(fx.Root, "runs", "resume", "data");
        var cache = Path.Combine(data, AndroidPatchCache.RootFolder);
        var partials = () => Directory.Exists(Path.Combine(cache, "data")) ? Directory.GetFiles(Path.Combine(cache, "data"), ".qel-*.part") : [];
        await using var origin = await LoopbackOrigin.StartAsync(cdn);
        origin.Plan = new OriginPlan { Target = "/data/big.bin", Times = 1, CutAt = Size / 2, HoldAtCut = true };

        // First start: the big file's answer stops half-way; the process is killed once nearly all of that half is
        // on disk (the last write may still sit in the game's buffer, and is lost with it).
        using (var game = Start(streaming, data, origin.Base, out var output))
        {
            await Polling.RunUntil(
                () => (origin.HeldSent == Size / 2 && partials() is [var p] && new FileInfo(p).Length >= (Size / 2) - (256 << 10)) || game.HasExited,
                TimeSpan.FromSeconds(60),
                "nearly half the big file on disk");

            Assert.False(game.HasExited, "the first start ended by itself:\n" + output);
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }

        var partial = Assert.Single(partials());
        var have = new FileInfo(partial).Length;
        Assert.InRange(have, 1, Size / 2);
        Assert.True(big.AsSpan(0, (int)have).SequenceEqual(File.ReadAllBytes(partial)), "the partial is not the file's first bytes");
        await Polling.RunUntil(() => origin.Ended.Count == 4, TimeSpan.FromSeconds(30), "the held answer to end");
        var held = origin.Seen[^1];
        Assert.Equal(("/data/big.bin", 200, (long)Size / 2), (held.Target, held.Status, held.Sent));
        Assert.Equal(held.ETag, File.ReadAllText(partial + ".tag"));

        // Second start: the rest of the big file only, checked whole, and the game goes on to its first screen.
        using (var game = Start(streaming, data, origin.Base, out var output))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the second start did not end:\n" + output);
            await game.WaitForExitAsync();
            var log = output.ToString();
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{log}");
            Assert.Contains("[Game] reached screen " + FirstScreen, log, StringComparison.Ordinal);
        }

        var second = origin.Seen.Skip(4).ToList();
        Assert.Equal(["/aList00.dat", "/aList00.sig", "/data/big.bin"], second.Select(r => r.Target));
        var rest = second[^1];
        Assert.Equal(($"bytes={have}-", held.ETag, 206, Size - have), (rest.Range, rest.IfRange, rest.Status, rest.Sent));
        Assert.Equal(["HotUpdate.dll.bytes", "data/big.bin"], CachedFiles(cache));
        Assert.True(big.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(cache, "data", "big.bin"))), "the cached file differs from the patch");
    }

    [Fact]
    public async Task Two_fast_first_starts_reach_the_first_screen_at_the_same_frame()
    {
        Assert.True(File.Exists(BuildPrivateKey), "the build's private key is needed to sign a patch the game accepts: " + BuildPrivateKey);

        // Files of many sizes, fetched eight at once: their transfers end in another order on every start.
        var files = new Dictionary<string, byte[]> { ["HotUpdate.dll.bytes"] = fx.HotDll };
        for (var i = 0; i < 24; i++)
        {
            files[$"data/f{i:D2}.bin"] = PatchFixture.Random(1000 + (i * 37_000), 100 + i);
        }

        var cdn = fx.Build("repeat", files, 93, BuildPrivateKey);
        var streaming = fx.NewStreamingAssets("repeat");
        await using var kestrel = await LoopbackOrigin.StartAsync(cdn);
        var frames = new List<string>();
        foreach (var start in new[] { "first", "second" })
        {
            var data = Path.Combine(fx.Root, "runs", "repeat-" + start, "data");
            using var game = Start(streaming, data, kestrel.Base, out var output, transfers: 8);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), $"the {start} start did not end:\n{output}");
            await game.WaitForExitAsync();
            var log = output.ToString();
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{log}");
            var reached = System.Text.RegularExpressions.Regex.Match(log, @"\[Game\] reached screen " + FirstScreen + @" at frame (\d+),");
            Assert.True(reached.Success, log);
            frames.Add(reached.Groups[1].Value);
        }

        Assert.Equal(frames[0], frames[1]);
    }

    private static string[] CachedFiles(string cache) =>
        [.. Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(cache, p).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    private static Process Start(string streaming, string data, string patchUrl, out StringBuilder output, int transfers = 1) => GameProcess.Start(
        [
            "--headless", "--fast", "--streaming-assets", streaming, "--persistent-data", data, "--patch-url", patchUrl,
            "--exit-on-screen", FirstScreen, "--timeout", "60", "--max-transfers", transfers.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ],
        out output);
}
