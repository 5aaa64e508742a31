using System.Globalization;
using Qel.Engine;

namespace Qel.Benchmarks.Measure;

/// <summary>The built game as its own process, as a player starts it, and what its log file says afterwards.</summary>
internal static class GameProcess
{
    public const string FirstScreen = "ScrLogin";

    public static string Dll => Path.Combine(PatcherBootHarness.GameFolder, "Qel.Game.dll");

    /// <summary>
    /// Runs the game against <paramref name="patchUrl"/> until its first screen. <paramref name="fast"/> adds
    /// "--fast" (virtual time), <paramref name="window"/> runs it in a window under xvfb-run instead of headless.
    /// A boot that stops on a failure is ended at once rather than left to its time-out.
    /// </summary>
    public static Task<ProcResult> RunAsync(string streaming, string data, string patchUrl, int timeoutSec,
        bool fast = true, bool window = false, Func<string?>? stopWhen = null)
    {
        List<string> args = [Dll];
        if (!window)
        {
            args.Add("--headless");
            if (fast)
            {
                args.Add("--fast");
            }
        }

        args.AddRange(["--patch-url", patchUrl, "--persistent-data", data, "--streaming-assets", streaming,
            "--exit-on-screen", FirstScreen, "--timeout", timeoutSec.ToString(CultureInfo.InvariantCulture)]);
        var wall = TimeSpan.FromSeconds(timeoutSec + 30);
        return window
            ? Proc.RunAsync("xvfb-run", ["-a", "dotnet", .. args], wall, StopOnFailure, stopWhen, keepDisplay: true)
            : Proc.RunAsync("dotnet", args, wall, StopOnFailure, stopWhen);
    }

    /// <summary>Throws with the run's output unless it reached the first screen.</summary>
    public static void RequireFirstScreen(ProcResult r, string what)
    {
        if (!r.Ok || !r.Output.Contains("[Game] reached screen " + FirstScreen, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{what}: the game did not reach {FirstScreen} (exit {r.ExitCode}{(r.StoppedBecause is null ? "" : ", stopped: " + r.StoppedBecause)}):\n{r.Tail()}");
        }
    }

    /// <summary>One word on how a run ended, for a result row.</summary>
    public static string Outcome(ProcResult r) =>
        r.Ok ? "reached " + FirstScreen : r.StoppedBecause is { } why ? "FAILED: " + why : $"FAILED: exit {r.ExitCode}";

    private static string? StopOnFailure(string line)
    {
        var error = line.StartsWith("E ", StringComparison.Ordinal);
        return PatcherBootHarness.IsFailure(error ? LogLevel.Error : LogLevel.Info, line) ? "the boot stopped on: " + line.Trim() : null;
    }
}

/// <summary>The statuses of one run, read from "qel.log" in its persistent-data folder (each line starts with its UTC time).</summary>
internal sealed class GameLog
{
    private readonly List<(DateTime At, string Status)> mStatuses = [];

    private GameLog()
    {
    }

    public IReadOnlyList<(DateTime At, string Status)> Statuses => mStatuses;

    public static GameLog Read(string data)
    {
        var log = new GameLog();
        foreach (var line in File.ReadLines(Path.Combine(data, "qel.log")))
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var at = line.IndexOf("status='", StringComparison.Ordinal);
            if (space <= 0 || at < 0 || !line.EndsWith('\'')
                || !DateTime.TryParse(line.AsSpan(0, space), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
            {
                continue;
            }

            log.mStatuses.Add((time, line[(at + "status='".Length)..^1]));
        }

        return log;
    }

    /// <summary>The time of the first status that starts with <paramref name="prefix"/>.</summary>
    public DateTime? First(string prefix) => mStatuses.FirstOrDefault(s => s.Status.StartsWith(prefix, StringComparison.Ordinal)) is { Status: not null } s ? s.At : null;

    public int Count(string prefix) => mStatuses.Count(s => s.Status.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>From "CDN patch list..." to "AOT meta...": the list, the cache check and every download.</summary>
    public TimeSpan? DownloadSpan => First("CDN patch list...") is { } a && First("AOT meta...") is { } b ? b - a : null;
}
