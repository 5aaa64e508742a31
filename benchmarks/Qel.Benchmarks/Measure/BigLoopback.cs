/*
 * Times a large patch fetched and checked on the loopback, and prints the game's boot beside the
 * same work done by curl, openssl and an in-process digest. Configure must run before RunAsync,
 * which builds one signed patch and then repeats the whole series for each chosen origin. Within a
 * series the order matters: the curl runs fill their own folder, the first boots fill the data
 * folder, and the cached starts then reuse what the last first boot left there. FetchAsync times
 * the tools and BootAsync times the game, and the medians of their runs become the rows of one
 * result block per origin.
 */
using Qel.Patching;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// A large patch on the loopback, where the network is no limit, each start beside the same work done by tools
/// (<see cref="BootReference"/>): the first boot beside curl at the boot's width (one process per transfer slot;
/// one --parallel process for scale) with as many openssl workers hashing each file as it lands, and the start with
/// everything cached beside one digest of every cached file on every core, as the boot's check runs: in this
/// process, and by openssl (and, for scale, openssl on one core).
/// </summary>
internal sealed class BigLoopback : IMeasurement
{
    /// <summary>
    /// These fields hold zero until Configure sets them, and RunAsync divides by the file count, so
    /// it cannot run first.
    /// </summary>
    private int mFiles;
    private int mMib;
    private int mRuns;
    private IReadOnlyList<string> mOrigins = [];

    public string Name => "big-loopback";

    public string Summary => "200 files / 256 MiB on loopback: first boot beside curl at the boot's width + openssl workers, cached start beside SHA-256 on every core [--files 200] [--mib 256] [--runs 3] [--origin both]";

    /// <summary>
    /// The mode refuses options left unread after this call, so a new option has to be read here or
    /// its use ends the run with exit code 64.
    /// </summary>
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
        // The product is taken as long because 2048 MiB would already overflow an int. The
        // division rounds down: 256 MiB over 200 files gives 1,342,177 bytes each, 56 bytes short
        // of the full size in total.
        var rels = PatchKit.WriteSmallFiles(content, mFiles, (int)((long)mMib * (1 << 20) / mFiles), realHotDll: false);
        var (keyFile, key) = PatchKit.ThrowawayKey(scratch);
        var cdn = PatchKit.Build(content, Path.Combine(scratch, "cdn"), keyFile, 9);
        var data = Path.Combine(scratch, "data");
        foreach (var kind in mOrigins)
        {
            await using var origin = await Origin.StartAsync(kind, cdn);
            // Written again for each origin, since it carries that origin's address.
            var streaming = PatcherBootHarness.WriteStreamingAssets(Path.Combine(scratch, "streaming-assets"), origin.Address.AbsoluteUri);

            var width = BootReference.BootWidth;
            var perSlot = new List<double>();
            var oneCurl = new List<double>();
            for (var i = 0; i < mRuns; i++)
            {
                // The two curl shapes take turns within a run, so a slow drift in the machine's
                // load falls on both.
                perSlot.Add((await FetchAsync(BootReference.CurlPerSlot, scratch, origin.Address, rels, width)).TotalSeconds);
                oneCurl.Add((await FetchAsync(BootReference.OneCurlParallel, scratch, origin.Address, rels, width)).TotalSeconds);
            }

            var first = new List<double>();
            for (var i = 0; i < mRuns; i++)
            {
                // Without this wipe, later runs, and the next origin's first run, would find files
                // already cached and no longer measure a first boot.
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }

                Directory.CreateDirectory(data);
                first.Add((await BootAsync(streaming, data, key)).Download.TotalSeconds);
                // Checked after the boot has returned its spans, so this work is not in the
                // recorded time.
                PatchKit.RequireCached(data, cdn, rels);
            }

            // The cache is full now: the next starts only check it.
            var cache = Path.Combine(data, AndroidPatchCache.RootFolder);
            var inProcess = new List<double>();
            var openssl = new List<double>();
            var opensslOne = new List<double>();
            var check = new List<double>();
            var cores = Environment.ProcessorCount;
            for (var i = 0; i < mRuns; i++)
            {
                // The in-process pass needs its own stopwatch; the openssl figures come from the
                // process result and so include starting bash and the workers.
                var wall = System.Diagnostics.Stopwatch.StartNew();
                BootReference.DigestAllInProcess(cache);
                inProcess.Add(wall.Elapsed.TotalSeconds);
                openssl.Add((await Proc.RunOkAsync("bash", ["-c", BootReference.DigestAll(cache, rels.Length, cores)], TimeSpan.FromMinutes(5))).Elapsed.TotalSeconds);
                opensslOne.Add((await Proc.RunOkAsync("bash", ["-c", BootReference.DigestAll(cache, rels.Length, 1)], TimeSpan.FromMinutes(5))).Elapsed.TotalSeconds);
                var spans = await BootAsync(streaming, data, key);
                // A download would mean the cache was not full and the check span not comparable.
                // The exception ends the whole measurement with exit code 1, before this origin's
                // block is printed.
                check.Add(spans.Downloads == 0 ? spans.Check.TotalSeconds : throw new InvalidOperationException($"a start with a full cache downloaded {spans.Downloads} files"));
            }

