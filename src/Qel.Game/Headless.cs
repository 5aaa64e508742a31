/*
 * Steps the engine frame by frame on the calling thread until the boot sets an exit code or Ctrl+C
 * cancels the token, then closes the log.
 */
using Qel.Engine;

namespace Qel.Game;

/// <summary>Runs the game without a window: on virtual time with --fast, else paced by the wall clock.</summary>
internal static class Headless
{
    public static int Run(GameOptions options)
    {
        IClock clock = options.Fast ? new VirtualClock() : new WallClock();
        var boot = GameBoot.Start(options, clock);
        var engine = boot.Engine;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the process alive on Ctrl+C, so the loop can finish its frame and the log gets
            // closed.
            e.Cancel = true;
            stop.Cancel();
        };

        while (boot.ExitCode is null && !stop.IsCancellationRequested)
        {
            var frameStart = engine.Clock.Now;
            engine.Step();
            boot.AfterFrame();
            if (!options.Fast)
            {
                // A 0.020 s period with 0.015 s of work sleeps 0.005 s; an overrun goes negative
                // and skips the sleep.
                var left = engine.FramePeriod - (engine.Clock.Now - frameStart);
                if (left > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(left));
                }
            }
        }

        // ExitCode is still null here only when Ctrl+C ended the loop, giving 130.
        Log.Info($"[Game] exit {boot.ExitCode ?? 130} after {engine.Time.FrameCount} frames");
        Log.CloseFile();
        return boot.ExitCode ?? 130;
    }
}
