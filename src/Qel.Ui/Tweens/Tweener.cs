using Qel.Engine;

namespace Qel.Ui;

/// <summary>
/// Base of every tweener: moves a play position between 0 (start) and 1 (end) over <see cref="Duration"/>
/// seconds after <see cref="Delay"/>, forward or in reverse, driven by the engine clock (scaled game time
/// unless <see cref="IgnoreTimeScale"/>). Subclasses apply the position to what they animate.
/// </summary>
public abstract class Tweener : Component
{
    private float mFactor;
    private float mDelayLeft;
    private bool mPlaying;
    private int mDirection = 1;
    private bool mApplied;

    /// <summary>Seconds from start to end; 0 jumps at once.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds to wait after each play call before moving.</summary>
    public float Delay { get; set; }

    /// <summary>Follow real time instead of scaled game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    public TweenCurve Curve { get; set; } = TweenCurve.Linear;

    public TweenStyle Style { get; set; } = TweenStyle.Once;

    /// <summary>Object that receives <see cref="FinishedMessage"/> (with this tweener as argument) when a play finishes.</summary>
    public SceneObject? FinishedTarget { get; set; }

    /// <summary>Method name sent to <see cref="FinishedTarget"/> when a play finishes.</summary>
    public string? FinishedMessage { get; set; }

    /// <summary>Play forward when the object starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Play position in [0, 1]; setting it applies the value at once.</summary>
    public float Factor
    {
        get => mFactor;
        set
        {
            mFactor = Math.Clamp(value, 0f, 1f);
            Apply(Eased(mFactor));
            mApplied = true;
        }
    }

    public bool IsPlaying => mPlaying;

    /// <summary>+1 forward, -1 in reverse.</summary>
    public int Direction => mDirection;

    /// <summary>Called once each time a play of style <see cref="TweenStyle.Once"/> reaches its end (1 forward, 0 in reverse).</summary>
    public event Action<Tweener>? Finished;

    /// <summary>Plays toward the end from where the position stands.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays toward the start from where the position stands.</summary>
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        mDirection = forward ? 1 : -1;
        mDelayLeft = Delay;
        mPlaying = true;
        Enabled = true;
        if (!mApplied)
        {
            Factor = mFactor;
        }
    }

    /// <summary>Stops and puts the position at the start (0) or end (1).</summary>
    public void ResetTo(float factor)
    {
        mPlaying = false;
        Factor = factor;
    }

    /// <summary>Puts the position back at the start (0) and plays forward from there.</summary>
    public void Restart()
    {
        ResetTo(0);
        PlayForward();
    }

    public void Stop() => mPlaying = false;

    /// <summary>Writes the animated value for an eased position in [0, 1].</summary>
    protected abstract void Apply(float t);

    protected override void OnStarted()
    {
        if (PlayOnStart)
        {
            PlayForward();
        }
        else if (!mApplied)
        {
            Factor = mFactor;
        }
    }

    protected override void OnFrame()
    {
        if (!mPlaying)
        {
            return;
        }

        var dt = IgnoreTimeScale ? Engine.Time.RealDeltaTime : Engine.Time.DeltaTime;
        if (mDelayLeft > 0)
        {
            mDelayLeft -= dt;
            if (mDelayLeft > 0)
            {
                return;
            }

            dt = -mDelayLeft;
            mDelayLeft = 0;
        }

        var step = Duration <= 0 ? 1f : dt / Duration;
        var f = mFactor + (mDirection * step);
        if (Style != TweenStyle.Once && Duration > 0)
        {
            // Keep going past an end: wrap round for a loop, fold back for a ping-pong.
            while (f > 1f || f < 0f)
            {
                if (Style == TweenStyle.Loop)
                {
                    f += f > 1f ? -1f : 1f;
                }
                else
                {
                    f = f > 1f ? 2f - f : -f;
                    mDirection = -mDirection;
                }
            }

            mFactor = f;
            Apply(Eased(f));
            return;
        }

        f = Math.Clamp(f, 0f, 1f);
        mFactor = f;
        Apply(Eased(f));
        if ((mDirection > 0 && f >= 1f) || (mDirection < 0 && f <= 0f))
        {
            mPlaying = false;
            Finished?.Invoke(this);
            if (FinishedTarget.IsLive() && !string.IsNullOrEmpty(FinishedMessage))
            {
                FinishedTarget.SendWithArg(FinishedMessage, this, requireReceiver: true);
            }
        }
    }

    private float Eased(float t) => Curve switch
    {
        TweenCurve.EaseIn => t * t,
        TweenCurve.EaseOut => 1 - ((1 - t) * (1 - t)),
        TweenCurve.EaseInOut => t < 0.5f ? 2 * t * t : 1 - (2 * (1 - t) * (1 - t)),
        _ => t,
    };
}
