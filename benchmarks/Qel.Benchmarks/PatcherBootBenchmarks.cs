using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Qel.Engine;
using Qel.Patching;
using Qel.Publish;

namespace Qel.Benchmarks;

/// <summary>
/// The patcher's boot against a loopback server, a patch of 200 files and 256 MiB, up to the metadata step, each
/// beside the same work done without it (<see cref="BootReference"/>): first with an empty cache, beside curl
/// fetching the list, the signature and every file at the boot's width (one process per transfer slot; one
/// --parallel process, bound by its one thread here, for scale) with as many openssl workers hashing each file as
/// it lands; then with everything cached, beside one SHA-256 of every cached file on every core in this process
/// (and by openssl); and a headless start with nothing to download beside an empty program. Each category's
/// reference is its baseline, so every ratio is against the same work.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PatcherBootBenchmarks
{
    private const int FileCount = 200;
    private const long TotalBytes = 256L << 20;

    private static readonly string GameFolder = PatcherBootHarness.GameFolder;

    private string mRoot = "";
    private string mCdn = "";
    private string mStreaming = "";
    private string mData = "";
    private string mCurlOut = "";
    private string mEmptyProgram = "";
    private string[] mRelPaths = [];
    private PatchPublicKey? mKey;
    private CdnServer? mServer;

    [GlobalSetup]
    public async Task Setup()
    {
        mRoot = Directory.CreateTempSubdirectory("qel-bench-patcher-").FullName;
        var content = Path.Combine(mRoot, "content");
        var rng = new Random(5);
        var size = (int)(TotalBytes / FileCount);
        var buffer = new byte[size];
        var rels = new List<string>();
        for (var i = 0; i < FileCount; i++)
        {
            var rel = i == 0 ? "HotUpdate.dll.bytes" : $"bundles/b{i / 50}/file{i:D3}.bin";
            var path = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            rng.NextBytes(buffer);
            File.WriteAllBytes(path, buffer);
            rels.Add(rel);
        }

        mRelPaths = [.. rels];
        using var rsa = RSA.Create(2048);
        var keyFile = Path.Combine(mRoot, "key.pem");
        File.WriteAllText(keyFile, rsa.ExportPkcs8PrivateKeyPem());
        mKey = PatchPublicKey.FromParameters(rsa.ExportParameters(false));
        mCdn = Path.Combine(mRoot, "cdn");
        new ListBuilder().Run(new BuildRequest { Input = content, Output = mCdn, PrivateKey = keyFile, Force = true }, 5);
        mServer = await CdnServer.StartAsync(mCdn, 0, TextWriter.Null);

        // Streaming assets without metadata images: the boot stops right after the span measured.
        mStreaming = PatcherBootHarness.WriteStreamingAssets(Path.Combine(mRoot, "streaming-assets"), mServer.Address.AbsoluteUri);
        mData = Path.Combine(mRoot, "data");
        mCurlOut = Path.Combine(mRoot, "curl");
        mEmptyProgram = WriteEmptyProgram(Path.Combine(mRoot, "empty"));
        Log.ToConsole = false;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        if (mServer is not null)
        {
            await mServer.DisposeAsync();
        }

        Directory.Delete(mRoot, recursive: true);
    }

    [IterationSetup(Targets = [nameof(FirstBoot), nameof(CurlPerSlotAtBootWidthWithDigestWorkers), nameof(OneCurlParallelAtBootWidthWithDigestWorkers)])]
    public void EmptyCache()
    {
        foreach (var d in new[] { mData, mCurlOut })
        {
            if (Directory.Exists(d))
            {
                Directory.Delete(d, recursive: true);
            }

            Directory.CreateDirectory(d);
        }
    }

    [IterationSetup(Targets = [nameof(SecondBoot), nameof(Sha256OnEveryCoreInProcess), nameof(OpensslOnEveryCore)])]
    public void FullCache()
    {
        var cache = Path.Combine(mData, AndroidPatchCache.RootFolder);
        foreach (var rel in mRelPaths)
        {
            var target = Path.Combine(cache, rel);
            if (!File.Exists(target))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(mCdn, rel), target);
            }
        }
    }

    /// <summary>What the first boot does, by tools: a curl process per transfer slot, each down its share, every file hashed as it lands.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("first")]
    public void CurlPerSlotAtBootWidthWithDigestWorkers() => Fetch(BootReference.CurlPerSlot);

    /// <summary>The same with one curl process running every transfer on its one thread.</summary>
    [Benchmark, BenchmarkCategory("first")]
    public void OneCurlParallelAtBootWidthWithDigestWorkers() => Fetch(BootReference.OneCurlParallel);

    [Benchmark, BenchmarkCategory("first")]
    public void FirstBoot() => BootUntilMetadata(expectDownloads: true);

    /// <summary>What a cached start does, at the least: one SHA-256 of every cached file on every core, in this process.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("cached")]
    public int Sha256OnEveryCoreInProcess() => BootReference.DigestAllInProcess(Path.Combine(mData, AndroidPatchCache.RootFolder));

    /// <summary>The same by a tool: openssl over as many workers as the boot's check has cores.</summary>
    [Benchmark, BenchmarkCategory("cached")]
    public void OpensslOnEveryCore() =>
        Shell(BootReference.DigestAll(Path.Combine(mData, AndroidPatchCache.RootFolder), mRelPaths.Length, Environment.ProcessorCount));

    [Benchmark, BenchmarkCategory("cached")]
    public void SecondBoot() => BootUntilMetadata(expectDownloads: false);

    [Benchmark(Baseline = true), BenchmarkCategory("start")]
    public void EmptyProgram() => Run("dotnet", mEmptyProgram);

    [Benchmark, BenchmarkCategory("start")]
    public void HeadlessFastStartToFirstScreen() =>
        Run("dotnet", Path.Combine(GameFolder, "Qel.Game.dll"), "--headless", "--fast", "--patch-url", "", "--persistent-data", Path.Combine(mRoot, "start-data"),
            "--exit-on-screen", "ScrLogin", "--timeout", "60");

    private void BootUntilMetadata(bool expectDownloads)
    {
        var downloads = PatcherBootHarness.BootUntilMetadata(mStreaming, mData, mKey!, TimeSpan.FromMinutes(2)).Downloads;
        if ((downloads > 0) != expectDownloads)
        {
            throw new InvalidOperationException($"{downloads} downloads where {(expectDownloads ? "all" : "none")} were expected");
        }
    }

    private void Fetch(Func<string, IReadOnlyList<string>, string, string, int, string> shape)
    {
        Shell(shape(mServer!.Address.AbsoluteUri, mRelPaths, mCurlOut, Path.Combine(mRoot, "curl-config"), BootReference.BootWidth));
        BootReference.RequireFetched(mCurlOut, mRelPaths);
    }

    private static void Shell(string script) => Run("bash", "-c", script);

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {p.ExitCode}");
        }
    }

    // A program whose Main returns at once, with the runtime configuration dotnet needs to start it.
    private static string WriteEmptyProgram(string dir)
    {
        Directory.CreateDirectory(dir);
        var asm = new PersistedAssemblyBuilder(new AssemblyName("Empty"), typeof(object).Assembly);
        var module = asm.DefineDynamicModule("Empty");
        var type = module.DefineType("Program", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var main = type.DefineMethod("Main", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        main.GetILGenerator().Emit(OpCodes.Ret);
        type.CreateType();
        var meta = asm.GenerateMetadata(out var il, out var fields);
        var pe = new System.Reflection.PortableExecutable.ManagedPEBuilder(
            System.Reflection.PortableExecutable.PEHeaderBuilder.CreateExecutableHeader(),
            new System.Reflection.Metadata.Ecma335.MetadataRootBuilder(meta),
            il,
            fields,
            entryPoint: System.Reflection.Metadata.Ecma335.MetadataTokens.MethodDefinitionHandle(main.MetadataToken));
        var blob = new System.Reflection.Metadata.BlobBuilder();
        pe.Serialize(blob);
        var path = Path.Combine(dir, "Empty.dll");
        using (var fs = File.Create(path))
        {
            blob.WriteContentTo(fs);
        }

        var version = Environment.Version;
        File.WriteAllText(Path.Combine(dir, "Empty.runtimeconfig.json"),
            $$"""{ "runtimeOptions": { "tfm": "net{{version.Major}}.{{version.Minor}}", "framework": { "name": "Microsoft.NETCore.App", "version": "{{version}}" } } }""");
        return path;
    }
}
