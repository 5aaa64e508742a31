/*
 * Builds a bootable patch around one huge file, serves it on the loopback, and compares the peak
 * memory of a game boot that downloads it with that of curl fetching the same file. Configure sets
 * the file size and the origin kind and has to run before RunAsync, which then goes in order:
 * space check, patch, game, curl, report. The two downloads run one after the other, never
 * together.
 */
namespace Qel.Benchmarks.Measure;

/// <summary>
/// One file past 2 GiB, the size no single buffer holds: the game process fetches it from a loopback origin
/// while its peak resident memory is read, beside curl writing the same file to disk.
/// </summary>
internal sealed class BigFileRss : IMeasurement
{
    /// <summary>
    /// The L keeps the shift in 64 bits: 6 &lt;&lt; 30 as an int would overflow.
    /// </summary>
    private const long NeedFree = 6L << 30;
    private const double GoalMib = 150;

    private long mBytes;
    private string mOrigin = "";

    public string Name => "big-file-rss";

    public string Summary => "one file of 2 GiB + 1 byte: the game process's peak RSS beside curl -o, against the 150 MiB goal [--mib 2048] [--origin nginx]";

    public void Configure(MeasureOptions o)
    {
        // Widened to long before the shift: 2048 << 20 is 2,147,483,648, already one past
        // int.MaxValue, and the extra byte makes it 2,147,483,649.
        mBytes = ((long)o.Int("mib", 2048) << 20) + 1;
        mOrigin = Origin.Pick(o, "nginx")[0];
    }

    public async Task RunAsync(string scratch)
    {
        var free = new DriveInfo(scratch).AvailableFreeSpace;
        if (free < NeedFree)
        {
            Console.WriteLine($"big-file-rss needs {ResultBlock.Bytes(NeedFree)} free beside {scratch} (the file, its CDN copy and the cache); "
                + $"there is {ResultBlock.Bytes(free)}. Free some space or point TMPDIR elsewhere; nothing was measured.");
            return;
        }

        const string big = "big/huge.bin";
        var cdn = PatchKit.BuildBootableWithOneFile(scratch, big, mBytes, 21);

        await using var origin = await Origin.StartAsync(mOrigin, cdn);
        var data = Path.Combine(scratch, "data");
        var streaming = PatchKit.BootableStreamingAssets(Path.Combine(scratch, "streaming-assets"), origin.Address.AbsoluteUri);
        var game = await GameProcess.RunAsync(streaming, data, origin.Address.AbsoluteUri, timeoutSec: 600);
        // Has to be read before the folder is deleted below. It compares existence and length, not
        // content, and stays false when the run itself failed.
        var cachedWhole = game.Ok && new FileInfo(Path.Combine(data, AndroidPatchCache.RootFolder, big)) is { Exists: true } f && f.Length == mBytes;
        // The cached copy goes before curl writes its own, so the two never take up disk space at
        // once.
        Directory.Delete(data, recursive: true);

        var curlOut = Path.Combine(scratch, "curl-huge.bin");
        var curl = await Proc.RunOkAsync("curl", ["-sS", "--fail", "-o", curlOut, ScrPatcher.PatchFileUrl(origin.Address.AbsoluteUri, big)], TimeSpan.FromMinutes(10));
        File.Delete(curlOut);

        var block = new ResultBlock($"big-file-rss: one file of {mBytes:N0} bytes from {origin.Name} on loopback");
        block.Note("peak RSS: the kernel's high-water mark (VmHWM in /proc/PID/status), read every 5 ms until exit.");
        block.Note("game: dotnet Qel.Game.dll --headless --fast ... --exit-on-screen ScrLogin, a fresh cache; the patch carries the real hot assembly.");
        block.Row("goal", "game peak RSS", $"{GoalMib:F0} MiB");
        block.Row("reference", "curl -o FILE: peak RSS", ResultBlock.Bytes(curl.PeakRssBytes), $"{ResultBlock.Seconds(curl.Elapsed.TotalSeconds)} wall");
        // Both sides of the first ratio are bytes: the goal is 150 * 1,048,576, so a peak of 300
        // MiB gives 2.
        block.Row("game", "peak RSS", ResultBlock.Bytes(game.PeakRssBytes),
            $"{ResultBlock.Ratio(game.PeakRssBytes / (GoalMib * (1 << 20)))} of the goal, {ResultBlock.Ratio((double)game.PeakRssBytes / curl.PeakRssBytes)} of curl");
        block.Row("game", "outcome", GameProcess.Outcome(game) + (game.Ok ? (cachedWhole ? ", file whole in the cache" : ", FILE NOT WHOLE IN THE CACHE") : ""),
            $"{ResultBlock.Seconds(game.Elapsed.TotalSeconds)} wall");
        block.Print();
        if (!game.Ok)
        {
            Console.WriteLine("last lines of the game's output:\n" + game.Tail(8));
        }
    }
}
