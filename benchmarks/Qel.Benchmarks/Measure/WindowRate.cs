/*
 * Builds a patch of many small files, serves it from a loopback origin and has the game process
 * fetch it twice, first headless and then in a window on a virtual display. Each run's rate is the
 * file count over the download span read from its log, so process start and exit do not count
 * towards it. The window's rate is also given as a ratio of the headless one, which ties the
 * result to the order of the runs. Configure must run before RunAsync.
 */
namespace Qel.Benchmarks.Measure;

/// <summary>
/// How fast the patcher gets through many small files when the frame loop is paced by the wall clock: in the
/// window (under xvfb-run) beside headless, both from a loopback origin, read from the log's timed statuses.
/// </summary>
internal sealed class WindowRate : IMeasurement
{
    private int mFiles;
    private int mSizeKib;
    private string mOrigin = "";

    public string Name => "window-rate";

    public string Summary => "1,000 small files, the game process in the window (xvfb-run) beside --headless, paced: files/s [--files 1000] [--size-kib 16] [--origin nginx]";

    public void Configure(MeasureOptions o)
    {
        mFiles = o.Int("files", 1000);
        mSizeKib = o.Int("size-kib", 16);
        mOrigin = Origin.Pick(o, "nginx")[0];
    }

    public async Task RunAsync(string scratch)
    {
        // Checked before anything is built, so a machine without the display packages gets a
        // message and no exception.
        if (!DebianPackages.TryEnsure("/usr/bin/xvfb-run", ["xvfb", "xauth", "libgl1", "libgl1-mesa-dri", "libglx-mesa0"], out var why))
        {
            Console.WriteLine("window-rate needs a virtual display: " + why + "; nothing was measured.");
            return;
        }

        var key = PatchKit.RequireBuildKey();
        var content = Path.Combine(scratch, "content");
        // The size option is in KiB, so 16 becomes 16,384 bytes a file. The returned paths serve
        // later as both the cache check's list and the file count.
        var rels = PatchKit.WriteSmallFiles(content, mFiles, mSizeKib * 1024, realHotDll: true);
        var cdn = PatchKit.Build(content, Path.Combine(scratch, "cdn"), key, 24);
        await using var origin = await Origin.StartAsync(mOrigin, cdn);
        var url = origin.Address.AbsoluteUri;
        var streaming = PatchKit.BootableStreamingAssets(Path.Combine(scratch, "streaming-assets"), url);

        var block = new ResultBlock($"window-rate: {mFiles:N0} files x {mSizeKib} KiB from {origin.Name} on loopback, frames paced by the wall clock");
        block.Note("files/s: files fetched over the log's 'CDN patch list...' to 'AOT meta...' span (qel.log times each line).");
        block.Note("headless: --headless alone (not --fast); window: xvfb-run -a, no --headless; both --exit-on-screen ScrLogin, a fresh cache.");
        double? headlessRate = null;
        // Headless has to come first, because the window's row divides by its rate.
        foreach (var window in new[] { false, true })
        {
            // A data folder for each mode keeps the second run from finding the first one's files
            // cached.
            var data = Path.Combine(scratch, window ? "data-window" : "data-headless");
            var r = await GameProcess.RunAsync(streaming, data, url, timeoutSec: 900, fast: false, window: window);
            GameProcess.RequireFirstScreen(r, window ? "the window run" : "the headless run");
            // Checked before the rate is worked out, so a run that lacks files in its cache gives
            // no figure.
            PatchKit.RequireCached(data, cdn, rels);
            var log = GameLog.Read(data);
            var span = log.DownloadSpan ?? throw new InvalidOperationException("the log has no 'CDN patch list...' to 'AOT meta...' span");
            var rate = rels.Length / span.TotalSeconds;
            // Set only on the first pass: 1,000 files in 5 s store 200 files/s, and a window run
            // of 10 s then shows a ratio of 0.5.
            headlessRate ??= rate;
            block.Row(window ? "window" : "headless", $"{rels.Length} files in {ResultBlock.Seconds(span.TotalSeconds)} ({log.Count("DL ")} 'DL' statuses)",
                $"{rate:F0} files/s", (window ? $"{ResultBlock.Ratio(rate / headlessRate.Value)} of headless; " : "") + $"{ResultBlock.Seconds(r.Elapsed.TotalSeconds)} whole run");
        }

        block.Print();
    }
}
