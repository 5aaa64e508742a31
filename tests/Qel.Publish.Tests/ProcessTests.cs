using System.Diagnostics;

namespace Qel.Publish.Tests;

/// <summary>The tool as a user runs it: its own process, exit codes and the two output streams.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    private static (int Code, string Out, string Err) RunProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Qel.Publish.dll"));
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

        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void Build_then_verify_in_separate_processes_and_a_tampered_file_exits_1()
    {
        var cdn = mBox.Dir("cdn");
        var built = RunProcess("build", "-i", mBox.MakeContent(), "-o", cdn, "--patch-id", "8", "-k", mBox.PrivateKey);
        Assert.True(built.Code == 0, built.Err);

        var good = RunProcess("verify", cdn, "-k", mBox.PublicKey);
        Assert.True(good.Code == 0, good.Err);
        Assert.Contains("Valid: patch 8, 4 files", good.Out);

        File.WriteAllText(Path.Combine(cdn, "HotUpdate.dll.bytes"), "other code");
        var bad = RunProcess("verify", cdn, "-k", mBox.PublicKey);
        Assert.Equal(1, bad.Code);
        Assert.Contains("invalid: 'HotUpdate.dll.bytes': digest", bad.Err);
        Assert.Empty(bad.Out);
    }
}
