using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Qel.Tests;
using HttpRequest = Qel.Engine.Net.HttpRequest;

namespace Qel.Benchmarks;

/// <summary>
/// One GET of a 64 MiB body from a loopback Kestrel server: through the HTTP layer, beside a raw socket as the
/// reference (the request written, the head read, the body received into one small buffer and dropped: no HTTP
/// client, no process start). The server runs in this process, so its allocations count toward every figure;
/// <see cref="Drain"/> (HttpClient reading the body into the same small buffer) shows that share, and Layer minus
/// Drain is what the layer itself allocates. The set-up prints curl's own time for the same GET, taken from the
/// later transfers of one curl process so its start is not counted.
/// </summary>
[MemoryDiagnoser]
public class HttpBenchmarks
{
    private const int BodyBytes = 64 * 1024 * 1024;

    private LoopbackOrigin mOrigin = null!;
    private string mUrl = "";
    private IPEndPoint mEndPoint = null!;
    private byte[] mRequest = [];
    private readonly byte[] mScratch = new byte[64 * 1024];

    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    [GlobalSetup]
    public async Task Setup()
    {
        var body = new byte[BodyBytes];
        new Random(7).NextBytes(body);
        mOrigin = await LoopbackOrigin.StartAsync(null, new OriginOptions
        {
            Routes = routes => routes.MapGet("/big.bin", async (HttpContext context) =>
            {
                // Written in slices, so the server holds little of the body in its own buffers at a time.
                context.Response.ContentLength = body.Length;
                for (var at = 0; at < body.Length; at += 256 * 1024)
                {
                    await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(256 * 1024, body.Length - at)));
                }
            }),
        });
        mUrl = mOrigin.Url("big.bin");
        var uri = new Uri(mUrl);
        mEndPoint = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
        mRequest = Encoding.ASCII.GetBytes($"GET {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n");
        if (await RawSocket() != BodyBytes)
        {
            throw new InvalidOperationException("the raw socket did not get the whole body");
        }

        Console.WriteLine($"// curl, GETs 2-5 of one process (time_total, median): {CurlLaterTransfersMs():F2} ms");
    }

    [GlobalCleanup]
    public Task Cleanup() => mOrigin.DisposeAsync().AsTask();

    /// <summary>The floor: one request on a fresh loopback connection, the head up to its blank line, then exactly the announced body.</summary>
    [Benchmark(Baseline = true)]
    public async Task<long> RawSocket()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(mEndPoint);
        await socket.SendAsync(mRequest, SocketFlags.None);
        var have = 0;
        int headEnd;
        while ((headEnd = mScratch.AsSpan(0, have).IndexOf("\r\n\r\n"u8)) < 0)
        {
            var n = await socket.ReceiveAsync(mScratch.AsMemory(have), SocketFlags.None);
            have = n > 0 ? have + n : throw new InvalidOperationException("the server closed before the head ended");
        }

        if (!mScratch.AsSpan().StartsWith("HTTP/1.1 200 "u8))
        {
            throw new InvalidOperationException("the server answered " + Encoding.ASCII.GetString(mScratch, 0, headEnd));
        }

        long body = have - headEnd - 4;
        while (body < BodyBytes)
        {
            var n = await socket.ReceiveAsync(mScratch, SocketFlags.None);
            body += n > 0 ? n : throw new InvalidOperationException($"the body ended after {body} bytes");
        }

        return body;
    }

    [Benchmark]
    public async Task<long> Drain()
    {
        using var response = await Client.GetAsync(mUrl, HttpCompletionOption.ResponseHeadersRead);
        var stream = await response.Content.ReadAsStreamAsync();
        await using (stream)
        {
            long total = 0;
            int n;
            while ((n = await stream.ReadAsync(mScratch)) > 0)
            {
                total += n;
            }

            return total;
        }
    }

    [Benchmark]
    public async Task<int> Layer()
    {
        using var request = new HttpRequest(mUrl) { TimeoutSeconds = 60, MaxBodyBytes = BodyBytes };
        request.Send();
        await request.Work;
        return request.Body?.Length == BodyBytes ? BodyBytes : throw new InvalidOperationException(request.Error);
    }

    // One curl process fetching the body five times over one kept connection. time_total never counts the process
    // start; the first transfer still pays the connection and curl's own warm-up, so the median of the other four
    // is curl's time for the GET itself.
    private double CurlLaterTransfersMs()
    {
        var psi = new ProcessStartInfo("curl", ["--no-progress-meter", "--fail", "-w", "%{time_total}\\n"]) { UseShellExecute = false, RedirectStandardOutput = true };
        for (var i = 0; i < 5; i++)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add("/dev/null");
            psi.ArgumentList.Add(mUrl);
        }

        using var curl = Process.Start(psi)!;
        var times = curl.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        curl.WaitForExit();
        if (curl.ExitCode != 0 || times.Length != 5)
        {
            throw new InvalidOperationException($"curl failed (exit {curl.ExitCode}, {times.Length} times)");
        }

        var later = times[1..].Order().ToArray();
        return (later[1] + later[2]) / 2 * 1000;
    }
}
