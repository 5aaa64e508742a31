using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Qel.Publish.Tests;

/// <summary>
/// A studio publishes the next patch into the folder players are booting from. Ten boots of the built game, each
/// its own process with its own player folder, fetch from the tool's own serve, slowed on every answer so each
/// walk takes seconds; meanwhile the tool's build lays the next patch into the served folder. Every boot must
/// reach its first screen without a dialog, its cache holding one of the two patches whole.
/// </summary>
public sealed partial class PublishWhileBootingTests(ITestOutputHelper output) : IDisposable
{
    private const int Boots = 10;
    private const int DelayMs = 200;
    private const int Transfers = 2;
    private const int DemoFiles = 40;
    private const string FirstScreen = "ScrLogin";

    // Patch 2 changes the last demo file in list order (to another size), so a boot walking patch 1 meets the change
    // near its end, and drops one half-way.
    private static readonly string LastDemoFile = $"Demo/f{DemoFiles - 1:D2}.bin";
    private static readonly string DroppedFile = $"Demo/f{DemoFiles / 2:D2}.bin";

    // A boot's walk is about (DemoFiles + 6) / Transfers delayed answers long; everything here ends far sooner.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly ToolSandbox mBox = new();
    private readonly List<WatchedProcess> mProcesses = [];

    public void Dispose()
    {
        foreach (var p in mProcesses)
        {
            p.Dispose();
        }

        mBox.Dispose();
    }

    [Fact]
    public async Task Boots_during_a_publish_reach_the_first_screen_each_holding_one_whole_patch()
    {
        // The game trusts only the key it was built with; the tool's default key is that one.
        Assert.True(File.Exists(KeyFiles.DefaultPrivateKey), "the build's private key is needed to sign a patch the game accepts: " + KeyFiles.DefaultPrivateKey);
        var clock = Stopwatch.StartNew();
        var (first, next) = await MakeTwoPatches();
        var cdn = mBox.Dir("cdn");
        var built = ToolSandbox.RunProcess("build", "-i", mBox.Dir("patch-1"), "-o", cdn, "--previous", cdn);
        Assert.True(built.Code == 0, built.Err);

        var serve = Watch(new WatchedProcess("dotnet", [ToolSandbox.ToolDll, "serve", "--root", cdn, "--port", "0", "--delay-ms", Invariant(DelayMs)], "serve"));
        var serving = (await serve.WaitFor(l => l.Any(IsServing), "the address it serves at", Patience)).First(IsServing);
        var url = ServingAt().Match(serving).Groups[1].Value;
        var prepared = clock.Elapsed;

        // Half the players start first, the other half once the first are half-way through their walk. The next patch
        // goes into the very folder they fetch from once every boot has its list and a first boot has fetched the
        // last demo file, which that patch changes: one boot at least holds all of patch 1 by then, and the later
        // half is in the middle of its walk.
        var boots = Enumerable.Range(0, Boots / 2).Select(i => Watch(StartGame(url, Player(i)))).ToList();
        await serve.WaitFor(l => l.Count(IsDemoFile) >= boots.Count * DemoFiles / 2, "the first boots half-way through their walk", Patience);
        boots.AddRange(Enumerable.Range(Boots / 2, Boots - (Boots / 2)).Select(i => Watch(StartGame(url, Player(i)))));
        await serve.WaitFor(
            l => l.Count(line => line.StartsWith("GET /aList00.dat -> 200", StringComparison.Ordinal)) >= Boots && l.Any(line => line.StartsWith($"GET /{LastDemoFile} -> 200", StringComparison.Ordinal)),
            "every boot's list, and a first boot fetching the last demo file", Patience);
        var publishStarted = clock.Elapsed;
        var publish = await Task.Run(() => ToolSandbox.RunProcess("build", "-i", mBox.Dir("patch-2"), "-o", cdn, "--previous", cdn));
        var publishEnded = clock.Elapsed;
        Assert.True(publish.Code == 0, publish.Err);
        Assert.StartsWith("Built patch 2: 46 files", publish.Out);
        foreach (var change in new[]
        {
            "changed Catalog/catalog_remote.hash", "changed Catalog/catalog_remote.json", "changed Catalog/hot_shared.bundle",
            $"changed {LastDemoFile}", $"new     Demo/f{DemoFiles:D2}.bin", $"No longer listed: 1 file ({DroppedFile})",
        })
        {
            Assert.Contains(change, publish.Out);
        }

        var onPatch = new int[3];
        var walkedBoth = 0;
        for (var i = 0; i < Boots; i++)
        {
            var boot = boots[i];
            var (id, restartedAt) = AssertReachedFirstScreenWithoutDialog(boot, await boot.WaitForExit(Patience));
            AssertCacheHolds(Path.Combine(Player(i), AndroidPatchCache.RootFolder), id == 1 ? first : next, restartedAt is null ? null : (first, restartedAt), boot.Name);
            onPatch[id]++;
            walkedBoth += restartedAt is null ? 0 : 1;
        }

        var bootsEnded = clock.Elapsed;
        var summary = $"prepared in {prepared.TotalSeconds:F1} s; publish from {publishStarted.TotalSeconds:F1} s to {publishEnded.TotalSeconds:F1} s; "
            + $"boots ended by {bootsEnded.TotalSeconds:F1} s: {onPatch[1]} on patch 1, {onPatch[2]} on patch 2, {walkedBoth} of them walked patch 1 first";
        output.WriteLine(summary);
        Assert.True(onPatch[1] > 0 && walkedBoth > 0, "the publish did not land while boots were walking: " + summary);
        var verify = ToolSandbox.RunProcess("verify", cdn);
        Assert.True(verify.Code == 0, verify.Err);
        Assert.Contains("Valid: patch 2, 46 files", verify.Out);

        // Every answer waited its delay first: the walks were long because serve held them back.
        var times = serve.Lines.Select(l => AnswerTime().Match(l)).Where(m => m.Success)
            .Select(m => double.Parse(m.Groups[1].Value.Replace(',', '.'), CultureInfo.InvariantCulture)).ToList();
        Assert.True(times.Count >= Boots * (DemoFiles + 2), $"only {times.Count} answers logged");
        Assert.All(times, ms => Assert.True(ms >= DelayMs, $"an answer took {ms} ms, under the {DelayMs} ms delay"));
    }

