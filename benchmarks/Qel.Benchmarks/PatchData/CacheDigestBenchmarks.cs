using BenchmarkDotNet.Attributes;
using Qel.Engine;

namespace Qel.Benchmarks.PatchData;

/// <summary>
/// Digests over 1 GiB of cached files (16 files of 64 MiB). Compare the per-GiB time with
/// `openssl dgst -sha256` over the same files (the setup prints their folder); the page cache is warm for both.
/// </summary>
[MemoryDiagnoser]
public class CacheDigestBenchmarks
{
    private const int FileCount = 16;
    private const int FileSize = 64 << 20;

    private readonly List<(string RelPath, byte[] Digest)> mEntries = [];
    private readonly List<byte[]> mContents = [];
    private string mData = "";

    [GlobalSetup]
    public void Setup()
    {
        mData = Path.Combine(Path.GetTempPath(), "qel-bench-cache");
        _ = new Qel.Engine.EngineHost(new ManualClock(), new EngineOptions { Folders = new AppFolders(mData) }); // the cache reads the current engine\'s folder
        var random = new Random(1);
        for (var i = 0; i < FileCount; i++)
        {
            var rel = $"bundles/big{i:D2}.bundle";
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            var path = AndroidPatchCache.FilePath(rel);
            if (!File.Exists(path) || new FileInfo(path).Length != FileSize)
            {
                AndroidPatchCache.Write(rel, bytes);
            }
            else
            {
                bytes = File.ReadAllBytes(path);
            }

            mContents.Add(bytes);
            mEntries.Add((rel, AndroidPatchList.Sha256Bytes(bytes)));
        }

        Console.WriteLine("// cache files in " + AndroidPatchCache.RootPath);
    }

    [Benchmark]
    public int Sha256Bytes_1GiB_in_memory()
    {
        var n = 0;
        foreach (var data in mContents)
        {
            n += AndroidPatchList.Sha256Bytes(data)[0];
        }

        return n;
    }

    [Benchmark]
    public int ExistsWithHash_1GiB_of_files()
    {
        var ok = 0;
        foreach (var (rel, digest) in mEntries)
        {
            ok += AndroidPatchCache.ExistsWithHash(rel, digest) ? 1 : 0;
        }

        return ok == FileCount ? ok : throw new InvalidOperationException("a cached file did not match");
    }
}

/// <summary>
/// The cached check of a start with a large list of small files: 4,000 files of 4 KiB in 40 folders two deep,
/// through <see cref="AndroidPatchCache.CheckAll(IReadOnlyList{AndroidPatchList.Entry})"/>, where the per-file cost beside the hash (opening, path checks)
/// shows.
/// </summary>
[MemoryDiagnoser]
public class CacheDigestManyFilesBenchmarks
{
    private const int FileCount = 4000;
    private const int FileSize = 4 << 10;

    private readonly List<AndroidPatchList.Entry> mEntries = [];

    [GlobalSetup]
    public void Setup()
    {
        _ = new Qel.Engine.EngineHost(new ManualClock(), new EngineOptions { Folders = new AppFolders(Path.Combine(Path.GetTempPath(), "qel-bench-cache-many")) }); // the cache reads the current engine\'s folder
        var random = new Random(2);
        var bytes = new byte[FileSize];
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            var rel = $"bundles/g{i % 40:D2}/f{i:D4}.bin";
            var path = AndroidPatchCache.FilePath(rel);
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                AndroidPatchCache.Write(rel, bytes);
            }

            mEntries.Add(new AndroidPatchList.Entry(rel, FileSize, AndroidPatchList.Sha256Bytes(bytes)));
        }

        Console.WriteLine("// cache files in " + AndroidPatchCache.RootPath);
    }

    [Benchmark]
    public int CheckAll_4000_small_files()
    {
        var ok = AndroidPatchCache.CheckAll(mEntries).Count(r => r.Cached);
        return ok == FileCount ? ok : throw new InvalidOperationException("a cached file did not match");
    }

    /// <summary>The same files one after another on one thread: the per-file cost without the other cores' noise.</summary>
    [Benchmark]
    public int ExistsWithHash_4000_small_files_one_by_one()
    {
        var ok = 0;
        foreach (var e in mEntries)
        {
            ok += AndroidPatchCache.ExistsWithHash(e.RelPath, e.Sha256) ? 1 : 0;
        }

        return ok == FileCount ? ok : throw new InvalidOperationException("a cached file did not match");
    }
}
