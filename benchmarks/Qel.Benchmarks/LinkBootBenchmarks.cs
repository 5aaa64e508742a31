using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Qel.Benchmarks.Measure;

namespace Qel.Benchmarks;

/// <summary>
/// The many-small patch (1,000 files of 16 KiB) over a player's link, 40 ms round trip and 100 Mbit/s shared,
/// from nginx (Kestrel where nginx cannot be had): the patcher boot in this process at one and at eight
/// transfers at once, each beside one curl process fetching the list, the signature and the files as many at
/// once, hashed as they land by as many workers (<see cref="BootReference"/>). Every run starts without a warm
/// connection, as a fresh start would.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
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

    [Benchmark(Baseline = true), BenchmarkCategory("1 at once")]
    public Task<TimeSpan> CurlParallel1() => mSet!.CurlParallelAsync(mLink!, 1);

    [Benchmark, BenchmarkCategory("1 at once")]
    public async Task<TimeSpan> Game_MaxTransfers1() => (await mSet!.GameBootAsync(mLink!, 1, Path.Combine(mRoot, "data"))).Spans.Download;

    [Benchmark(Baseline = true), BenchmarkCategory("8 at once")]
    public Task<TimeSpan> CurlParallel8() => mSet!.CurlParallelAsync(mLink!, 8);

    [Benchmark, BenchmarkCategory("8 at once")]
    public async Task<TimeSpan> Game_MaxTransfers8() => (await mSet!.GameBootAsync(mLink!, 8, Path.Combine(mRoot, "data"))).Spans.Download;
}
