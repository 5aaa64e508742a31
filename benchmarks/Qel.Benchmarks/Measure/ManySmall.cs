using System.Globalization;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// A patch of many small files over a player's link: the patcher boot in this process (from "CDN patch
/// list..." to "AOT meta...") at one and at eight transfers at once, beside one curl process fetching the
/// same list, signature and files with up to 16 transfers at once, through the same simulated link.
/// </summary>
internal sealed class ManySmall : IMeasurement
{
    private int mFiles;
    private int mSizeKib;
    private double mRttMs;
    private double mMbit;
    private int mRuns;
    private int mParallel;
    private int[] mTransfers = [];
    private IReadOnlyList<string> mOrigins = [];

    public string Name => "many-small";

    public string Summary => "1,000 x 16 KiB over 40 ms / 100 Mbit/s: game at max-transfers 1 and 8 beside curl --parallel [--files N] [--size-kib N] [--rtt-ms N] [--mbit N] [--runs 3] [--parallel-max 16] [--transfers 1,8] [--origin both]";

    public void Configure(MeasureOptions o)
    {
        mFiles = o.Int("files", 1000);
        mSizeKib = o.Int("size-kib", 16);
        mRttMs = o.Double("rtt-ms", 40);
        mMbit = o.Double("mbit", 100);
        mRuns = o.Int("runs", 3);
        mParallel = o.Int("parallel-max", 16);
        mTransfers = [.. o.Text("transfers", "1,8").Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture))];
        mOrigins = Origin.Pick(o, "both");
    }

    public async Task RunAsync(string scratch)
    {
        var set = ManySmallSet.Make(scratch, mFiles, mSizeKib * 1024);
        foreach (var kind in mOrigins)
        {
            await using var origin = await Origin.StartAsync(kind, set.Cdn);
            await using var link = LinkSimulator.Start(origin.Address, TimeSpan.FromMilliseconds(mRttMs), mMbit);
            // The reference at its own width, and at the game's eight for a like-for-like ratio.
            var widths = mParallel == 8 ? new[] { 8 } : new[] { mParallel, 8 };
            var curl = widths.ToDictionary(w => w, _ => new List<double>());
            for (var i = 0; i < mRuns; i++)
            {
                foreach (var w in widths)
                {
                    await link.DropConnectionsAsync();
                    curl[w].Add((await set.CurlParallelAsync(link, w)).TotalSeconds);
                }
            }

            var block = new ResultBlock($"many-small: {mFiles:N0} files x {mSizeKib} KiB over {mRttMs} ms RTT / {mMbit} Mbit/s shared, {origin.Name}");
            block.Note("game: the patcher boot in-process, 'CDN patch list...' to 'AOT meta...' (list, signature, check, fetch, hash, write).");
            block.Note("reference: one curl --parallel --parallel-max N -K process for the list, the signature and every file (no hashing).");
            var curlMedian = ResultBlock.Median(curl[mParallel]).Median;
            var curl8Median = ResultBlock.Median(curl[8]).Median;
            foreach (var w in widths)
            {
                var (median, spread) = ResultBlock.Median(curl[w]);
                block.Row("reference", $"curl --parallel-max {w}", ResultBlock.Seconds(median), spread);
            }
            foreach (var n in mTransfers)
            {
                var game = new List<double>();
                var note = "";
                var connections = 0;
                for (var i = 0; i < mRuns; i++)
                {
                    await link.DropConnectionsAsync();
                    var opened = link.Connections;
                    var (spans, what) = await set.GameBootAsync(link, n, Path.Combine(scratch, "data"));
                    game.Add(spans.Download.TotalSeconds);
                    connections = link.Connections - opened;
                    note = $"{what}, {connections} connections";
                }

                var (median, spread) = ResultBlock.Median(game);
                var like = n == 8 && mParallel != 8 ? $", {ResultBlock.Ratio(median / curl8Median)} of curl at 8" : "";
                block.Row("game", note, ResultBlock.Seconds(median), $"{ResultBlock.Ratio(median / curlMedian)} of curl at {mParallel}{like}; {spread}");
            }

            block.Print();
        }
    }
}

/// <summary>The many-small patch: content, throwaway key, signed CDN folder, and the two ways to fetch it.</summary>
internal sealed class ManySmallSet
{
    private ManySmallSet(string root, string cdn, string[] rels, PatchPublicKey key)
    {
        Root = root;
        Cdn = cdn;
        Rels = rels;
        Key = key;
    }

    public string Root { get; }

    public string Cdn { get; }

    public string[] Rels { get; }

    public PatchPublicKey Key { get; }

    public static ManySmallSet Make(string root, int files, int size)
    {
        var content = Path.Combine(root, "content");
        var rels = PatchKit.WriteSmallFiles(content, files, size, realHotDll: false);
        var (keyFile, key) = PatchKit.ThrowawayKey(root);
        var cdn = PatchKit.Build(content, Path.Combine(root, "cdn"), keyFile, 7);
        return new ManySmallSet(root, cdn, rels, key);
    }

    /// <summary>One curl process for the list, the signature and every file, up to <paramref name="parallel"/> at once; its wall time.</summary>
    public async Task<TimeSpan> CurlParallelAsync(LinkSimulator link, int parallel)
    {
        var outDir = Path.Combine(Root, "curl-out");
        if (Directory.Exists(outDir))
        {
            Directory.Delete(outDir, recursive: true);
        }

        Directory.CreateDirectory(outDir);
        var config = Path.Combine(Root, "curl-list.txt");
        string[] all = [AndroidPatchList.FileName, AndroidPatchList.SigFileName, .. Rels];
        File.WriteAllLines(config, all.SelectMany((r, i) => new[]
        {
            $"url = \"{ScrPatcher.PatchFileUrl(link.Url(), r)}\"",
            $"output = \"{outDir}/{i}\"",
        }));
        var r = await Proc.RunOkAsync("curl", ["-sS", "--fail", "--parallel", "--parallel-max", parallel.ToString(CultureInfo.InvariantCulture), "-K", config], TimeSpan.FromMinutes(10));
        var got = Directory.GetFiles(outDir).Length;
        return got == all.Length ? r.Elapsed : throw new InvalidOperationException($"curl wrote {got} of {all.Length} files");
    }

    /// <summary>A first boot in this process with an empty cache at <paramref name="maxTransfers"/>; its spans and a note on the setting.</summary>
    public async Task<(BootSpans Spans, string What)> GameBootAsync(LinkSimulator link, int maxTransfers, string data)
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        Directory.CreateDirectory(data);
        var streaming = PatcherBootHarness.WriteStreamingAssets(Path.Combine(Root, "streaming-assets"), link.Url());
        var before = PatcherBootHarness.MaxTransfers;
        PatcherBootHarness.TrySetMaxTransfers(maxTransfers);
        try
        {
            var what = PatcherBootHarness.TransfersNote(maxTransfers);
            var spans = await Task.Factory.StartNew(() => PatcherBootHarness.BootUntilMetadata(streaming, data, Key, TimeSpan.FromMinutes(10)),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            PatchKit.RequireCached(data, Cdn, Rels);
            return (spans, what);
        }
        finally
        {
            if (before is { } b)
            {
                PatcherBootHarness.TrySetMaxTransfers(b);
            }
        }
    }
}
