using System.Reflection;
using System.Runtime.Loader;
using BenchmarkDotNet.Attributes;
using Qel.Engine;
using Qel.Runtime;

namespace Qel.Benchmarks;

/// <summary>
/// The hot-code step of a boot, warm: the five metadata images (bytes already read, as the boot has them
/// from its transfers) and the hot assembly from bytes, registered, with its start-up hook run. The hot
/// assembly goes into a fresh collectible context each time, since the default context keeps the first one
/// for good; it binds to the boot layer of the default context as in the game.
/// </summary>
[MemoryDiagnoser]
public class HotLoadBenchmarks
{
    private static readonly string Patch = Path.Combine(
        typeof(HotLoadBenchmarks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameFolder").Value!,
        "streaming-assets",
        "Patch");

    private (string Name, byte[] Bytes)[] mImages = [];
    private byte[] mHot = [];
    private AssemblyLoadContext? mLast;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        mImages = [.. HotBridge.PatchedAotDllNames.Select(n => (n, File.ReadAllBytes(Path.Combine(Patch, "AOT", n + ".bytes"))))];
        mHot = File.ReadAllBytes(Path.Combine(Patch, "HotUpdate.dll.bytes"));
        // The first boot of the process; every measured one after it is warm.
        Metadata();
        HotAssembly();
    }

    [Benchmark]
    public int Metadata()
    {
        var failures = 0;
        foreach (var (name, bytes) in mImages)
        {
            if (HotBridge.LoadAotMetadata(bytes, name) is not null)
            {
                failures++;
            }
        }

        return failures == 0 ? 0 : throw new InvalidOperationException($"{failures} metadata images refused");
    }

    [Benchmark]
    public Assembly HotAssembly()
    {
        mLast?.Unload();
        mLast = new AssemblyLoadContext("HotUpdate", isCollectible: true);
        var asm = RuntimeAssemblies.Load(mHot, mLast);
        HotBridge.RegisterHotAssembly(asm);
        return HotBridge.TryAfterAotBoot() is { } err ? throw new InvalidOperationException(err) : asm;
    }

    [Benchmark(Baseline = true)]
    public Assembly WholeHotLoad()
    {
        Metadata();
        return HotAssembly();
    }
}
