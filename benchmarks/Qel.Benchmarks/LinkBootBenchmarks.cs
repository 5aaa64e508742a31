using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Qel.Benchmarks.Measure;

namespace Qel.Benchmarks;

/// <summary>
/// The many-small patch (1,000 files of 16 KiB) over a player's link, 40 ms round trip and 100 Mbit/s shared,
/// from nginx (Kestrel where nginx cannot be had): the patcher boot in this process at one and at eight
/// transfers at once, beside one curl process fetching the same files with up to 16 at once. Every run
/// starts without a warm connection, as a fresh start would.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class LinkBootBenchmarks
{
    private string mRoot = "";
    private ManySmallSet? mSet;
    private Origin? mOrigin;
    private LinkSimulator? mLink;

    [GlobalSetup]
    public async Task Setup()
    {
        mRoot = Directory.CreateTempSubdirectory("qel-bench-link-").FullName;
        mSet = ManySmallSet.Make(mRoot, 1000, 16 * 1024);
        mOrigin = await Origin.StartAsync(NginxServer.TryEnsureInstalled(out _) ? "nginx" : "kestrel", mSet.Cdn);
        mLink = LinkSimulator.Start(mOrigin.Address, TimeSpan.FromMilliseconds(40), 100);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        if (mLink is not null)
        {
            await mLink.DisposeAsync();
        }

        if (mOrigin is not null)
        {
            await mOrigin.DisposeAsync();
        }

        Directory.Delete(mRoot, recursive: true);
    }

    [IterationSetup]
    public void ColdLink() => mLink!.DropConnections();

    [Benchmark(Baseline = true)]
    public Task<TimeSpan> CurlParallel16() => mSet!.CurlParallelAsync(mLink!, 16);

    [Benchmark]
    public async Task<TimeSpan> Game_MaxTransfers1() => (await mSet!.GameBootAsync(mLink!, 1, Path.Combine(mRoot, "data"))).Spans.Download;

    [Benchmark]
    public async Task<TimeSpan> Game_MaxTransfers8() => (await mSet!.GameBootAsync(mLink!, 8, Path.Combine(mRoot, "data"))).Spans.Download;
}
