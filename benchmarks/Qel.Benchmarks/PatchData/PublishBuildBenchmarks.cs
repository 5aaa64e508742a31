/*
 * Times one ListBuilder run over a generated tree; setup runs once, so later runs build over the
 * cdn folder the earlier ones left.
 */
using BenchmarkDotNet.Attributes;
using Qel.Publish;

namespace Qel.Benchmarks.PatchData;

/// <summary>The publish tool's build of a 10,000-file folder (1-16 KiB files in 100 folders): hash, copy, sign, swap in.</summary>
[MemoryDiagnoser]
public class PublishBuildBenchmarks
{
    private string mRoot = "";
    private string mKey = "";

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "qel-bench-build-" + Environment.ProcessId);
        // The fixed seed repeats the same sizes and bytes in each process, keeping results
        // comparable.
        var random = new Random(3);
        for (var i = 0; i < 10_000; i++)
        {
            var path = Path.Combine(mRoot, "content", $"group{i % 100:D2}", $"file{i:D5}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Next excludes its bound, so sizes run from 1024 to 16383 bytes.
            var bytes = new byte[1024 + random.Next(15 * 1024)];
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }

        // Keys sit beside content, not inside it, so the build's input never includes them.
        mKey = KeyFiles.Generate(Path.Combine(mRoot, "keys"), force: true).PrivatePath;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mRoot, recursive: true);

    [Benchmark]
    public int Build_10000_files() =>
        new ListBuilder().Run(new BuildRequest { Input = Path.Combine(mRoot, "content"), Output = Path.Combine(mRoot, "cdn"), PrivateKey = mKey }, 1).FileCount;
}
