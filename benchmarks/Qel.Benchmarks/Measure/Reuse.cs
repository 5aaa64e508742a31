using System.Globalization;
using Qel.Patching;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// A big bundle updated from its earlier version in the cache, as the game's transfer batch does it with the new
/// version's chunk index: the bytes the link gives it beside the delta zstd makes with both versions at hand, the time
/// over a player's link beside fetching the whole file, the index beside the file, and the peak memory of updating a
/// 2 GiB file, in a process that runs the batch alone and in the game booting the patch, each beside the same process
/// with nothing to update. Every figure comes from this one run.
/// </summary>
internal sealed class Reuse : IMeasurement
{
    private const double DeltaGoal = 2;
    private const double TimeGoal = 0.1;
    private const double IndexGoal = 0.001;
    private const double RssGoalMib = 150;
    private const int InsertBytes = 4 << 20;
    private const string Rel = "bundles/assets.bundle";
    private const string Zstd = "/usr/bin/zstd";

    // The rows that count bytes go through a link with no cap and a short round trip: the count is the same at any
    // speed, and the run is quicker.
    private const double CountRttMs = 2;

    private long mBytes;
    private long mBigBytes;
    private bool mQuick;
    private double mRttMs;
    private double mMbit;
    private IReadOnlyList<string> mOrigins = [];
    private int mPass;
    private int mGoals;

    public string Name => "reuse";

    public string Summary => "a 256 MiB bundle, 1% changed in 20 places, and the same with 4 MiB inserted at the front: bytes fetched beside zstd --patch-from's delta, "
        + "the update over 40 ms / 20 Mbit/s beside the full file, the index beside the file, peak RSS updating 2 GiB in a child process and in the game itself, beside their starts with nothing to update "
        + "[--quick] [--mib 256] [--big-mib 2048] [--rtt-ms 40] [--mbit 20] [--origin both]";

    public void Configure(MeasureOptions o)
    {
        mQuick = o.Flag("quick");
        mBytes = (long)o.Int("mib", mQuick ? 32 : 256) << 20;
        mBigBytes = (long)o.Int("big-mib", mQuick ? 256 : 2048) << 20;
        mRttMs = o.Double("rtt-ms", 40);
        mMbit = o.Double("mbit", 20);
        mOrigins = Origin.Pick(o, "both");
        if (mBytes < 4L << 20 || mBigBytes < 0 || mRttMs < 0 || mMbit <= 0)
        {
            throw new ArgumentException("--mib needs at least 4, --big-mib at least 0 (0: no peak RSS row), --rtt-ms at least 0, --mbit more than 0");
        }
    }

