namespace Qel.Engine;

/// <summary>Something a step routine can yield to pause itself. <c>null</c> waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Waits are given in float seconds; this absorbs the float-to-double rounding of their lengths.</summary>
    internal const double TimeTolerance = 1e-6;

    /// <summary>Called when the routine yields this wait; returns the state the routine keeps until the wait ends.</summary>
    internal abstract double Begin(EngineHost engine);

    /// <summary>True once the wait is over; <paramref name="mark"/> is what <see cref="Begin"/> returned.</summary>
    internal abstract bool IsOver(EngineHost engine, double mark);

    /// <summary>True when only background work can end the wait (see <see cref="BackgroundTasks"/>).</summary>
    internal virtual bool OnBackground => false;

    /// <summary>Waits the given seconds of real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealWait(seconds);

    /// <summary>Waits the given seconds of scaled game time (never ends while the time scale is 0).</summary>
    public static Wait GameSeconds(float seconds) => new GameWait(seconds);

    /// <summary>Waits until the condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>
    /// Waits until the condition holds, checked once per frame, where only background work can make it hold (a
    /// worker's result, a file read, a transfer, an HTTP request, each tracked in <see cref="EngineHost.Background"/>):
    /// a headless fast run holds its frames on that work instead of stepping them meanwhile.
    /// </summary>
    public static Wait UntilBackground(Func<bool> condition) => new BackgroundWait(condition);

    /// <summary>Waits until <paramref name="task"/> has ended (completed, failed or cancelled); the task is background work.</summary>
    public static Wait ForTask(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new TaskWait(task);
    }

    private sealed class RealWait(float seconds) : Wait
    {
        internal override double Begin(EngineHost engine) => engine.Time.RealTime + seconds;

        internal override bool IsOver(EngineHost engine, double mark) => engine.Time.RealTime >= mark - TimeTolerance;
    }

    private sealed class GameWait(float seconds) : Wait
    {
        internal override double Begin(EngineHost engine) => engine.Time.GameTime + seconds;

        internal override bool IsOver(EngineHost engine, double mark) => engine.Time.GameTime >= mark - TimeTolerance;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override double Begin(EngineHost engine) => 0;

        internal override bool IsOver(EngineHost engine, double mark) => condition();
    }

    private sealed class BackgroundWait(Func<bool> condition) : Wait
    {
        internal override bool OnBackground => true;

        internal override double Begin(EngineHost engine) => 0;

        internal override bool IsOver(EngineHost engine, double mark) => condition();
    }

    private sealed class TaskWait(Task task) : Wait
    {
        internal override bool OnBackground => true;

        internal override double Begin(EngineHost engine)
        {
            engine.Background.Add(task);
            return 0;
        }

        internal override bool IsOver(EngineHost engine, double mark) => task.IsCompleted;
    }
}
