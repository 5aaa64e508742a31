namespace Qel.Engine;

/// <summary>Plays a clip. The window's audio device follows these settings every frame.</summary>
public sealed class AudioSource : Component
{
    private float mVolume = 1f;

    internal override void OnTracked(EngineHost engine, bool tracked)
    {
        if (tracked)
        {
            engine.Audio.AddSource(this);
        }
        else
        {
            engine.Audio.RemoveSource(this);
        }
    }

    public AudioClip? Clip { get; set; }

    /// <summary>Volume in [0, 1].</summary>
    public float Volume
    {
        get => mVolume;
        set => mVolume = Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>When set, the global listener Volume does not scale this source.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>Starts when the object starts, if a clip is set.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds played of the clip, advanced by the frame's real time while playing.</summary>
    public float PlayTime { get; private set; }

    /// <summary>Raised on each <see cref="Play"/>, so the audio device restarts the stream.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Volume actually heard, after the listener Volume.</summary>
    public float EffectiveVolume(AudioState audio) => IgnoreListenerVolume ? mVolume : mVolume * audio.ListenerVolume;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        IsPlaying = true;
        IsPaused = false;
        PlayTime = 0;
        PlayCount++;
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    /// <summary>Resumes a paused source, or starts from the beginning.</summary>
    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlayTime = 0;
    }

    protected override void OnStarted()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        PlayTime += Engine.Time.RealDeltaTime;
        if (PlayTime < Clip.Length)
        {
            return;
        }

        if (Loop && Clip.Length > 0)
        {
            PlayTime %= Clip.Length;
        }
        else
        {
            Stop();
        }
    }
}
