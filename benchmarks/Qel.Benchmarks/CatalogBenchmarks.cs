using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection;
using System.Text;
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
    private CatalogSystem mCatalog = null!;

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
        mCatalog = CatalogSystem.For(new Qel.Engine.EngineHost(new ManualClock()));
        mCatalog.RuntimeLocation = new Uri(mDir + "/").AbsoluteUri;
        mCatalog.InitializeAsync().WaitForCompletion();

        // One held asset keeps the bundle open for the whole run.
        mHold = mCatalog.LoadAssetAsync<TextAsset>(mKeys[0]);
        mHold.WaitForCompletion();
        mBundle = mCatalog.OpenBundles.Single();
    }

    [IterationSetup]
    public void ForgetMadeAssets() => mBundle?.Made.Clear();

    [Benchmark(OperationsPerInvoke = Count)]
    public int Resolve_and_load_1000_small_assets()
    {
        var n = 0;
        foreach (var key in mKeys)
        {
            var where = mCatalog.LoadResourceLocationsAsync(key, typeof(TextAsset));
            if (where.WaitForCompletion() is { Count: > 0 })
            {
                var h = mCatalog.LoadAssetAsync<TextAsset>(key);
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
        mCatalog.Close();
        Directory.Delete(mDir, recursive: true);
    }
}

/// <summary>
/// Opening a 50 MB bundle (50 entries of 1 MB) beside reading what an open needs of it, as bytes: the zip's end
/// record and central directory, and the index entry (the bundle's first), inflated. Goal: at most 2x that read.
/// The same through <see cref="ZipArchive"/> without parsing the index shows the zip library's share.
/// </summary>
[MemoryDiagnoser]
public class CatalogBundleOpenBenchmarks
{
    // The end-of-central-directory record without a comment (the bundle writer adds none), and the fixed parts of a
    // central directory record and a local header.
    private const int EndRecordBytes = 22;
    private const int DirectoryRecordBytes = 46;
    private const int LocalHeaderBytes = 30;

    private static readonly byte[] IndexName = Encoding.UTF8.GetBytes(BundleFile.IndexEntryName);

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

        using (var f = File.Create(mPath))
        {
            BundleFile.Write(f, "big", entries);
        }

        // The read must get the very index the open parses.
        using var zip = ZipFile.OpenRead(mPath);
        using var index = new MemoryStream();
        using (var s = zip.GetEntry(BundleFile.IndexEntryName)!.Open())
        {
            s.CopyTo(index);
        }

        if (!Read_the_directory_and_the_index().AsSpan().SequenceEqual(index.ToArray()))
        {
            throw new InvalidOperationException("the plain read did not find the bundle's index");
        }
    }

    [Benchmark(Baseline = true)]
    public byte[] Read_the_directory_and_the_index()
    {
        using var f = new FileStream(mPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        Span<byte> end = stackalloc byte[EndRecordBytes];
        f.Seek(-EndRecordBytes, SeekOrigin.End);
        f.ReadExactly(end);
        Require(BinaryPrimitives.ReadUInt32LittleEndian(end) == 0x06054b50, "end record");
        var directory = new byte[BinaryPrimitives.ReadUInt32LittleEndian(end[12..])];
        f.Seek(BinaryPrimitives.ReadUInt32LittleEndian(end[16..]), SeekOrigin.Begin);
        f.ReadExactly(directory);

        // The index is the first entry: its record gives its sizes and where its local header is.
        var first = directory.AsSpan();
        Require(BinaryPrimitives.ReadUInt32LittleEndian(first) == 0x02014b50, "directory record");
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(first[28..]);
        Require(first.Slice(DirectoryRecordBytes, nameLength).SequenceEqual(IndexName), "index first");
        var packed = new byte[BinaryPrimitives.ReadUInt32LittleEndian(first[20..])];
        var index = new byte[BinaryPrimitives.ReadUInt32LittleEndian(first[24..])];
        Span<byte> local = stackalloc byte[LocalHeaderBytes];
        f.Seek(BinaryPrimitives.ReadUInt32LittleEndian(first[42..]), SeekOrigin.Begin);
        f.ReadExactly(local);
        f.Seek(BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]), SeekOrigin.Current);
        f.ReadExactly(packed);
        using (var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress))
        {
            inflate.ReadExactly(index);
        }

        return index;
    }

    [Benchmark]
    public int ZipArchive_directory_and_index()
    {
        using var zip = new ZipArchive(new FileStream(mPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess), ZipArchiveMode.Read);
        var entry = zip.GetEntry(BundleFile.IndexEntryName)!;
        var index = new byte[entry.Length];
        using (var s = entry.Open())
        {
            s.ReadExactly(index);
        }

        return index.Length;
    }

    [Benchmark]
    public int Open_the_bundle()
    {
        using var b = BundleFile.Open(mPath, mPath);
        return b.Contains("Tex/big49.png") ? 1 : 0;
    }

    private static void Require(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidDataException("not the bundle layout the read expects: " + what);
        }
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
        ContentCatalog.Current.RuntimeLocation = new Uri(Streaming + "/").AbsoluteUri;
    }

    [IterationSetup]
    public void FreshCatalog()
    {
        ContentCatalog.Current.Close();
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
    public void Cleanup() => ContentCatalog.Current.Close();
}
