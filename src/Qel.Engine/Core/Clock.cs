using System.Diagnostics;

namespace Qel.Engine;

/// <summary>Source of real time for the frame loop, in seconds since the clock began.</summary>
public interface IClock
{
    double Now { get; }

    /// <summary>Called by the frame loop once at the start of every frame, before <see cref="Now"/> is read.</summary>
    void OnFrame(double framePeriod)
    {
    }
}

/// <summary>The wall clock, for a real window.</summary>
public sealed class WallClock : IClock
{
    private readonly long mStart = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(mStart).TotalSeconds;
}

/// <summary>A clock that only moves when told to: tests advance it by hand between frames.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}

/// <summary>Virtual time for headless fast runs: every frame moves time by exactly one frame period.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }

    public void OnFrame(double framePeriod) => Now += framePeriod;
}
