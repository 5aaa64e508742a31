/*
 * Checks a simulated network link by timing curl through it and setting the results beside the
 * configured round trip and bandwidth cap. Configure must run first, since its fields decide which
 * origin server and link RunAsync starts. RunAsync then fetches generated files in sequence: tiny
 * ones for latency, one large file for throughput, and four at once for sharing. The link's
 * counters are reset before each throughput step and read after it, so every count covers one
 * step.
 */
using System.Globalization;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// What the link simulator really gives, seen by curl: the round trip of a request on a kept connection and
/// of a new connection's first one, the throughput of one transfer, and four transfers sharing the cap.
/// </summary>
internal sealed class LinkSelfCheck : IMeasurement
{
    private double mRttMs;
    private double mMbit;
    private string mOrigin = "";

    public string Name => "link-selfcheck";

    public string Summary => "the link simulator's round trip and throughput as curl sees them [--rtt-ms 40] [--mbit 100] [--origin nginx]";

    public void Configure(MeasureOptions o)
    {
        mRttMs = o.Double("rtt-ms", 40);
        mMbit = o.Double("mbit", 100);
        // Pick never returns an empty list, so the index holds; "both" measures only its first
        // entry.
        mOrigin = Origin.Pick(o, "nginx")[0];
    }

    public async Task RunAsync(string scratch)
    {
        var root = Path.Combine(scratch, "site");
        // With 100 bytes of body, sending time is negligible and the timing is nearly all round
        // trips.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(root).FullName, "tiny.bin"), new byte[100]);
        PatchKit.WriteBigFile(Path.Combine(root, "one.bin"), 32L << 20);
        for (var i = 0; i < 4; i++)
        {
            PatchKit.WriteBigFile(Path.Combine(root, $"share{i}.bin"), 16L << 20, seed: i);
        }

        await using var origin = await Origin.StartAsync(mOrigin, root);
        await using var link = LinkSimulator.Start(origin.Address, TimeSpan.FromMilliseconds(mRttMs), mMbit);

        // A first exchange off the record, so the figures show the link and not this process warming up.
        await Times(link.Url("tiny.bin"), link.Url("tiny.bin"));

        // Two requests on one connection: the first pays the set-up round trip too, the second only its own.
        var direct = await Times(origin.Address + "tiny.bin", origin.Address + "tiny.bin");
        var linked = await Times(link.Url("tiny.bin"), link.Url("tiny.bin"));

        link.ResetCounters();
        // --fail turns an HTTP error into a failed run instead of a timed error page; -sS keeps
        // the progress meter out of Output, which also carries standard error and is parsed next.
        var one = await Proc.RunOkAsync("curl", ["-sS", "--fail", "-o", "/dev/null", "-w", "%{time_starttransfer} %{time_total}", link.Url("one.bin")], TimeSpan.FromMinutes(5));
        var oneTimes = one.Output.Trim().Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // 32 MiB is 268.4 Mbit, so at a 100 Mbit/s cap the body alone needs about 2.68 s; set-up
        // and waiting lower this figure.
        var oneMbit = (32L << 20) * 8 / 1e6 / oneTimes[1];
        var bodyMbit = (32L << 20) * 8 / 1e6 / (oneTimes[1] - oneTimes[0]);
        var oneBytes = link.BytesToClients;

        link.ResetCounters();
        var shares = await Task.WhenAll(Enumerable.Range(0, 4).Select(i =>
            Proc.RunOkAsync("curl", ["-sS", "--fail", "-o", "/dev/null", "-w", "%{speed_download} %{time_total}", link.Url($"share{i}.bin")], TimeSpan.FromMinutes(5))));
        var each = shares.Select(s => s.Output.Trim().Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // All 64 MiB over the slowest transfer's time, which assumes the four curls start
        // together.
        var sharedMbit = 4.0 * (16L << 20) * 8 / 1e6 / each.Max(e => e[1]);
        var connections = link.Connections;

        var block = new ResultBlock($"link-selfcheck: link of {mRttMs} ms RTT, {mMbit} Mbit/s shared, in front of {origin.Name}");
        block.Note("curl -w time_starttransfer per request, two requests on one connection; throughput from the body's size and curl's times.");
        block.Row("set", "round trip", Ms(mRttMs));
        block.Row("curl", "kept connection's request (direct to origin)", Ms(direct[1] * 1000));
        block.Row("curl", "kept connection's request (through the link)", Ms(linked[1] * 1000), ResultBlock.Ratio(linked[1] * 1000 / mRttMs) + " of the set RTT");
        // A new connection spends one round trip on the TCP handshake and one on the request, so
        // 40 ms RTT should give about 80 ms.
        block.Row("curl", "new connection's first request (through the link)", Ms(linked[0] * 1000), ResultBlock.Ratio(linked[0] * 1000 / (2 * mRttMs)) + " of 2 RTT (set-up + request)");
        block.Row("set", "bandwidth cap", $"{mMbit:F1} Mbit/s");
        block.Row("curl", "one 32 MiB transfer, whole", $"{oneMbit:F1} Mbit/s", ResultBlock.Ratio(oneMbit / mMbit) + " of the cap");
        block.Row("curl", "one 32 MiB transfer, after its first byte", $"{bodyMbit:F1} Mbit/s", ResultBlock.Ratio(bodyMbit / mMbit) + " of the cap");
        block.Row("curl", "4 x 16 MiB at once, together", $"{sharedMbit:F1} Mbit/s", ResultBlock.Ratio(sharedMbit / mMbit) + " of the cap");
        // speed_download is in bytes per second: 3,125,000 becomes 25 Mbit/s, an even quarter of a
        // 100 Mbit/s cap.
        block.Row("curl", "4 x 16 MiB at once, slowest/fastest share", $"{each.Min(e => e[0]) * 8 / 1e6:F1} / {each.Max(e => e[0]) * 8 / 1e6:F1} Mbit/s");
        block.Row("link", "bytes counted for the 32 MiB transfer", ResultBlock.Bytes(oneBytes), ResultBlock.Ratio((double)oneBytes / (32L << 20)) + " of the body (headers on top)");
        block.Row("link", "connections counted for the 4 transfers", connections.ToString(CultureInfo.InvariantCulture));
        block.Print();
    }

    private static string Ms(double ms) => ms.ToString("F1", CultureInfo.InvariantCulture) + " ms";

    // time_starttransfer of each request, in seconds.
    private static async Task<double[]> Times(string first, string second)
    {
        // One curl process takes both URLs so the second can reuse the connection; each URL needs
        // its own -o, or its body would land in the parsed output.
        var r = await Proc.RunOkAsync("curl", ["-sS", "--fail", "-o", "/dev/null", "-o", "/dev/null", "-w", "%{time_starttransfer}\\n", first, second], TimeSpan.FromMinutes(1));
        return [.. r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v.Trim(), CultureInfo.InvariantCulture))];
    }
}
