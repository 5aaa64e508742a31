/*
 * Adapts a DesktopWindow to IFrameHost: Open must succeed before RunFrame, which dereferences the
 * window Open creates, while Finish and Dispose also accept a window that never opened.
 */
using Qel.Engine;
using Qel.Engine.Desktop;

namespace Qel.Game;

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
            // The constructor threw before the assignment, so mWindow is still null here.
            return $"cannot open a window: {ex.Message}; run with --headless where no display is available";
        }
    }

    public bool RunFrame(CancellationToken stop) => mWindow!.RunFrame();

    /// <summary>
    /// Gives null without saving when no screenshot was asked for or Frames is still 0.
    /// </summary>
    public string? Finish() =>
        screenshot is { } file && mWindow is { Frames: > 0 } window ? window.SaveScreenshot(file) : null;

    public void Dispose() => mWindow?.Dispose();
}
