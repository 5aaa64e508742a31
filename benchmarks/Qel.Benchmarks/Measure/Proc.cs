using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Qel.Benchmarks.Measure;

/// <summary>How a process run ended.</summary>
/// <param name="ExitCode">Its exit code (-1 when it was stopped here).</param>
/// <param name="Elapsed">Wall time from start to exit.</param>
/// <param name="PeakRssBytes">The highest resident set seen (the kernel's high-water mark, VmHWM), or 0 when never read.</param>
/// <param name="Output">Standard output and error, interleaved as they came.</param>
/// <param name="StoppedBecause">Why it was stopped here, or null when it ended on its own.</param>
internal sealed record ProcResult(int ExitCode, TimeSpan Elapsed, long PeakRssBytes, string Output, string? StoppedBecause)
{
    public bool Ok => StoppedBecause is null && ExitCode == 0;

    /// <summary>The last lines of the output, for a failure message.</summary>
    public string Tail(int lines = 15) => string.Join('\n', Output.Split('\n').TakeLast(lines));
}

/// <summary>Starts processes and follows them: output, wall time, peak memory, and an early stop on a line or a condition.</summary>
internal static class Proc
{
    /// <summary>
    /// Runs <paramref name="file"/> to its end. <paramref name="stopOnLine"/> may name a reason to stop it
    /// (SIGKILL) when an output line shows it will not get further; <paramref name="stopWhen"/> is polled
    /// every few milliseconds for the same. The display is removed unless <paramref name="keepDisplay"/>.
    /// </summary>
    public static async Task<ProcResult> RunAsync(string file, IEnumerable<string> args, TimeSpan timeout,
        Func<string, string?>? stopOnLine = null, Func<string?>? stopWhen = null, bool keepDisplay = false)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (!keepDisplay)
        {
            psi.Environment.Remove("DISPLAY");
        }

        var output = new StringBuilder();
        string? stopped = null;
        using var p = new Process { StartInfo = psi };
        void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
            }

            if (stopOnLine?.Invoke(line) is { } why)
            {
                Stop(ref stopped, why, p);
            }
        }

        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        var wall = Stopwatch.StartNew();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        var exited = p.WaitForExitAsync();
        while (!exited.IsCompleted)
        {
            peak = Math.Max(peak, PeakRss(p.Id));
            if (wall.Elapsed > timeout)
            {
                Stop(ref stopped, $"still running after {timeout.TotalSeconds:F0} s", p);
            }
            else if (stopWhen?.Invoke() is { } why)
            {
                Stop(ref stopped, why, p);
            }

            await Task.WhenAny(exited, Task.Delay(5));
        }

        await exited;
        var elapsed = wall.Elapsed;
        string text;
        lock (output)
        {
            text = output.ToString();
        }

        return new ProcResult(stopped is null ? p.ExitCode : -1, elapsed, peak, text, stopped);
    }

    /// <summary>Runs a bash script; see <see cref="RunAsync"/>.</summary>
    public static Task<ProcResult> BashAsync(string script, TimeSpan timeout) => RunAsync("bash", ["-c", script], timeout);

    /// <summary>Runs <paramref name="file"/> and throws with its output when it fails.</summary>
    public static async Task<ProcResult> RunOkAsync(string file, IEnumerable<string> args, TimeSpan timeout)
    {
        var r = await RunAsync(file, args, timeout);
        return r.Ok ? r : throw new InvalidOperationException($"{file} failed (exit {r.ExitCode}{(r.StoppedBecause is null ? "" : ", " + r.StoppedBecause)}):\n{r.Tail()}");
    }

    /// <summary>The kernel's high-water mark of the resident set of <paramref name="pid"/> in bytes; 0 once it is gone.</summary>
    public static long PeakRss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                    return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Exited between the check and the read: its last reading stands.
        }

        return 0;
    }

    /// <summary>Whether a program is on the path.</summary>
    public static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, name)));

    private static void Stop(ref string? stopped, string why, Process p)
    {
        if (Interlocked.CompareExchange(ref stopped, why, null) is not null)
        {
            return;
        }

        try
        {
            p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already exited.
        }
    }
}
