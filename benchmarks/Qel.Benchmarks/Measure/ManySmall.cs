using System.Globalization;
using Qel.Patching;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// A patch of many small files over a player's link: the patcher boot in this process (from "CDN patch
/// list..." to "AOT meta...") at one and at eight transfers at once, each beside one curl process fetching the
/// same list, signature and files as many at once, with as many workers hashing them as they land
/// (<see cref="BootReference"/>), through the same simulated link; and curl at 16 for scale.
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

    public string Summary => "1,000 x 16 KiB over 40 ms / 100 Mbit/s: game at max-transfers 1 and 8, each beside curl --parallel at its width [--files N] [--size-kib N] [--rtt-ms N] [--mbit N] [--runs 3] [--parallel-max 16] [--transfers 1,8] [--origin both]";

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
            // The reference at each of the game's widths, for a like-for-like ratio, and at its own for scale.
            var widths = mTransfers.Append(mParallel).Distinct().ToArray();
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
            block.Note("reference: one curl --parallel --parallel-max N -K process for the list, the signature and every file,");
            block.Note("each hashed as it lands by openssl dgst -sha256 in xargs -P N; each game row's ratio is to curl at its own N.");
            var curlMedian = ResultBlock.Median(curl[mParallel]).Median;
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
                var scale = n != mParallel ? $" ({ResultBlock.Ratio(median / curlMedian)} of curl at {mParallel})" : "";
                block.Row("game", note, ResultBlock.Seconds(median), $"{ResultBlock.Ratio(median / ResultBlock.Median(curl[n]).Median)} of curl at {n}{scale}; {spread}");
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

    /// <summary>
    /// One curl process for the list, the signature and every file, up to <paramref name="parallel"/> at once, each
    /// hashed as it lands by as many workers (<see cref="BootReference.OneCurlParallel"/>); its wall time.
    /// </summary>
    public async Task<TimeSpan> CurlParallelAsync(LinkSimulator link, int parallel)
    {
        var outDir = Path.Combine(Root, "curl-out");
        var script = BootReference.OneCurlParallel(link.Url(), Rels, outDir, Path.Combine(Root, "curl-list"), parallel);
        var r = await Proc.RunOkAsync("bash", ["-c", script], TimeSpan.FromMinutes(10));
        BootReference.RequireFetched(outDir, Rels);
        return r.Elapsed;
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
