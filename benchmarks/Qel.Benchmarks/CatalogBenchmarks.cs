using System.Reflection;
using BenchmarkDotNet.Attributes;
using Qel.Catalog;
using Qel.Engine;

namespace Qel.Benchmarks;

/// <summary>
/// 1,000 small text assets resolved and loaded by key from a bundle that is already open, each as the
/// synchronous loads do it: a location lookup, the load, the blocking wait. Each asset is read and made
/// afresh (the bundle's made-asset cache is emptied before every iteration). Goal: at most 20 µs per asset.
/// </summary>
[MemoryDiagnoser]
public class CatalogAssetBenchmarks
{
    private const int Count = 1000;
    private readonly string[] mKeys = new string[Count];
    private string mDir = "";
    private OperationHandle<TextAsset>? mHold;
    private BundleFile? mBundle;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        mDir = Path.Combine(Path.GetTempPath(), "qel-bench-catalog-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(mDir, "Catalog"));
        var entries = new List<(string, byte[])>();
        var doc = new CatalogDocument { Id = "bench", Bundles = [new() { Name = "small", InternalId = "Catalog/small.bundle" }] };
        for (var i = 0; i < Count; i++)
        {
            mKeys[i] = "Text/line" + i;
            entries.Add(($"Text/line{i}.txt", System.Text.Encoding.UTF8.GetBytes($"Line {i}: a short text asset of the kind screens load by address.")));
            doc.Locations.Add(new CatalogLocation { Keys = [mKeys[i]], InternalId = $"Text/line{i}.txt", Kind = ResourceKind.Text, Bundle = "small" });
        }

        using (var f = File.Create(Path.Combine(mDir, "Catalog", "small.bundle")))
        {
            BundleFile.Write(f, "small", entries);
        }

        File.WriteAllBytes(Path.Combine(mDir, "Catalog", "catalog.json"), doc.ToJson());
        ContentCatalog.Reset();
        ContentCatalog.RuntimeLocation = new Uri(mDir + "/").AbsoluteUri;
        ContentCatalog.InitializeAsync().WaitForCompletion();

        // One held asset keeps the bundle open for the whole run.
        mHold = ContentCatalog.LoadAssetAsync<TextAsset>(mKeys[0]);
        mHold.WaitForCompletion();
        mBundle = ContentCatalog.OpenBundles.Single();
    }

    [IterationSetup]
    public void ForgetMadeAssets() => mBundle?.Made.Clear();

    [Benchmark(OperationsPerInvoke = Count)]
    public int Resolve_and_load_1000_small_assets()
    {
        var n = 0;
        foreach (var key in mKeys)
        {
            var where = ContentCatalog.LoadResourceLocationsAsync(key, typeof(TextAsset));
            if (where.WaitForCompletion() is { Count: > 0 })
            {
                var h = ContentCatalog.LoadAssetAsync<TextAsset>(key);
                n += h.WaitForCompletion()!.Bytes.Length;
                h.Release();
            }

            where.Release();
        }

        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mHold?.Release();
        ContentCatalog.Reset();
        Directory.Delete(mDir, recursive: true);
    }
}

/// <summary>Opening a 50 MB bundle (50 entries of 1 MB) beside reading the same file whole. Goal: at most 2x the read.</summary>
[MemoryDiagnoser]
public class CatalogBundleOpenBenchmarks
{
    private string mPath = "";

    [GlobalSetup]
    public void Setup()
    {
        mPath = Path.Combine(Path.GetTempPath(), "qel-bench-50mb-" + Environment.ProcessId + ".bundle");
        var random = new Random(5);
        var entries = new List<(string, byte[])>();
        for (var i = 0; i < 50; i++)
        {
            var bytes = new byte[1 << 20];
            random.NextBytes(bytes);
            entries.Add(($"Tex/big{i:D2}.png", bytes));
        }

        using var f = File.Create(mPath);
        BundleFile.Write(f, "big", entries);
    }

    [Benchmark(Baseline = true)]
    public int Read_the_file() => File.ReadAllBytes(mPath).Length;

    [Benchmark]
    public int Open_the_bundle()
    {
        using var b = BundleFile.Open(mPath, mPath);
        return b.Contains("Tex/big49.png") ? 1 : 0;
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(mPath);
}

/// <summary>
/// The login's hot scene "scnStoneTower" loaded from the game's shipped bundles and opened in the engine: the
/// bundles opened, the scene and its backdrop and music read, and its objects created. The catalog starts
/// fresh (initialised, no bundle open) before every iteration.
/// </summary>
[MemoryDiagnoser]
public class CatalogSceneBenchmarks
{
    private static readonly string Streaming = Path.Combine(
        typeof(CatalogSceneBenchmarks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameFolder").Value!,
        "streaming-assets");

    private Qel.Engine.EngineHost? mEngine;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _ = typeof(Qel.Ui.Label).Assembly.GetName();
        _ = typeof(ScrLoader).Assembly.GetName();
        mEngine = new Qel.Engine.EngineHost(new ManualClock());
        mEngine.Resources.Root = Path.Combine(Path.GetDirectoryName(Streaming)!, "builtin");
        ContentCatalog.RuntimeLocation = new Uri(Streaming + "/").AbsoluteUri;
    }

    [IterationSetup]
    public void FreshCatalog()
    {
        ContentCatalog.Reset();
        ContentCatalog.InitializeAsync().WaitForCompletion();
    }

    [Benchmark]
    public int Load_scnStoneTower()
    {
        var h = ContentCatalog.LoadSceneAsync("scnStoneTower");
        var scene = h.WaitForCompletion() ?? throw new InvalidOperationException(h.OperationException?.Message);
        return scene.Scene.Roots.Count + mEngine!.Roots.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => ContentCatalog.Reset();
}
