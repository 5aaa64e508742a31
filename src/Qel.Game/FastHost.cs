using Qel.Engine;

namespace Qel.Game;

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
