using Qel.Engine;

namespace Qel.Tests;

/// <summary>
/// The fast host's wait, for a test's own frame loop: rather than sleep between frames until a worker, a file read,
/// a transfer or a request has ended, the loop blocks on that work while the engine has nothing else due. A test
/// then takes the same frames however quick the machine is, and a frame budget is enough to tell a hang.
/// </summary>
internal static class BackgroundHold
{
    /// <summary>The longest one hold lasts: work that never ends fails the test rather than hanging it.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// While <paramref name="engine"/> waits on tracked background work alone, blocks until all of it has ended or
    /// <paramref name="wake"/> is cancelled (say, a test server began to hold a request, which only a clock the
    /// test moves can end); true when it waited.
    /// </summary>
    public static bool HoldOnBackground(this EngineHost engine, CancellationToken wake = default)
    {
        if (wake.IsCancellationRequested || !engine.WaitsOnlyOnBackground)
        {
            return false;
        }

        using var guard = CancellationTokenSource.CreateLinkedTokenSource(wake);
        guard.CancelAfter(Guard);
        var held = engine.Background.WaitForRunning(guard.Token);
        if (guard.IsCancellationRequested && !wake.IsCancellationRequested)
        {
            throw new TimeoutException($"background work of the engine did not end in {Guard.TotalSeconds} s");
        }

        return held;
    }
}
