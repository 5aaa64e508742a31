using System.Text;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// A large patch on the loopback, where the network is no limit: the first boot beside eight curl workers
/// and a parallel sha256sum, and the start with everything cached beside one openssl pass over the cache.
/// </summary>
internal sealed class BigLoopback : IMeasurement
{
    private const int Workers = 8;

    private int mFiles;
    private int mMib;
    private int mRuns;
    private IReadOnlyList<string> mOrigins = [];

    public string Name => "big-loopback";

    public string Summary => "200 files / 256 MiB on loopback: first boot beside 8 curl workers + sha256sum -P 8, cached start beside openssl [--files 200] [--mib 256] [--runs 3] [--origin both]";

    public void Configure(MeasureOptions o)
    {
        mFiles = o.Int("files", 200);
        mMib = o.Int("mib", 256);
        mRuns = o.Int("runs", 3);
        mOrigins = Origin.Pick(o, "both");
    }

    public async Task RunAsync(string scratch)
    {
        var content = Path.Combine(scratch, "content");
        var rels = PatchKit.WriteSmallFiles(content, mFiles, (int)((long)mMib * (1 << 20) / mFiles), realHotDll: false);
        var (keyFile, key) = PatchKit.ThrowawayKey(scratch);
        var cdn = PatchKit.Build(content, Path.Combine(scratch, "cdn"), keyFile, 9);
        var data = Path.Combine(scratch, "data");
        foreach (var kind in mOrigins)
        {
            await using var origin = await Origin.StartAsync(kind, cdn);
            var streaming = PatcherBootHarness.WriteStreamingAssets(Path.Combine(scratch, "streaming-assets"), origin.Address.AbsoluteUri);

            var reference = new List<double>();
            for (var i = 0; i < mRuns; i++)
            {
                reference.Add((await CurlWorkersThenDigestAsync(scratch, origin.Address, rels)).TotalSeconds);
            }

            var first = new List<double>();
            for (var i = 0; i < mRuns; i++)
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }

                Directory.CreateDirectory(data);
                first.Add((await BootAsync(streaming, data, key)).Download.TotalSeconds);
                PatchKit.RequireCached(data, cdn, rels);
            }

            // The cache is full now: the next starts only check it.
            var cache = Path.Combine(data, AndroidPatchCache.RootFolder);
            var openssl = new List<double>();
            var opensslWide = new List<double>();
            var check = new List<double>();
            var cores = Environment.ProcessorCount;
            for (var i = 0; i < mRuns; i++)
            {
                openssl.Add((await Proc.BashAsync($"cd '{cache}' && find . -type f -print0 | xargs -0 openssl dgst -sha256 > /dev/null", TimeSpan.FromMinutes(5))).Elapsed.TotalSeconds);
                opensslWide.Add((await Proc.BashAsync($"cd '{cache}' && find . -type f -print0 | xargs -0 -P {cores} -n {Math.Max(1, rels.Length / cores)} openssl dgst -sha256 > /dev/null", TimeSpan.FromMinutes(5))).Elapsed.TotalSeconds);
                var spans = await BootAsync(streaming, data, key);
                check.Add(spans.Downloads == 0 ? spans.Check.TotalSeconds : throw new InvalidOperationException($"a start with a full cache downloaded {spans.Downloads} files"));
            }

            var block = new ResultBlock($"big-loopback: {mFiles} files / {mMib} MiB on loopback, {origin.Name}");
            block.Note($"game: the patcher boot in-process at the build's own setting ({PatcherBootHarness.SettingNote}).");
            block.Note($"first start: 'CDN patch list...' to 'AOT meta...' beside {Workers} curl processes (each its share over one kept connection, via -K), then sha256sum with xargs -P {Workers}.");
            block.Note("cached start: 'patchId ok' to 'AOT meta...' beside one single-threaded openssl dgst -sha256 pass over the cached files,");
            block.Note($"and the same pass split over every core (xargs -P {cores}), for a patcher that checks on every core.");
            var (refMedian, refSpread) = ResultBlock.Median(reference);
            var (firstMedian, firstSpread) = ResultBlock.Median(first);
            var (sslMedian, sslSpread) = ResultBlock.Median(openssl);
            var (checkMedian, checkSpread) = ResultBlock.Median(check);
            block.Row("reference", $"first: {Workers} curl workers + sha256sum -P {Workers}", ResultBlock.Seconds(refMedian), refSpread);
            block.Row("game", "first start, empty cache", ResultBlock.Seconds(firstMedian), $"{ResultBlock.Ratio(firstMedian / refMedian)} of the reference; {firstSpread}");
            block.Row("reference", "cached: openssl dgst -sha256, one pass", ResultBlock.Seconds(sslMedian), sslSpread);
            var (wideMedian, wideSpread) = ResultBlock.Median(opensslWide);
            block.Row("reference", $"cached: openssl dgst -sha256, xargs -P {cores}", ResultBlock.Seconds(wideMedian), wideSpread);
            block.Row("game", "cached start, check span", ResultBlock.Seconds(checkMedian),
                $"{ResultBlock.Ratio(checkMedian / sslMedian)} of openssl, {ResultBlock.Ratio(checkMedian / wideMedian)} of openssl -P {cores}; {checkSpread}");
            block.Print();
        }
    }

    private static Task<BootSpans> BootAsync(string streaming, string data, PatchPublicKey key) =>
        Task.Factory.StartNew(() => PatcherBootHarness.BootUntilMetadata(streaming, data, key, TimeSpan.FromMinutes(5)),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    // Eight curl processes at once, each fetching every eighth file one after another over its one connection
    // (the list and signature go to the first), then the digests of all the files, eight at a time.
    private static async Task<TimeSpan> CurlWorkersThenDigestAsync(string scratch, Uri origin, string[] rels)
    {
        var outDir = Path.Combine(scratch, "curl-out");
        if (Directory.Exists(outDir))
        {
            Directory.Delete(outDir, recursive: true);
        }

        Directory.CreateDirectory(outDir);
        string[] all = [AndroidPatchList.FileName, AndroidPatchList.SigFileName, .. rels];
        var script = new StringBuilder("set -e\npids=()\n");
        for (var w = 0; w < Workers; w++)
        {
            var config = Path.Combine(scratch, $"curl-worker{w}.txt");
            File.WriteAllLines(config, all.Select((r, i) => (r, i)).Where(x => x.i % Workers == w).SelectMany(x => new[]
            {
                $"url = \"{ScrPatcher.PatchFileUrl(origin.AbsoluteUri, x.r)}\"",
                $"output = \"{outDir}/{x.i}\"",
            }));
            script.Append($"curl -sS --fail -K '{config}' & pids+=($!)\n");
        }

        script.Append("for p in \"${pids[@]}\"; do wait \"$p\"; done\n");
        script.Append($"find '{outDir}' -type f -print0 | xargs -0 -P {Workers} -n {Math.Max(1, all.Length / Workers / 2)} sha256sum > /dev/null\n");
        var r = await Proc.BashAsync(script.ToString(), TimeSpan.FromMinutes(10));
        if (!r.Ok)
        {
            throw new InvalidOperationException("the curl workers failed:\n" + r.Tail());
        }

        var got = Directory.GetFiles(outDir).Length;
        return got == all.Length ? r.Elapsed : throw new InvalidOperationException($"the curl workers wrote {got} of {all.Length} files");
    }
}
