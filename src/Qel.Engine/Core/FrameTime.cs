namespace Qel.Engine;

/// <summary>Frame number and the two clocks: real time and scaled game time.</summary>
public sealed class FrameTime
{
    private float mTimeScale = 1f;

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Real seconds since the engine started; not scaled, not reset by scene loads.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Scaled game seconds since the engine started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Scaled seconds the current frame advanced game time by.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds the current frame took.</summary>
    public float RealDeltaTime { get; internal set; }

    /// <summary>Factor from real to game time; 0 freezes game time.</summary>
    public float TimeScale
    {
        get => mTimeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            mTimeScale = value;
        }
    }
}
