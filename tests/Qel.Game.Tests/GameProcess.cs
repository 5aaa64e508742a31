using System.Diagnostics;
using System.Text;
using Qel.Game.Tests.Patcher;

namespace Qel.Game.Tests;

/// <summary>The built game as its own process, without a display, its console output gathered as it comes.</summary>
internal static class GameProcess
{
    /// <summary>Starts the game with <paramref name="args"/>; <paramref name="output"/> fills with both streams (lock it to read).</summary>
    public static Process Start(IEnumerable<string> args, out StringBuilder output)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(PatchFixture.GameFolder, "Qel.Game.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        var sink = new StringBuilder();
        p.OutputDataReceived += (_, e) => Append(sink, e.Data);
        p.ErrorDataReceived += (_, e) => Append(sink, e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        output = sink;
        return p;
    }

    /// <summary>
    /// Runs <paramref name="file"/> to its end without a display: its exit code and both streams. One still running
    /// after <paramref name="limit"/> is killed and gives -1.
    /// </summary>
    public static async Task<(int Code, string Output)> RunToEndAsync(string file, IEnumerable<string> args, TimeSpan limit, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null)
        {
            psi.WorkingDirectory = workingDirectory;
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            return (-1, $"{file} still running after {limit.TotalSeconds:F0} s:\n{await stdout}{await stderr}");
        }

        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>What the output holds so far.</summary>
    public static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }

    private static void Append(StringBuilder sink, string? line)
    {
        lock (sink)
        {
            sink.AppendLine(line);
        }
    }
}
