using System.Diagnostics;

namespace Qel.Publish.Tests;

/// <summary>
/// A child process whose output lines (both streams, as they come) are kept, so a test can wait for what it
/// prints with a time-out instead of sleeping. Disposing kills it if it is still running.
/// </summary>
internal sealed class WatchedProcess : IDisposable
{
    private readonly Process mProcess;
    private readonly List<string> mLines = [];
    private readonly Lock mGate = new();
    private TaskCompletionSource mChanged = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int mOpenStreams = 2;

    public WatchedProcess(string file, IEnumerable<string> args, string? name = null)
    {
        Name = name ?? Path.GetFileName(file);
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("DISPLAY");
        mProcess = new Process { StartInfo = start };
        mProcess.OutputDataReceived += (_, e) => Take(e.Data);
        mProcess.ErrorDataReceived += (_, e) => Take(e.Data);
        mProcess.Start();
        mProcess.StandardInput.Close();
        mProcess.BeginOutputReadLine();
        mProcess.BeginErrorReadLine();
    }

    public string Name { get; }

    public string[] Lines
    {
        get
        {
            lock (mGate)
            {
                return [.. mLines];
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    public int ExitCode => mProcess.ExitCode;

    /// <summary>Waits until <paramref name="done"/> holds for the lines so far; fails the test, with the output, on a time-out or an exit before.</summary>
    public async Task<string[]> WaitFor(Func<string[], bool> done, string what, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            string[] lines;
            Task changed;
            bool ended;
            lock (mGate)
            {
                lines = [.. mLines];
                changed = mChanged.Task;
                ended = mOpenStreams == 0;
            }

            if (done(lines))
            {
                return lines;
            }

            var left = timeout - clock.Elapsed;
            Assert.False(ended || left <= TimeSpan.Zero,
                $"{Name}: {what}, not seen {(ended ? "before it ended" : $"within {timeout.TotalSeconds} s")}; its output:\n{string.Join('\n', lines)}");
            try
            {
                await changed.WaitAsync(left);
            }
            catch (TimeoutException)
            {
            }
        }
    }

    /// <summary>Waits for the exit and the last line of output; fails the test past <paramref name="timeout"/>.</summary>
    public async Task<int> WaitForExit(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await mProcess.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"{Name} did not exit within {timeout.TotalSeconds} s; its output:\n{Output}");
        }

        return mProcess.ExitCode;
    }

    private void Take(string? line)
    {
        TaskCompletionSource changed;
        lock (mGate)
        {
            if (line is null)
            {
                mOpenStreams--;
            }
            else
            {
                mLines.Add(line);
            }

            changed = mChanged;
            mChanged = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        changed.TrySetResult();
    }

    public void Dispose()
    {
        try
        {
            if (!mProcess.HasExited)
            {
                mProcess.Kill(entireProcessTree: true);
                mProcess.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }

        mProcess.Dispose();
    }
}
