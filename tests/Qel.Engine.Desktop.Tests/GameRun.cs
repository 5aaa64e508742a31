using System.Diagnostics;
using System.Reflection;

namespace Qel.Engine.Desktop.Tests;

/// <summary>Runs the built game as a child process, under a virtual display when one is needed.</summary>
internal static class GameRun
{
    public static string RepoRoot { get; } = FindRoot();

    public static string GameDll
    {
        get
        {
            var config = typeof(GameRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "Configuration").Value!;
            return Path.Combine(RepoRoot, "src", "Qel.Game", "bin", config, "net10.0", "Qel.Game.dll");
        }
    }

    /// <summary>True in a CI run, where a window test must run rather than skip.</summary>
    public static bool IsCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>xvfb-run when installed (a private display, nothing pops up); else the session's own display; else none.</summary>
    public static string? DisplayRunner =>
        Which("xvfb-run") is { } x ? x : !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "" : null;

    /// <summary>
    /// Runs the game with <paramref name="gameArgs"/>. A window run gets a virtual display, unless
    /// <paramref name="environment"/> names a DISPLAY of its own; entries there override (null removes) the
    /// child's environment.
    /// </summary>
    public static async Task<(int Code, string Output)> RunAsync(
        IEnumerable<string> gameArgs, bool window, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var ownDisplay = environment?.ContainsKey("DISPLAY") == true;
        if (window && !ownDisplay && DisplayRunner is { Length: > 0 } xvfb)
        {
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = "dotnet";
        }

        if (!window)
        {
            psi.Environment.Remove("DISPLAY");
        }
        else if (OperatingSystem.IsLinux() && !psi.Environment.ContainsKey("ALSA_CONFIG_PATH"))
        {
            // A silent sound device, so the audio path runs the same with or without sound hardware.
            psi.Environment["ALSA_CONFIG_PATH"] = NullAudioConfig.Value;
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                psi.Environment.Remove(name);
            }
            else
            {
                psi.Environment[name] = value;
            }
        }

        psi.ArgumentList.Add(GameDll);
        foreach (var a in gameArgs)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            return (-1, $"timed out after {timeout}\n{await stdout}\n{await stderr}");
        }

        return (p.ExitCode, await stdout + "\n" + await stderr);
    }

    private static readonly Lazy<string> NullAudioConfig = new(() =>
    {
        var f = Path.Combine(Path.GetTempPath(), "qel-test-asound-null.conf");
        File.WriteAllText(f, "pcm.!default { type null }\nctl.!default { type null }\n");
        return f;
    });

    private static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f))
            {
                return f;
            }
        }

        return null;
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Qel.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("Qel.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// Tests that start the game as a child process run one at a time: virtual displays picked at the same moment
/// race for one display number, and a game that loses the race dies inside the native window library.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameProcessCollection
{
    public const string Name = "game process";
}

/// <summary>A test that needs a window: skipped only where no display can be had and this is not a CI run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameRun.DisplayRunner is null && !GameRun.IsCi)
        {
            Skip = "no display and no xvfb-run (install xvfb, or run under CI where this test must pass)";
        }
    }
}

/// <summary>A theory whose every row needs a window: skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (GameRun.DisplayRunner is null && !GameRun.IsCi)
        {
            Skip = "no display and no xvfb-run (install xvfb, or run under CI where this test must pass)";
        }
    }
}
