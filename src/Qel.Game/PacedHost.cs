using Qel.Engine;

namespace Qel.Game;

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
