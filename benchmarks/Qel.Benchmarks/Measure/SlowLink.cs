/*
 * Sends one large file through a simulated link of limited rate and set round trip, first to the
 * game process and then to curl, and prints both times side by side. Configure must run before
 * RunAsync, since the sizes, rates and origin it reads have no useful defaults in the fields. A
 * game run that fails is still reported as a row, with the end of its output printed after the
 * block.
 */
using System.Globalization;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// A file whose transfer takes minutes on a slow link: the game process must finish it (a time-out on the
/// whole transfer would cut it off), beside curl over the same link.
/// </summary>
internal sealed class SlowLink : IMeasurement
{
    private long mBytes;
    private double mMbit;
    private double mRttMs;
    private string mOrigin = "";

    public string Name => "slow-link";

    public string Summary => "a 40 MB file over 2 Mbit/s, 40 ms RTT: the game process must complete; beside curl [--mb 40] [--mbit 2] [--rtt-ms 40] [--origin nginx]";

    public void Configure(MeasureOptions o)
    {
        // Megabytes here are decimal: 40 becomes 40,000,000 bytes.
        mBytes = (long)(o.Double("mb", 40) * 1_000_000);
        mMbit = o.Double("mbit", 2);
        mRttMs = o.Double("rtt-ms", 40);
        mOrigin = Origin.Pick(o, "nginx")[0];
    }

    public async Task RunAsync(string scratch)
    {
        const string slow = "data/slow.bin";
        var cdn = PatchKit.BuildBootableWithOneFile(scratch, slow, mBytes, 22);

        await using var origin = await Origin.StartAsync(mOrigin, cdn);
        await using var link = LinkSimulator.Start(origin.Address, TimeSpan.FromMilliseconds(mRttMs), mMbit);
        // Seconds the rate cap alone takes, as bytes times 8 over bits per second: 40 MB at 2
        // Mbit/s is 160 s, plus the hot DLL's share.
        var floor = (mBytes + new FileInfo(PatchKit.HotDll).Length) * 8 / (mMbit * 1e6);

        var data = Path.Combine(scratch, "data");
        var streaming = PatchKit.BootableStreamingAssets(Path.Combine(scratch, "streaming-assets"), link.Url());
        // Three times the floor, but at least 600 s: a floor of 160 s gives 600, one of 320 s
        // gives 960.
        var timeout = (int)Math.Max(600, floor * 3);
        var game = await GameProcess.RunAsync(streaming, data, link.Url(), timeoutSec: timeout);
        var span = game.Ok ? GameLog.Read(data).DownloadSpan : null;

        // The game's connections are dropped first, so curl does not share the capped link with
        // them.
        await link.DropConnectionsAsync();
        var curlOut = Path.Combine(scratch, "curl-slow.bin");
        var curl = await Proc.RunOkAsync("curl", ["-sS", "--fail", "-o", curlOut, link.Url(slow)], TimeSpan.FromSeconds(timeout));

        var block = new ResultBlock($"slow-link: {mBytes / 1e6:F0} MB over {mMbit.ToString(CultureInfo.InvariantCulture)} Mbit/s, {mRttMs} ms RTT, {origin.Name}");
        block.Note($"the cap alone needs {ResultBlock.Seconds(floor)} for the patch's files; curl fetches the big file alone.");
        block.Note("game: dotnet Qel.Game.dll --headless --fast ... --exit-on-screen ScrLogin, a fresh cache; wall time of the whole process.");
        block.Row("reference", "curl -o FILE", ResultBlock.Seconds(curl.Elapsed.TotalSeconds));
        block.Row("game", GameProcess.Outcome(game), ResultBlock.Seconds(game.Elapsed.TotalSeconds),
            game.Ok ? $"{ResultBlock.Ratio(game.Elapsed.TotalSeconds / curl.Elapsed.TotalSeconds)} of curl" : "did not complete");
        // The span is null when the game failed or its log yields none, and the row is then left
        // out.
        if (span is { } s)
        {
            block.Row("game", "'CDN patch list...' to 'AOT meta...' (log)", ResultBlock.Seconds(s.TotalSeconds), $"{ResultBlock.Ratio(s.TotalSeconds / curl.Elapsed.TotalSeconds)} of curl");
        }

        block.Print();
        if (!game.Ok)
        {
            Console.WriteLine("last lines of the game's output:\n" + game.Tail(8));
        }
    }
}