            var block = new ResultBlock($"big-loopback: {mFiles} files / {mMib} MiB on loopback, {origin.Name}");
            block.Note($"game: the patcher boot in-process at the build's own setting ({PatcherBootHarness.SettingNote}).");
            block.Note($"first start: 'CDN patch list...' to 'AOT meta...' beside curl fetching the list, the signature and every file {width} at once,");
            block.Note($"each file hashed as curl finishes it by openssl dgst -sha256 in xargs -P {width}. The reference is {width} curl processes, each");
            block.Note("down its share over one kept connection; one curl --parallel runs every transfer on its one thread, the limit here.");
            block.Note($"cached start: 'patchId ok' to 'AOT meta...' beside one SHA-256 of every cached file on the {cores} cores the boot's");
            block.Note("check runs on: in this process (no process start), and by openssl dgst -sha256 in xargs; one core for scale.");
            var (slotMedian, slotSpread) = ResultBlock.Median(perSlot);
            var (oneMedian, oneSpread) = ResultBlock.Median(oneCurl);
            var (firstMedian, firstSpread) = ResultBlock.Median(first);
            var (floorMedian, floorSpread) = ResultBlock.Median(inProcess);
            var (sslMedian, sslSpread) = ResultBlock.Median(openssl);
            var (checkMedian, checkSpread) = ResultBlock.Median(check);
            block.Row("reference", $"first: {width} curl processes + openssl -P {width}", ResultBlock.Seconds(slotMedian), slotSpread);
            block.Row("scale", $"first: one curl --parallel-max {width} + openssl -P {width}", ResultBlock.Seconds(oneMedian), oneSpread);
            // The ratios divide the game's median by the tools' median, so 3 s beside 2 s is 1.5,
            // and a value above 1 means the game was slower.
            block.Row("game", "first start, empty cache", ResultBlock.Seconds(firstMedian),
                $"{ResultBlock.Ratio(firstMedian / slotMedian)} of the reference ({ResultBlock.Ratio(firstMedian / oneMedian)} of one curl); {firstSpread}");
            block.Row("reference", $"cached: SHA-256 in this process, {cores} cores", ResultBlock.Seconds(floorMedian), floorSpread);
            block.Row("reference", $"cached: openssl dgst -sha256, xargs -P {cores}", ResultBlock.Seconds(sslMedian), sslSpread);
            block.Row("game", "cached start, check span", ResultBlock.Seconds(checkMedian),
                $"{ResultBlock.Ratio(checkMedian / floorMedian)} of the in-process pass, {ResultBlock.Ratio(checkMedian / sslMedian)} of openssl; {checkSpread}");
            block.Row("scale", "cached: openssl dgst -sha256, one core", ResultBlock.Seconds(ResultBlock.Median(opensslOne).Median), ResultBlock.Median(opensslOne).Spread);
            block.Print();
        }
    }

    /// <summary>
    /// BootUntilMetadata blocks its caller until it returns, for minutes if need be, so LongRunning
    /// asks for a thread of its own instead of holding one from the pool.
    /// </summary>
    private static Task<BootSpans> BootAsync(string streaming, string data, PatchPublicKey key) =>
        Task.Factory.StartNew(() => PatcherBootHarness.BootUntilMetadata(streaming, data, key, TimeSpan.FromMinutes(5)),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    // The first boot's work by tools, in one of the shapes of BootReference.
    private static async Task<TimeSpan> FetchAsync(Func<string, IReadOnlyList<string>, string, string, int, string> shape, string scratch, Uri origin, string[] rels, int width)
    {
        var outDir = Path.Combine(scratch, "curl-out");
        // The shape only composes the script text; bash runs it, and the time returned is that of
        // this process alone, without the check of the fetched files that follows.
        var r = await Proc.RunOkAsync("bash", ["-c", shape(origin.AbsoluteUri, rels, outDir, Path.Combine(scratch, "curl-config"), width)], TimeSpan.FromMinutes(10));
        BootReference.RequireFetched(outDir, rels);
        return r.Elapsed;
    }
}
