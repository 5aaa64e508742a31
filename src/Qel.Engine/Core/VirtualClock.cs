namespace Qel.Engine;

/// <summary>Virtual time for headless fast runs: every frame moves time by exactly one frame period.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }

    public void OnFrame(double framePeriod) => Now += framePeriod;
}
