using Qel.Engine;
using Qel.Engine.Desktop;

namespace Qel.Game;

/// <summary>Runs the game in a desktop window, paced by the window (target frame rate, vertical sync).</summary>
internal static class Windowed
{
    public static int Run(GameOptions options)
    {
        var boot = GameBoot.Start(options, new WallClock());
        var engine = boot.Engine;
        if (options.VisualCheck && engine.App.TargetFrameRate <= 0)
        {
            // The check scene sets no rate of its own; without one an off-screen display would spin.
            engine.App.TargetFrameRate = 60;
        }

        DesktopWindow window;
        try
        {
            window = new DesktopWindow(engine);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"[Game] cannot open a window: {ex.Message}; run with --headless where no display is available");
            Log.CloseFile();
            return 3;
        }

        int code;
        using (window)
        {
            while (boot.ExitCode is null && window.RunFrame())
            {
                boot.AfterFrame();
            }

            // Closing the window is the user's way to end the game: a clean exit.
            code = boot.ExitCode ?? 0;
            if (options.Screenshot is { } file && window.Frames > 0 && window.SaveScreenshot(file) is { } error)
            {
                Log.Error("[Game] " + error);
                code = code == 0 ? 4 : code;
            }
        }

        Log.Info($"[Game] exit {code} after {engine.Time.FrameCount} frames");
        Log.CloseFile();
        return code;
    }
}
