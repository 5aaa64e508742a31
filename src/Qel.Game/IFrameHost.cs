using Qel.Engine;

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