    public async Task RunAsync(string scratch)
    {
        // On a memory file system the files would be read from memory and would take the memory the RSS row measures.
        var drive = new DriveInfo(scratch);
        if (drive.DriveFormat is "tmpfs" or "ramfs")
        {
            throw new InvalidOperationException($"{scratch} is on {drive.DriveFormat}: point TMPDIR at a folder on disk");
        }

        var need = Math.Max(7 * mBytes, 3 * mBigBytes) + (1L << 30);
        if (drive.AvailableFreeSpace < need)
        {
            throw new InvalidOperationException($"reuse needs {ResultBlock.Bytes(need)} free beside {scratch} (the versions, the cache copy, its assembly); there is {ResultBlock.Bytes(drive.AvailableFreeSpace)}");
        }

        if (!DebianPackages.TryEnsure(Zstd, ["zstd"], out var why))
        {
            throw new InvalidOperationException("the delta reference needs zstd: " + why);
        }

        var title = $"reuse: a {ResultBlock.Bytes(mBytes)} bundle of random bytes updated from its earlier version in the cache";
        var block = new ResultBlock(mQuick ? "QUICK TRIAL (--quick), smaller files than the goals name: " + title : title);
        if (mQuick)
        {
            block.Note("a trial of the harness: with smaller files each change is smaller than a chunk, so the bytes ratios do not carry over to the goal's sizes.");
        }

        block.Note("game: a FileTransferBatch job as the patcher makes it: TargetPath holds OLD, IndexLocation names NEW.qci (ChunkIndex.BuildFromFile(NEW).Encode()),");
        block.Note($"Sha256 of NEW, {ScrPatcher.DefaultMaxTransfers} transfers at once; every updated file is checked byte for byte against NEW afterwards.");
        block.Note($"changes: {ReuseBundles.Regions} places of fresh random bytes, {Percent(ReuseBundles.ChangedShare, "F0")} of the file in all, one in each twentieth at a seeded offset;");
        block.Note($"the insert case puts {ResultBlock.Bytes(InsertBytes)} of random bytes at the front, on top of the same changes.");
        block.Note($"bytes fetched: what the link gave the batch, HTTP headers included, index included; {CountRttMs} ms RTT without a cap (bytes do not depend on speed).");
        block.Note("planned: what the game's reuse plan leaves to fetch (new chunks OLD lacks, less the unchanged ends of edited chunks), plus the index; no headers.");
        block.Note("reference delta: zstd -19 --long=31 --patch-from=OLD NEW (single process each, both at once, while the untimed rows and the full fetch run);");
        block.Note("each delta is checked to rebuild NEW (zstd -d --patch-from=OLD).");

        Progress($"writing OLD and the two NEW versions ({ResultBlock.Bytes(mBytes)} each), their indexes; zstd's deltas start");
        var old = Path.Combine(scratch, "old", "assets.bundle");
        var cdn = Path.Combine(scratch, "cdn");
        PatchKit.WriteBigFile(old, mBytes, seed: 31);
        var changed = new Case("1% changed", Path.Combine(cdn, "changed", Rel), "changed/" + Rel);
        var inserted = new Case($"1% changed + {InsertBytes >> 20} MiB at the front", Path.Combine(cdn, "inserted", Rel), "inserted/" + Rel);
        Case[] cases = [changed, inserted];
        ReuseBundles.WriteChanged(old, changed.Path, ReuseBundles.Changes(mBytes, 32), 33);
        ReuseBundles.WriteInserted(changed.Path, inserted.Path, InsertBytes, 34);

        foreach (var c in cases)
        {
            c.Index = ChunkIndex.BuildFromFile(c.Path);
            File.WriteAllBytes(c.Path + ChunkIndex.Suffix, c.Index.Encode());
            c.Plan = Planned.Of(old, c.Index);
        }

        Directory.CreateDirectory(Path.Combine(scratch, "deltas"));
        var deltas = cases.Select(c => DeltaAsync(old, c.Path, Path.Combine(scratch, "deltas", c.Rel.Replace('/', '-') + ".zst"))).ToArray();

        var cacheRoot = Path.Combine(scratch, "cache");
        var target = Path.Combine(cacheRoot, Rel);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var fetched = new List<(Case Case, string Origin, long LinkBytes, ReuseOutcome Outcome)>();
        (double Seconds, long Bytes, string Origin)? full = null;
        (double Seconds, long Bytes, ReuseOutcome Outcome)? update = null;
        foreach (var kind in mOrigins)
        {
            await using var origin = await Origin.StartAsync(kind, cdn);
            foreach (var c in cases)
            {
                File.Copy(old, target, overwrite: true);
                var (bytes, outcome) = await UpdateAsync(origin, TimeSpan.FromMilliseconds(CountRttMs), null, cacheRoot, target, c, withIndex: true);
                fetched.Add((c, origin.Name, bytes, outcome));
                Progress($"{c.Name}, {origin.Name}: {ResultBlock.Bytes(bytes)} through the link");
            }

            if (full is null)
            {
                // The reference: the same batch with no earlier version in the cache, over the same link.
                File.Delete(target);
                Progress($"the full file over the slow link (the cap alone needs {ResultBlock.Seconds(mBytes * 8 / (mMbit * 1e6))})");
                var (fullBytes, fullOutcome) = await UpdateAsync(origin, TimeSpan.FromMilliseconds(mRttMs), mMbit, cacheRoot, target, changed, withIndex: false);
                full = (fullOutcome.Elapsed.TotalSeconds, fullBytes, origin.Name);

                // Nothing else runs while the update is timed: after reuse it is short, and chunking OLD is CPU work.
                await Task.WhenAll(deltas);
                Progress("the update over the slow link");
                File.Copy(old, target, overwrite: true);
                var (updateBytes, updateOutcome) = await UpdateAsync(origin, TimeSpan.FromMilliseconds(mRttMs), mMbit, cacheRoot, target, changed, withIndex: true);
                update = (updateOutcome.Elapsed.TotalSeconds, updateBytes, updateOutcome);
            }
        }

        // Bytes beside the delta, then the plan and every origin's measurement, case by case.
        for (var i = 0; i < cases.Length; i++)
        {
            var c = cases[i];
            var (deltaBytes, deltaTime) = await deltas[i];
            block.Row("reference", $"{c.Name}: NEW, the full file", ResultBlock.Bytes(c.Index!.FileSize));
            block.Row("reference", $"{c.Name}: zstd -19 --long=31 --patch-from=OLD NEW", ResultBlock.Bytes(deltaBytes),
                $"{ResultBlock.Ratio((double)deltaBytes / c.Index.FileSize)} of the full file; zstd took {ResultBlock.Seconds(deltaTime.TotalSeconds)}");
            var plan = c.Plan!;
            block.Row("planned", $"{c.Name}: the reuse plan's fetch + index", ResultBlock.Bytes(plan.Bytes),
                $"{Against(plan.Bytes, deltaBytes, "the delta", DeltaGoal, counted: false)}; {ResultBlock.Bytes(plan.Reused)} reused, {plan.Ranges} ranges");
            foreach (var f in fetched.Where(f => f.Case == c))
            {
                block.Row("game", $"{c.Name}: bytes fetched from {f.Origin}, headers incl.", ResultBlock.Bytes(f.LinkBytes),
                    $"{Against(f.LinkBytes, deltaBytes, "the delta", DeltaGoal)}; {ReuseText(f.Outcome)}");
            }
        }

        var link = $"{mRttMs.ToString(CultureInfo.InvariantCulture)} ms RTT / {mMbit.ToString(CultureInfo.InvariantCulture)} Mbit/s";
        var floor = changed.Index!.FileSize * 8 / (mMbit * 1e6);
        var (fullSeconds, fullBytes2, fullOrigin) = full!.Value;
        block.Row("reference", $"{changed.Name}: the full file over {link} from {fullOrigin}, no earlier version", ResultBlock.Seconds(fullSeconds),
            $"{ResultBlock.Ratio(fullSeconds / floor)} of the cap alone ({ResultBlock.Seconds(floor)}); {ResultBlock.Bytes(fullBytes2)} through the link");
        var (updateSeconds, updateBytes2, updateOutcome2) = update!.Value;
        block.Row("game", $"{changed.Name}: update over the same link", ResultBlock.Seconds(updateSeconds),
            $"{Against(updateSeconds, fullSeconds, "the full file", TimeGoal)}; {ResultBlock.Bytes(updateBytes2)} through the link; {ReuseText(updateOutcome2)}");

        foreach (var c in cases)
        {
            var share = (double)c.Index!.EncodedSize / c.Index.FileSize;
            var ok = share <= IndexGoal;
            Count(ok);
            block.Row("game", $"{c.Name}: index (.qci) beside NEW", ResultBlock.Bytes(c.Index.EncodedSize),
                $"{Percent(share, "F3")} of the file, goal <= {Percent(IndexGoal, "F1")}: {(ok ? "PASS" : "FAIL")}");
        }

        // The big file comes last, once the smaller ones are gone.
        Directory.Delete(Path.Combine(scratch, "old"), recursive: true);
        Directory.Delete(cdn, recursive: true);
        Directory.Delete(cacheRoot, recursive: true);
        Directory.Delete(Path.Combine(scratch, "deltas"), recursive: true);
        if (mBigBytes > 0)
        {
            await BigAsync(scratch, block);
        }
        else
        {
            block.Note("peak RSS: not measured (--big-mib 0).");
        }

        block.Print();
        Console.WriteLine($"goals: {mPass} of {mGoals} measured rows pass{(mQuick ? " (quick trial: the files are smaller than the goals name)" : "")}");
    }

