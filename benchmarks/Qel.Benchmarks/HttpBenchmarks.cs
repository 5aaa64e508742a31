using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Qel.Tests;
using HttpRequest = Qel.Engine.Net.HttpRequest;

namespace Qel.Benchmarks;

/// <summary>
/// One GET of a 64 MiB body from a loopback Kestrel server: through the HTTP layer, and by curl (a fresh
/// process writing to /dev/null) as the reference. The server runs in this process, so its allocations
/// count toward every figure; <see cref="Drain"/> (a plain client that reads the body into one small
/// buffer and drops it) shows that share, and Layer minus Drain is what the layer itself allocates.
/// </summary>
[MemoryDiagnoser]
public class HttpBenchmarks
{
    private const int BodyBytes = 64 * 1024 * 1024;

    private WebApplication mApp = null!;
    private string mUrl = "";
    private readonly byte[] mScratch = new byte[64 * 1024];

    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    [GlobalSetup]
    public async Task Setup()
    {
        var body = new byte[BodyBytes];
        new Random(7).NextBytes(body);
        string site;
        (mApp, site) = await Loopback.StartKestrelAsync(routes => routes.MapGet("/big.bin", async (HttpContext context) =>
        {
            // Written in slices, so the server holds little of the body in its own buffers at a time.
            context.Response.ContentLength = body.Length;
            for (var at = 0; at < body.Length; at += 256 * 1024)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(256 * 1024, body.Length - at)));
            }
        }));
        mUrl = site + "big.bin";
    }

    [GlobalCleanup]
    public Task Cleanup() => mApp.DisposeAsync().AsTask();

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", mUrl]) { UseShellExecute = false })!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? 0 : throw new InvalidOperationException("curl failed: " + curl.ExitCode);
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
}
