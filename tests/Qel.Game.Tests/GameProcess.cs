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