    // Peak resident memory of a process of its own updating a big file, beside the same process only starting; then
    // the game itself updating the same file, beside its start with nothing stale. Both share OLD and NEW on disk.
    private async Task BigAsync(string scratch, ResultBlock block)
    {
        var cacheRoot = Path.Combine(scratch, "big-cache");
        var target = Path.Combine(cacheRoot, Rel);
        var cdn = Path.Combine(scratch, "big-cdn");
        var path = Path.Combine(cdn, Rel);
        Progress($"peak RSS: writing the {ResultBlock.Bytes(mBigBytes)} versions and patch 2, then the game and the child processes");
        PatchKit.WriteBigFile(target, mBigBytes, seed: 41);

        // Patch 2 as the publish tool builds it: the game's hot assembly and NEW, each with its index beside it.
        var content = Path.Combine(scratch, "big-content");
        ReuseBundles.WriteChanged(target, Path.Combine(content, Rel), ReuseBundles.Changes(mBigBytes, 42), 43);
        File.Copy(PatchKit.HotDll, Path.Combine(content, ScrPatcher.HotDllFileName));
        PatchKit.Build(content, cdn, PatchKit.RequireBuildKey(), patchId: 2);
        Directory.Delete(content, recursive: true);
        var index = ChunkIndex.TryDecode(File.ReadAllBytes(path + ChunkIndex.Suffix), out var decoded, out var error)
            ? decoded
            : throw new InvalidOperationException($"the publish tool's index of {Rel} does not decode: {error}");

        await using var origin = await Origin.StartAsync(mOrigins[0], cdn);
        await using var link = LinkSimulator.Start(origin.Address, TimeSpan.FromMilliseconds(CountRttMs), null);
        var game = await GameAsync(scratch, link, target, index);

        link.ResetCounters();
        var location = ScrPatcher.PatchFileUrl(link.Url(), Rel);
        var idle = await Proc.RunAsync("dotnet", ReuseChild.Args(cacheRoot, target, location, index.FileSize, index.FileSha256, idle: true), TimeSpan.FromMinutes(1));
        ReuseChild.Read(idle);
        var run = await Proc.RunAsync("dotnet", ReuseChild.Args(cacheRoot, target, location, index.FileSize, index.FileSha256, idle: false), TimeSpan.FromMinutes(15));
        var outcome = ReuseChild.Read(run);
        await link.DropConnectionsAsync();
        ReuseUpdate.RequireWhole(target, index.FileSize, index.FileSha256);

        block.Note($"peak RSS: VmHWM of /proc/PID/status read every 5 ms until exit; the child is this program ('measure {ReuseChild.Name}'), the same job as above,");
        block.Note($"updating a {ResultBlock.Bytes(mBigBytes)} file (1% changed in 20 places) from {origin.Name}; its baseline is the same child with --idle, which only starts.");
        block.Note($"the game: dotnet Qel.Game.dll --headless --fast --exit-on-screen {GameProcess.FirstScreen}, a persistent-data folder of its own whose cache holds patch 1");
        block.Note("(the hot assembly and OLD), booting patch 2 (the same hot assembly and NEW, built by the publish tool, .qci beside each file) over the same link;");
        block.Note("it must log the reuse line for the bundle and leave NEW's digest in its cache. Its baseline: the game started again with patch 2 cached, nothing stale.");
        block.Row("reference", "child process, start only", ResultBlock.Bytes(idle.PeakRssBytes), $"{ResultBlock.Seconds(idle.Elapsed.TotalSeconds)} wall");
        var ok = run.PeakRssBytes <= RssGoalMib * (1 << 20);
        Count(ok);
        block.Row("game", $"child process updating {ResultBlock.Bytes(mBigBytes)}: peak RSS", ResultBlock.Bytes(run.PeakRssBytes),
            $"{ResultBlock.Ratio((double)run.PeakRssBytes / idle.PeakRssBytes)} of the start only, goal <= {RssGoalMib:F0} MiB: {(ok ? "PASS" : "FAIL")}; "
            + $"{ResultBlock.Bytes(link.BytesToClients)} through the link in {ResultBlock.Seconds(outcome.Elapsed.TotalSeconds)}; {ReuseText(outcome)}");

        block.Row("reference", "game process, cached start (nothing stale): peak RSS", ResultBlock.Bytes(game.Cached.PeakRssBytes),
            $"{ResultBlock.Seconds(game.Cached.Elapsed.TotalSeconds)} wall");
        var gameOk = game.Update.PeakRssBytes <= RssGoalMib * (1 << 20) && game.Problem is null;
        Count(gameOk);
        block.Row("game", $"game process updating {ResultBlock.Bytes(mBigBytes)} (patch 1 cached, booting patch 2): peak RSS", ResultBlock.Bytes(game.Update.PeakRssBytes),
            $"{ResultBlock.Ratio((double)game.Update.PeakRssBytes / game.Cached.PeakRssBytes)} of the cached start, goal <= {RssGoalMib:F0} MiB: {(gameOk ? "PASS" : "FAIL")}; "
            + $"{ResultBlock.Bytes(game.LinkBytes)} through the link, {ResultBlock.Seconds(game.Update.Elapsed.TotalSeconds)} wall; "
            + (game.Problem ?? $"log: \"{game.ReuseLine}\"; cached bundle = NEW (SHA-256)"));
    }

