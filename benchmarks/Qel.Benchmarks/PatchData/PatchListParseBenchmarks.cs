using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Qel.Benchmarks.PatchData;

/// <summary>
/// Parsing a list of the largest allowed size. The floor for allocations is what the result must hold:
/// one string and one 32-byte digest per entry, plus the entry list itself (see <see cref="FloorBytes"/>).
/// </summary>
[MemoryDiagnoser]
public class PatchListParseBenchmarks
{
    private byte[] mDat = [];

    [GlobalSetup]
    public void Setup() => mDat = MakeList(AndroidPatchList.MaxFiles);

    [Benchmark]
    public int TryParse_100000_entries()
    {
        AndroidPatchList.TryParse(mDat, out var doc, out _);
        return doc!.Files.Count;
    }

    /// <summary>A list like a real patch's: paths of 30-40 characters in a few hundred folders.</summary>
    public static byte[] MakeList(int count)
    {
        var files = new AndroidPatchList.Entry[count];
        for (var i = 0; i < count; i++)
        {
            var digest = new byte[32];
            BitConverter.TryWriteBytes(digest, i);
            files[i] = new AndroidPatchList.Entry($"bundles/group{i % 300:D3}/asset_{i:D6}.bundle", 1000 + i, digest);
        }

        return AndroidPatchList.Build(42, files);
    }

    /// <summary>Bytes the parsed document cannot do without on 64-bit .NET: strings, digest arrays and the entry array.</summary>
    public static long FloorBytes(byte[] dat)
    {
        AndroidPatchList.TryParse(dat, out var doc, out _);
        long bytes = 0;
        foreach (var e in doc!.Files)
        {
            bytes += Align(22 + (2 * e.RelPath.Length)) + Align(24 + 32);
        }

        // List<Entry> backing array: header + 24 bytes per entry (string ref, long, array ref).
        return bytes + Align(24 + (24L * doc.Files.Count));
    }

    private static long Align(long n) => (n + 7) & ~7L;
}

/// <summary>The first parse in a fresh process: JIT of the reader included, no warm-up.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class PatchListFirstParseBenchmarks
{
    private byte[] mDat = [];

    [GlobalSetup]
    public void Setup() => mDat = PatchListParseBenchmarks.MakeList(AndroidPatchList.MaxFiles);

    [Benchmark]
    public int TryParse_100000_entries_first_call()
    {
        AndroidPatchList.TryParse(mDat, out var doc, out _);
        return doc!.Files.Count;
    }
}

/// <summary>
/// Warm code on a settled heap, as at boot: the previous result is collected before each parse, so the figure is
/// the parse and its own allocations rather than the promotion of earlier parses' objects (which the steady-state
/// loop of <see cref="PatchListParseBenchmarks"/> also pays).
/// </summary>
[MemoryDiagnoser]
public class PatchListSettledParseBenchmarks
{
    private byte[] mDat = [];

    [GlobalSetup]
    public void Setup() => mDat = PatchListParseBenchmarks.MakeList(AndroidPatchList.MaxFiles);

    [IterationSetup]
    public void Settle() => GC.Collect();

    [Benchmark]
    public int TryParse_100000_entries_settled_heap()
    {
        AndroidPatchList.TryParse(mDat, out var doc, out _);
        return doc!.Files.Count;
    }
}
