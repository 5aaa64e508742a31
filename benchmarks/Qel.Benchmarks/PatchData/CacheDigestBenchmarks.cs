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
        AppPaths.PersistentDataDir = mData;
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
