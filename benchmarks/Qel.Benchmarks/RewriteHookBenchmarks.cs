using BenchmarkDotNet.Attributes;
using Qel.Catalog;
using Qel.Engine;

namespace Qel.Benchmarks;

/// <summary>
/// The location-rewrite hook, which the catalog runs for every location it loads, with a verified patch list of
/// 10,000 files in effect: a shipped bundle whose name the list does not hold (the common case: returned as it
/// is), and a remote placeholder location not in the list (rewritten to the server base, one new string).
/// </summary>
[MemoryDiagnoser]
public class RewriteHookBenchmarks
{
    private readonly ResourceLocation mShipped = new("hot_shared", "Catalog/hot_shared.bundle", ResourceKind.Bundle, null);
    private readonly ResourceLocation mRemote = new("hot_extras", HotCatalog.RemoteLoadHostPlaceholder + "Catalog/hot_extras.bundle", ResourceKind.Bundle, null);

    [GlobalSetup]
    public void Setup()
    {
        _ = new Qel.Engine.EngineHost(new ManualClock(), new EngineOptions { Folders = new AppFolders(Path.Combine(Path.GetTempPath(), "qel-bench-hook")) }); // the cache reads the current engine\'s folder
        var list = new AndroidPatchList.Document();
        for (var i = 0; i < 10_000; i++)
        {
            list.Files.Add(new AndroidPatchList.Entry($"content/part{i / 100}/file{i}.bundle", 1, new byte[32]));
        }

        HotCatalog.SetPatchCacheFromList(list);
        HotCatalog.SetRemoteBase("http://127.0.0.1:8080/cdn/");
    }

    [Benchmark(Baseline = true)]
    public string? NotListed() => HotCatalog.TransformInternalId(mShipped);

    [Benchmark]
    public string? RemoteNotListed() => HotCatalog.TransformInternalId(mRemote);
}
