namespace Qel.Benchmarks.Measure;

/// <summary>
/// A start killed half-way through a large file, then started again: what the second start downloads beside
/// what was still missing. The link's byte counter decides when to kill and counts the second start.
/// </summary>
internal sealed class Resume : IMeasurement
{
    private const double Goal = 1.05;

    private long mBytes;
    private double mMbit;
    private double mRttMs;
    private double mAt;
    private string mOrigin = "";

    public string Name => "resume";

    public string Summary => "a 1 GiB file, the game process SIGKILLed at ~50% and started again: bytes of the second start beside the remainder [--mib 1024] [--mbit 2000] [--rtt-ms 2] [--at 0.5] [--origin nginx]";

    public void Configure(MeasureOptions o)
    {
        mBytes = (long)o.Int("mib", 1024) << 20;
        mMbit = o.Double("mbit", 2000);
        mRttMs = o.Double("rtt-ms", 2);
        mAt = o.Double("at", 0.5);
        mOrigin = Origin.Pick(o, "nginx")[0];
    }

    public async Task RunAsync(string scratch)
    {
        const string big = "data/resume.bin";
        var cdn = PatchKit.BuildBootableWithOneFile(scratch, big, mBytes, 23);
        var listBytes = PatchKit.ListBytes(cdn);
        var hotBytes = new FileInfo(PatchKit.HotDll).Length;

        await using var origin = await Origin.StartAsync(mOrigin, cdn);
        await using var link = LinkSimulator.Start(origin.Address, TimeSpan.FromMilliseconds(mRttMs), mMbit);
        var data = Path.Combine(scratch, "data");
        var streaming = PatchKit.BootableStreamingAssets(Path.Combine(scratch, "streaming-assets"), link.Url());

        // First start: killed once the link has given it the list, the hot assembly and half the big file.
        var killAt = listBytes + hotBytes + (long)(mBytes * mAt);
        var first = await GameProcess.RunAsync(streaming, data, link.Url(), timeoutSec: 600,
            stopWhen: () => link.BytesToClients >= killAt ? "SIGKILL at the kill point" : null);
        await link.DropConnectionsAsync();
        var firstBytes = link.BytesToClients;
        var firstConnections = link.Connections;
        if (first.StoppedBecause != "SIGKILL at the kill point")
        {
            throw new InvalidOperationException($"the first start was to be killed at {killAt:N0} bytes but ended otherwise ({GameProcess.Outcome(first)}, {firstBytes:N0} bytes):\n{first.Tail()}");
        }

        var cache = Path.Combine(data, AndroidPatchCache.RootFolder);
        var onDisk = Directory.Exists(cache) ? Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;

        // Second start: to the first screen; everything it is given is counted.
        link.ResetCounters();
        var second = await GameProcess.RunAsync(streaming, data, link.Url(), timeoutSec: 600);
        await link.DropConnectionsAsync();
        var secondBytes = link.BytesToClients;
        var secondConnections = link.Connections;
        var whole = new FileInfo(Path.Combine(cache, big)) is { Exists: true } f && f.Length == mBytes;

        // What was still missing: the list again, and every file byte the first start had not been given.
        var remaining = listBytes + Math.Max(0, hotBytes + mBytes - Math.Max(0, firstBytes - listBytes));
        var ratio = (double)secondBytes / remaining;
        var block = new ResultBlock($"resume: {ResultBlock.Bytes(mBytes)} file through the link ({mRttMs} ms RTT, {mMbit} Mbit/s), {origin.Name}");
        block.Note("bytes: what the link gave the game (bodies and headers); the remainder counts the list again plus every file byte not yet given.");
        block.Row("first start", $"SIGKILL after {first.Elapsed.TotalSeconds:F1} s", ResultBlock.Bytes(firstBytes), $"{firstConnections} connection(s); {ResultBlock.Bytes(onDisk)} left in the cache");
        block.Row("goal", $"second start <= {Goal:F2}x the remainder", ResultBlock.Bytes(remaining));
        block.Row("second start", GameProcess.Outcome(second) + (whole ? ", file whole" : ", FILE NOT WHOLE"), ResultBlock.Bytes(secondBytes),
            $"{ResultBlock.Ratio(ratio)} of the remainder ({(ratio <= Goal ? "meets" : "misses")} the goal); {secondConnections} connection(s); {ResultBlock.Seconds(second.Elapsed.TotalSeconds)} wall");
        block.Print();
    }
}