    private string Player(int i) => mBox.Dir("players", Invariant(i));

    private static bool IsDemoFile(string serverLine) => serverLine.StartsWith("GET /Demo/", StringComparison.Ordinal);

    private WatchedProcess Watch(WatchedProcess process)
    {
        mProcesses.Add(process);
        return process;
    }

    private static WatchedProcess StartGame(string url, string data) =>
        new("dotnet",
        [
            Path.Combine(DemoTests.GameFolder, "Qel.Game.dll"), "--headless", "--fast", "--persistent-data", data, "--patch-url", url,
            "--max-transfers", Invariant(Transfers), "--exit-on-screen", FirstScreen, "--timeout", "50",
        ], "boot " + Path.GetFileName(data));

    /// <summary>
    /// Checks the boot's exit and log; gives the patch id it booted and, when it walked patch 1 before patch 2, the
    /// list path whose failure sent it to the new list ("" when the signature did not fit its list).
    /// </summary>
    private static (int Id, string? RestartedAt) AssertReachedFirstScreenWithoutDialog(WatchedProcess boot, int code)
    {
        var log = boot.Output;
        Assert.True(code == 0, $"{boot.Name} exited {code}:\n{log}");
        Assert.Contains($"[Game] reached screen {FirstScreen}", log);

        // An integrity fault opens the re-download dialog and says so on the status line; any other fault logs an error.
        Assert.DoesNotContain(boot.Lines, l => l.StartsWith("E ", StringComparison.Ordinal)
            || (l.Contains("status='", StringComparison.Ordinal) && l.Contains("fail", StringComparison.OrdinalIgnoreCase)));
        Assert.DoesNotContain(ScrPatcher.RedownloadMsg, log);

        var booted = BootedPatch().Match(log);
        Assert.True(booted.Success, $"{boot.Name} logged no patch id:\n{log}");
        var id = int.Parse(booted.Groups[1].Value, CultureInfo.InvariantCulture);
        var restarts = Restart().Matches(log);
        Assert.True(restarts.Count == 0 || (restarts.Count == 1 && id == 2), $"{boot.Name} ended on patch {id} after {restarts.Count} restarts:\n{log}");
        return (id, restarts.Count == 0 ? null : restarts[0].Groups["path"].Value);
    }

