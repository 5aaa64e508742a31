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

/// <summary>A temporary folder with a key pair made by the tool's own keygen, and a way to run the tool in-process.</summary>
public sealed class ToolSandbox : IDisposable
{
    public ToolSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "qel-publish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var keys = Run("keygen", "--out", Dir("keys"));
        Assert.True(keys.Code == 0, keys.Err);
        PrivateKey = Dir("keys", "patch-private.pem");
        PublicKey = Dir("keys", "patch-public.pem");
    }

    public string Root { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public string Dir(params string[] parts) => Path.Combine([Root, .. parts]);

    public static ToolRun Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PublishCli.RunAsync(args, output, error).GetAwaiter().GetResult();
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
        ListBuilder.AfterCopy = null;
        ListBuilder.BeforeRename = null;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed record ToolRun(int Code, string Out, string Err);
