using System.Diagnostics;

namespace Qel.Engine;

/// <summary>The wall clock, for a real window.</summary>
public sealed class WallClock : IClock
{
    private readonly long mStart = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(mStart).TotalSeconds;
}
