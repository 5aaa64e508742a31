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
