using System.Diagnostics;
using System.Reflection;
using Qel.Tests;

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
    /// child's environment. <paramref name="onLine"/> sees each line of the game's output as it comes.
    /// </summary>
    public static async Task<(int Code, string Output)> RunAsync(
        IEnumerable<string> gameArgs, bool window, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null, Action<string>? onLine = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var ownDisplay = environment?.ContainsKey("DISPLAY") == true;
        var xvfb = window && !ownDisplay ? DisplayRunner : null;
        using var auth = xvfb is { Length: > 0 } ? new TempFolder("qel-xauth-") : null;
        if (auth is not null)
        {
            // An authority file of our own: xvfb-run then makes no folder of its own, whose removal at exit fails now
            // and then and turns the game's exit code into its own 5.
            psi.FileName = xvfb!;
            foreach (var a in new[] { "-a", "-f", auth.Combine("Xauthority"), "-s", "-screen 0 1280x1024x24", "dotnet" })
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
        // On their own threads: a read of the child's pipe may block, and the caller goes on while the game runs.
        var stdout = Task.Run(() => ReadLinesAsync(p.StandardOutput, onLine));
        var stderr = Task.Run(() => ReadLinesAsync(p.StandardError, onLine));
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

    /// <summary>Runs a tool on <paramref name="display"/> to its end; its exit code and output.</summary>
    public static async Task<(int Code, string Output)> ToolAsync(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = Task.Run(() => p.StandardOutput.ReadToEndAsync());
        var stderr = Task.Run(() => p.StandardError.ReadToEndAsync());
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>Whether <paramref name="name"/> is a program on the PATH.</summary>
    public static bool Has(string name) => Which(name) is not null;

    private static async Task<string> ReadLinesAsync(StreamReader reader, Action<string>? onLine)
    {
        var text = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            text.AppendLine(line);
            onLine?.Invoke(line);
        }

        return text.ToString();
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

/// <summary>An X server of the test's own (Xvfb) on a display number it picked itself, so tools can reach the game's window.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process mServer;

    private VirtualDisplay(Process server, string name)
    {
        mServer = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY takes it (":N").</summary>
    public string Name { get; }

    /// <summary>Starts the server; it is ready once it has said its number.</summary>
    public static async Task<VirtualDisplay> StartAsync()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        var server = Process.Start(psi)!;
        _ = Task.Run(() => server.StandardError.ReadToEndAsync());
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var number = await server.StandardOutput.ReadLineAsync(limit.Token);
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }

        return new VirtualDisplay(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!mServer.HasExited)
        {
            mServer.Kill();
            mServer.WaitForExit();
        }

        mServer.Dispose();
    }
}

/// <summary>A test that drives the window with synthetic input: needs Xvfb and xdotool, and skips without them only outside CI.</summary>
public sealed class InputFactAttribute : FactAttribute
{
    public InputFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || ((!GameRun.Has("Xvfb") || !GameRun.Has("xdotool")) && !GameRun.IsCi))
        {
            Skip = "needs Xvfb and xdotool on Linux (apt-get install xvfb xdotool; in CI this test must run)";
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