    /// <summary>
    /// The built game updating the big bundle: its cache holds patch 1 (the hot assembly and OLD), the link serves
    /// patch 2. Then the same game started again, with nothing stale. The game's data folder is gone afterwards.
    /// </summary>
    private static async Task<GameRuns> GameAsync(string scratch, LinkSimulator link, string old, ChunkIndex index)
    {
        var data = Path.Combine(scratch, "big-game");
        var cache = Path.Combine(data, AndroidPatchCache.RootFolder);
        var cached = Path.Combine(cache, Rel);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.Copy(PatchKit.HotDll, Path.Combine(cache, ScrPatcher.HotDllFileName));

        // A second name for OLD rather than a copy: the game puts the new version in place by renaming its own file
        // over this name, which leaves OLD as it was for the child's update.
        await Proc.RunOkAsync("ln", [old, cached], TimeSpan.FromMinutes(1));
        var streaming = PatchKit.BootableStreamingAssets(Path.Combine(scratch, "big-streaming"), link.Url());
        try
        {
            Progress($"peak RSS: the game updating its {ResultBlock.Bytes(index.FileSize)} bundle");
            var update = await GameProcess.RunAsync(streaming, data, link.Url(), timeoutSec: 600);
            GameProcess.RequireFirstScreen(update, "the game's update of its bundle");
            await link.DropConnectionsAsync();
            var linkBytes = link.BytesToClients;

            // The game logs one line for the bundle: what it reused, or why it fetched the whole file.
            var said = "[ScrPatcher] " + Rel + ": ";
            var line = File.ReadLines(Path.Combine(data, "qel.log")).LastOrDefault(l => l.Contains(said, StringComparison.Ordinal)) is { } l
                ? l[l.IndexOf(said, StringComparison.Ordinal)..]
                : null;
            string? problem = null;
            if (line is null || !line.StartsWith(said + "reused ", StringComparison.Ordinal))
            {
                problem = line is null ? "NO REUSE LINE in qel.log" : $"NO REUSE: \"{line}\"";
            }
            else if (new FileInfo(cached).Length != index.FileSize || !ReuseBundles.Sha256Of(cached).AsSpan().SequenceEqual(index.FileSha256))
            {
                problem = "THE CACHED BUNDLE IS NOT NEW (SHA-256)";
            }

            Progress("peak RSS: the game's cached start");
            var start = await GameProcess.RunAsync(streaming, data, link.Url(), timeoutSec: 600);
            GameProcess.RequireFirstScreen(start, "the game's cached start");
            await link.DropConnectionsAsync();
            if (start.Output.Contains("status='DL ", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the game's cached start fetched files: patch 2 was not whole in its cache");
            }

            return new GameRuns(update, start, linkBytes, line, problem);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(streaming, recursive: true);
        }
    }

    // One update over a link of its own, so no connection is left warm from the run before; the bytes the link gave.
    private static async Task<(long LinkBytes, ReuseOutcome Outcome)> UpdateAsync(Origin origin, TimeSpan rtt, double? mbit, string cacheRoot, string target, Case c, bool withIndex)
    {
        await using var link = LinkSimulator.Start(origin.Address, rtt, mbit);
        var outcome = await ReuseUpdate.RunAsync(cacheRoot, target, ScrPatcher.PatchFileUrl(link.Url(), c.Rel), withIndex, c.Index!.FileSize, c.Index.FileSha256);
        await link.DropConnectionsAsync();
        ReuseUpdate.RequireWhole(target, c.Index.FileSize, c.Index.FileSha256);
        return (link.BytesToClients, outcome);
    }

    // The reference delta; one zstd process, checked to rebuild NEW.
    private static async Task<(long Bytes, TimeSpan Elapsed)> DeltaAsync(string old, string newPath, string delta)
    {
        var made = await Proc.RunOkAsync(Zstd, ["-q", "-f", "-19", "--long=31", "--patch-from=" + old, newPath, "-o", delta], TimeSpan.FromMinutes(30));
        var check = delta + ".check";
        await Proc.RunOkAsync(Zstd, ["-d", "-q", "-f", "--long=31", "--memory=2048MB", "--patch-from=" + old, delta, "-o", check], TimeSpan.FromMinutes(10));
        var rebuilt = await Task.Run(() => ReuseBundles.Sha256Of(check).AsSpan().SequenceEqual(ReuseBundles.Sha256Of(newPath)));
        File.Delete(check);
        return rebuilt ? (new FileInfo(delta).Length, made.Elapsed) : throw new InvalidOperationException($"zstd's delta {delta} does not rebuild {newPath}");
    }

    // "1.74x of the delta, goal <= 2x: PASS"; a measured row counts towards the summary line.
    private string Against(double value, double reference, string name, double goal, bool counted = true)
    {
        var ratio = value / reference;
        var ok = ratio <= goal;
        if (counted)
        {
            Count(ok);
        }

        return $"{ResultBlock.Ratio(ratio)} of {name}, goal <= {ResultBlock.Ratio(goal)}: {(ok ? "PASS" : "FAIL")}{(counted ? "" : " (planned)")}";
    }

    private static void Progress(string text) => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {text}");

    private static string Percent(double share, string format) => (share * 100).ToString(format, CultureInfo.InvariantCulture) + "%";

    private void Count(bool ok)
    {
        mGoals++;
        mPass += ok ? 1 : 0;
    }

    private static string ReuseText(ReuseOutcome o) => o.Reuse is { } r
        ? $"the batch reused {ResultBlock.Bytes(r.ReusedBytes)}, fetched {ResultBlock.Bytes(r.FetchedBytes)} + index {ResultBlock.Bytes(r.IndexBytes)}"
        : "the batch fetched the whole file (it reported no reuse)";

    /// <summary>The game's update and its cached start; the bytes the link gave the update; its reuse line; what was wrong with it, if anything.</summary>
    private sealed record GameRuns(ProcResult Update, ProcResult Cached, long LinkBytes, string? ReuseLine, string? Problem);

    private sealed class Case(string name, string path, string rel)
    {
        public string Name { get; } = name;

        public string Path { get; } = path;

        /// <summary>Its place on the CDN.</summary>
        public string Rel { get; } = rel;

        public ChunkIndex? Index { get; set; }

        public Planned? Plan { get; set; }
    }

    /// <summary>What an update needs by the game's reuse plan: the bytes it leaves to fetch and the index, and the ranges they make.</summary>
    private sealed record Planned(long Bytes, long Reused, int Ranges)
    {
        public static Planned Of(string old, ChunkIndex index)
        {
            var plan = ReusePlan.Make(index, old);
            return new Planned(plan.FetchBytes + index.EncodedSize, plan.ReusedBytes, plan.Fetches.Count);
        }
    }
}