    /// <summary>
    /// The cache holds every file <paramref name="patch"/> lists, as that patch has it, and nothing else but, for a
    /// boot that walked an earlier patch first, what it had fetched of that one that the new list no longer names:
    /// each file listed before the one whose failure ended that walk (the patcher lets earlier transfers end and
    /// removes only partial and temporary files).
    /// </summary>
    private static void AssertCacheHolds(string cache, Dictionary<string, byte[]> patch, (Dictionary<string, byte[]> Files, string FailedAt)? walkedBefore, string who)
    {
        var cached = Directory.EnumerateFiles(cache, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .ToDictionary(p => Path.GetRelativePath(cache, p).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);
        foreach (var (rel, bytes) in patch)
        {
            Assert.True(cached.TryGetValue(rel, out var have), $"{who}: {rel} is not cached");
            Assert.True(bytes.AsSpan().SequenceEqual(have), $"{who}: the cached {rel} is not the patch's");
        }

        var left = walkedBefore is { } earlier
            ? earlier.Files.Where(f => !patch.ContainsKey(f.Key) && string.CompareOrdinal(f.Key, earlier.FailedAt) < 0).ToDictionary(StringComparer.Ordinal)
            : [];
        Assert.Equal(left.Keys.Order(StringComparer.Ordinal), cached.Keys.Where(k => !patch.ContainsKey(k)).Order(StringComparer.Ordinal));
        foreach (var (rel, bytes) in left)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(cached[rel]), $"{who}: the cached {rel} is not the earlier patch's");
        }
    }

    /// <summary>
    /// Patch 1: the hot code, the hot content as the game ships it, and <see cref="DemoFiles"/> small files. Patch 2:
    /// the hot content built again with one asset changed and one added (a changed catalog and bundle), the last
    /// demo file grown, one removed and one new. Returns each patch's files by list path.
    /// </summary>
    private async Task<(Dictionary<string, byte[]> First, Dictionary<string, byte[]> Next)> MakeTwoPatches()
    {
        var changedHot = mBox.Dir("hot-next");
        CopyTree(ContentBuildTests.HotContent, changedHot);
        File.AppendAllText(Path.Combine(changedHot, "Text", "LoginTips.txt"), "\nTip: this one came with patch 2.");
        File.WriteAllText(Path.Combine(changedHot, "Text", "PatchNotes.txt"), "Patch 2: a tip more.");
        var content = await Task.WhenAll(
            Task.Run(() => ToolSandbox.RunProcess("content", "-i", ContentBuildTests.HotContent, "-o", mBox.Dir("hot-1"))),
            Task.Run(() => ToolSandbox.RunProcess("content", "-i", changedHot, "-o", mBox.Dir("hot-2"))));
        Assert.All(content, run => Assert.True(run.Code == 0, run.Err));

        var random = new Random(11);
        var first = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [ScrPatcher.HotDllFileName] = File.ReadAllBytes(Path.Combine(DemoTests.GameFolder, "streaming-assets", ScrPatcher.HotDllStreamingRel)),
        };
        for (var i = 0; i < DemoFiles; i++)
        {
            first[$"Demo/f{i:D2}.bin"] = RandomBytes(random, 16 << 10);
        }

        var next = new Dictionary<string, byte[]>(first, StringComparer.Ordinal);
        AddTree(first, mBox.Dir("hot-1", "patch"));
        AddTree(next, mBox.Dir("hot-2", "patch"));
        next[LastDemoFile] = RandomBytes(random, (16 << 10) + 1000);
        next.Remove(DroppedFile);
        next[$"Demo/f{DemoFiles:D2}.bin"] = RandomBytes(random, 16 << 10);

        foreach (var (name, files) in new[] { ("patch-1", first), ("patch-2", next) })
        {
            foreach (var (rel, bytes) in files)
            {
                mBox.Put(name + "/" + rel, bytes);
            }
        }

        return (first, next);
    }

    private static byte[] RandomBytes(Random random, int size)
    {
        var bytes = new byte[size];
        random.NextBytes(bytes);
        return bytes;
    }

    private static void AddTree(Dictionary<string, byte[]> files, string dir)
    {
        foreach (var path in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(dir, path).Replace('\\', '/')] = File.ReadAllBytes(path);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var path in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }

    private static bool IsServing(string line) => line.StartsWith("Serving ", StringComparison.Ordinal);

    private static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@" at (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ServingAt();

    [GeneratedRegex(@"\(\d+ bytes, ([\d.,]+) ms\)$")]
    private static partial Regex AnswerTime();

    // "(PATH: cause)" after a file's failure, "(the signature did not fit the list)" after the signature's.
    [GeneratedRegex(@"\[ScrPatcher\] the CDN serves another signed patch list \((?:the signature did not fit the list|(?<path>[^:]+): .*)\): walking it, restart ")]
    private static partial Regex Restart();

    [GeneratedRegex(@"\[Game\] AfterHotLoad: version \S+, patch (\d+),")]
    private static partial Regex BootedPatch();
}
