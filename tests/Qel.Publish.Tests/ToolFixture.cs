using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Qel.Tests;

namespace Qel.Publish.Tests;

/// <summary>
/// Tests that run a verb in this process run one at a time, after the others: each run hangs a sink on the
/// game log (which would catch the warnings of a run beside it) and flips the log's console switch, and some
/// set the tool's test hooks. Tests that run the tool or the build as their own processes run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ToolInProcessCollection
{
    public const string Name = "tool in process";
}

/// <summary>
/// A temporary folder with a key pair made by the tool's own keygen (a copy of one made once for the whole run, see
/// <see cref="SharedKeys"/>), and a way to run the tool in-process.
/// </summary>
public sealed class ToolSandbox : IDisposable
{
    private readonly TempFolder mFolder = new("qel-publish-");

    /// <param name="otherKey">Take the run's second pair, for a test that needs two keys that differ.</param>
    public ToolSandbox(bool otherKey = false)
    {
        var keys = Directory.CreateDirectory(Dir("keys")).FullName;
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(keys, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // The copies keep the private file's owner-only mode.
        PrivateKey = Path.Combine(keys, KeyFiles.PrivateFileName);
        PublicKey = Path.Combine(keys, KeyFiles.PublicFileName);
        var pair = SharedKeys.Folder(otherKey);
        File.Copy(Path.Combine(pair, KeyFiles.PrivateFileName), PrivateKey);
        File.Copy(Path.Combine(pair, KeyFiles.PublicFileName), PublicKey);
    }

    public string Root => mFolder.Path;

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public string Dir(params string[] parts) => Path.Combine([Root, .. parts]);

    public static ToolRun Run(params string[] args) => Run(BuildHooks.None, args);

    /// <summary>Runs the tool in this process; a build it runs calls <paramref name="build"/>'s hooks.</summary>
    internal static ToolRun Run(BuildHooks build, params string[] args) => Run(new PublishCli(build), args);

    /// <summary>Runs the tool in this process as <paramref name="cli"/> is set up.</summary>
    internal static ToolRun Run(PublishCli cli, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = cli.RunAsync(args, output, error).GetAwaiter().GetResult();
        return new ToolRun(code, output.ToString(), error.ToString());
    }

    /// <summary>Runs the tool as its own process, as a user does, with no input; fails the test past 60 s.</summary>
    public static ToolRun RunProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(ToolDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the tool did not exit within 60 s");
        }

        return new ToolRun(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>The tool's entry assembly, built beside the tests.</summary>
    public static string ToolDll => Path.Combine(AppContext.BaseDirectory, "Qel.Publish.dll");

    /// <summary>Writes a file under the sandbox, making folders as needed.</summary>
    public string Put(string relPath, byte[] data)
    {
        var path = Dir(relPath.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    private static readonly ConcurrentDictionary<string, byte[]> HotBuilds = new(StringComparer.Ordinal);

    /// <summary>
    /// A hot assembly the game would start (type Game with public static AfterHotLoad()); each <paramref name="build"/>
    /// gives other bytes, the same ones for the whole run.
    /// </summary>
    public static byte[] HotAssembly(string build = "1") => HotBuilds.GetOrAdd(build, b => TestCompiler.Compile(
        "HotUpdate", "public static class Game { public const string Build = \"" + b + "\"; public static void AfterHotLoad() { } }"));

    /// <summary>A small bootable content folder with nesting, a dot-file, a non-ASCII name and a file over one read chunk.</summary>
    public string MakeContent(string name = "content")
    {
        var big = new byte[(1 << 20) + 12345];
        new Random(7).NextBytes(big);
        Put(name + "/HotUpdate.dll.bytes", HotAssembly());
        Put(name + "/bundles/ui/main.bundle", big);
        Put(name + "/bundles/.meta", [1]);
        Put(name + "/名前.txt", "テクスチャ"u8.ToArray());
        return Dir(name);
    }

    public static string Hex(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public void Dispose()
    {
        mFolder.Dispose();
    }
}

/// <summary>
/// Two key pairs made by the tool's own keygen once per test run, each on first use, for sandboxes to copy: making a
/// 2048-bit pair for every test took a good part of the run. Tests of keygen run it themselves.
/// </summary>
internal static class SharedKeys
{
    private static readonly TempFolder Store = MakeStore();
    private static readonly Lazy<string> First = new(() => Make("first"));
    private static readonly Lazy<string> Second = new(() => Make("second"));

    /// <summary>The folder of the first pair, or with <paramref name="second"/> of the other one.</summary>
    public static string Folder(bool second) => (second ? Second : First).Value;

    private static TempFolder MakeStore()
    {
        var store = new TempFolder("qel-publish-keys-");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => store.Dispose();
        return store;
    }

    private static string Make(string name)
    {
        var dir = Store.Combine(name);
        var run = ToolSandbox.Run("keygen", "--out", dir);
        Assert.True(run.Code == 0, run.Err);
        return dir;
    }
}

public sealed record ToolRun(int Code, string Out, string Err);
