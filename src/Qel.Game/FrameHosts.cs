using Qel.Engine;
using Qel.Engine.Desktop;

namespace Qel.Game;

/// <summary>
/// One way of running the game's frames. <see cref="GameBoot"/> drives it and owns every exit condition of the
/// command line; a host only runs frames on its clock and says when it ends the run itself.
/// </summary>
internal interface IFrameHost : IDisposable
{
    /// <summary>The clock the engine runs on.</summary>
    IClock Clock { get; }

    /// <summary>What that clock counts, for the log: "virtual" or "wall".</summary>
    string ClockKind { get; }

    /// <summary>Makes the host ready for <paramref name="engine"/>; an error text when it cannot run at all.</summary>
    string? Open(Qel.Engine.EngineHost engine);

    /// <summary>
    /// Runs one frame; false once the host ends the run of its own (the window was closed). A host that waits before
    /// its frame gives up waiting once <paramref name="stop"/> is cancelled (the run's time-out, Ctrl+C).
    /// </summary>
    bool RunFrame(CancellationToken stop);

    /// <summary>Last work before the host closes (the window's screenshot); an error text when it failed.</summary>
    string? Finish() => null;
}

/// <summary>
/// No window, virtual time: every frame advances exactly one frame period, as fast as the machine goes. While the
/// game has nothing to do but wait on background work (a transfer, a worker, a file read), the host blocks on that
/// work instead of stepping frames, and the content catalog's worker jobs run where they are made; so a start
/// reaches the same screen at the same frame every run.
/// </summary>
internal sealed class FastHost : IFrameHost
{
    private Qel.Engine.EngineHost? mEngine;

    public IClock Clock { get; } = new VirtualClock();

    public string ClockKind => "virtual";

    /// <summary>Times the host waited on background work between frames.</summary>
    public int Holds { get; private set; }

    public string? Open(Qel.Engine.EngineHost engine)
    {
        mEngine = engine;
        engine.Background.RunInline = true;
        return null;
    }

    public bool RunFrame(CancellationToken stop)
    {
        var engine = mEngine!;
        Hold(engine, stop);
        engine.Step();

        // Once more before the game's own work between frames (the catalog's update), which looks at the same work.
        Hold(engine, stop);
        return true;
    }

    public void Dispose()
    {
    }

    private void Hold(Qel.Engine.EngineHost engine, CancellationToken stop)
    {
        if (!stop.IsCancellationRequested && engine.WaitsOnlyOnBackground && engine.Background.WaitForRunning(stop))
        {
            Holds++;
        }
    }
}

/// <summary>No window, wall time: each frame is followed by a sleep for what is left of its frame period.</summary>
internal sealed class PacedHost : IFrameHost
{
    private Qel.Engine.EngineHost? mEngine;

    public IClock Clock { get; } = new WallClock();

    public string ClockKind => "wall";

    public string? Open(Qel.Engine.EngineHost engine)
    {
        mEngine = engine;
        return null;
    }

    public bool RunFrame(CancellationToken stop)
    {
        var engine = mEngine!;
        var start = Clock.Now;
        engine.Step();
        var left = engine.FramePeriod - (Clock.Now - start);
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }

        return true;
    }

    public void Dispose()
    {
    }
}

/// <summary>The desktop window, paced by the window itself (target frame rate, vertical sync).</summary>
internal sealed class WindowHost(string? screenshot) : IFrameHost
{
    private DesktopWindow? mWindow;

    public IClock Clock { get; } = new WallClock();

    public string ClockKind => "wall";

    public string? Open(Qel.Engine.EngineHost engine)
    {
        try
        {
            mWindow = new DesktopWindow(engine);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return $"cannot open a window: {ex.Message}; run with --headless where no display is available";
        }
    }

    public bool RunFrame(CancellationToken stop) => mWindow!.RunFrame();

    public string? Finish() =>
        screenshot is { } file && mWindow is { Frames: > 0 } window ? window.SaveScreenshot(file) : null;

    public void Dispose() => mWindow?.Dispose();
}
