using System.Reflection;

namespace Qel.Engine;

/// <summary>Settings and requests the game makes of the application host.</summary>
public sealed class AppServices
{
    /// <summary>Never let the screen sleep.</summary>
    public const int NeverSleep = -1;

    /// <summary>Frames per second the host aims for; -1 lets it run as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame; 0 turns vertical sync off.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/>.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Whether the game runs on a mobile platform; a desktop host answers false.</summary>
    public bool IsMobile { get; set; }

    /// <summary>Version text of the installed game: the program's own version (MSBuild <c>Version</c>), "" when it has none.</summary>
    public string Version { get; set; } = ProgramVersion(Assembly.GetEntryAssembly());

    public Texture? Cursor { get; private set; }

    public System.Numerics.Vector2 CursorHotSpot { get; private set; }

    public CursorMode CursorMode { get; private set; }

    /// <summary>Set once <see cref="Quit"/> was called; the host ends the run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code the host returns after a quit request.</summary>
    public int ExitCode { get; private set; }

    public void SetCursor(Texture? image, System.Numerics.Vector2 hotSpot, CursorMode mode)
    {
        Cursor = image;
        CursorHotSpot = hotSpot;
        CursorMode = mode;
    }

    /// <summary>Full collection of the managed heap, as at a scene start.</summary>
    public void CollectHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    /// <summary>
    /// The informational version of <paramref name="program"/> without its build metadata ("1.2.0+abc" gives
    /// "1.2.0"), else its assembly version; "" for none.
    /// </summary>
    public static string ProgramVersion(Assembly? program)
    {
        var text = program?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? program?.GetName().Version?.ToString(3)
            ?? "";
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return (plus >= 0 ? text[..plus] : text).Trim();
    }

    public void Quit(int exitCode = 0)
    {
        if (!QuitRequested)
        {
            Log.Info($"[Engine] quit requested (exit code {exitCode})");
        }

        QuitRequested = true;
        ExitCode = exitCode;
    }
}
