using System.Collections;
using Qel.Engine;

/// <summary>
/// Base of every screen: the lifecycle (begin, open after a delay, end of opening, unload), the active
/// screen that receives notifications, the audio fades and the graphics settings.
/// </summary>
public class ScrBase : ShaderTimer
{
    public const float FADE_VOLUME_UP_TM = 2.0f;
    public const float FADE_VOLUME_DOWN_TM = 1.0f;

    /// <summary>The screen that receives notifications; none between an unload and the next <see cref="Init"/>.</summary>
    public static ScrBase? activeInst;

    public string scnName = "";
    protected bool mInited;
    protected ScrLoader? mLoader;
    protected SceneObject? mTr;
    private float mFadeVolue;
    private float mFadeVolueSpeed = 1f / FADE_VOLUME_UP_TM;

    public SceneObject? tr => mTr;

    public Camera? cam2D => mLoader?._Cam2D;

    /// <summary>Hands a notification to the active screen; false when no screen is active.</summary>
    public static bool Notify(string _notification, object[] _obj) => activeInst is { } s && s.onNotify(_notification, _obj);

    /// <summary>Called once by the scene loader right after attaching the screen.</summary>
    public void Init(ScrLoader? _loader, string? _scnName)
    {
        mLoader = _loader;
        mTr = Object;
        scnName = _scnName ?? "";
        activeInst = this;
        onBeginInit();
        OnGraphicsChanged();
        OnVolumeChanged();
    }

    /// <summary>Fades out and, after a second of real time, calls <paramref name="_unloadedDele"/> (none: nothing to call).</summary>
    public void UnloadScene(CMAOT.SimpleDelegate? _unloadedDele)
    {
        UtilAOT.SafeCoroutine(this, unloadSceneCoroutine(_unloadedDele));
        activeInst = null;
    }

    /// <summary>Applies <see cref="GameAOT.sfx"/> and <see cref="GameAOT.bgm"/>.</summary>
    public virtual void OnVolumeChanged()
    {
        Engine.Audio.ListenerVolume = GameAOT.sfx;
        var bgm = Music;
        if (bgm is null)
        {
            return;
        }

        bgm.Volume = GameAOT.bgm;
        if (GameAOT.bgm > 0)
        {
            if (!bgm.IsPlaying && mInited)
            {
                StartMusic(bgm);
            }
        }
        else
        {
            bgm.Pause();
        }
    }

    /// <summary>Applies <see cref="GameAOT.graphicsLv"/>: quality level, shader ceiling and bloom.</summary>
    public virtual void OnGraphicsChanged()
    {
        var bloom = Engine.Graphics.MainCamera?.Object.GetComponent<BloomEffect>();
        int quality, lod;
        bool bloomOn;
        switch (GameAOT.graphicsLv)
        {
            case GraphicsIndex.high:
                (quality, lod, bloomOn) = (2, GraphicsShader.high, true);
                break;
            case GraphicsIndex.medium:
                (quality, lod, bloomOn) = (1, GraphicsShader.medium, true);
                break;
            case GraphicsIndex.low:
                (quality, lod, bloomOn) = (0, GraphicsShader.low, false);
                break;
            default:
                return;
        }

        Engine.Graphics.QualityLevel = quality;
        Engine.Graphics.ShaderLodCeiling = lod;
        if (bloom is not null)
        {
            bloom.Enabled = bloomOn;
        }
    }

    protected virtual void onBeginInit()
    {
    }

    protected virtual void onEndInit()
    {
    }

    protected virtual void onDeinit()
    {
    }

    protected virtual bool onNotify(string _notification, object[] _obj) => true;

    /// <summary>Starts the opening after <paramref name="_delayTm"/> seconds of real time.</summary>
    protected void openScene(float _delayTm) => UtilAOT.SafeCoroutine(this, initFinishedCoroutin(_delayTm));

    protected IEnumerator initFinishedCoroutin(float _delayTm)
    {
        yield return Wait.RealSeconds(_delayTm);
        mInited = true;
        if (mLoader.IsLive() && mLoader._Loading.IsLive())
        {
            mLoader._Loading.PlayForward();
        }

        playBGM();
        mFadeVolueSpeed = 1f / FADE_VOLUME_UP_TM;
        yield return Wait.RealSeconds(1.0f);
        onEndInit();
    }

    protected IEnumerator unloadSceneCoroutine(CMAOT.SimpleDelegate? _unloadedDele)
    {
        if (mLoader.IsLive() && mLoader._Loading.IsLive())
        {
            var cover = mLoader._Loading;
            cover.Object.SetActive(true);
            cover.Factor = 1;
            cover.PlayReverse();
        }

        mFadeVolueSpeed = -1f / FADE_VOLUME_DOWN_TM;
        yield return Wait.RealSeconds(1.0f);
        onDeinit();
        _unloadedDele?.Invoke();
    }

    /// <summary>Starts the scene's music at the faded volume; the listener volume never scales it.</summary>
    protected void playBGM()
    {
        var bgm = Music;
        if (bgm is null)
        {
            return;
        }

        bgm.IgnoreListenerVolume = true;
        bgm.Volume = mFadeVolue * GameAOT.bgm;
        if (GameAOT.bgm > 0)
        {
            StartMusic(bgm);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!mInited)
        {
            return;
        }

        mFadeVolue = Math.Clamp(mFadeVolue + (mFadeVolueSpeed * Engine.Time.DeltaTime), 0f, 1f);
        if (mFadeVolueSpeed != 0)
        {
            if (mLoader.IsLive() && mLoader._BGM.IsLive() && mLoader._BGM.IsPlaying)
            {
                mLoader._BGM.Volume = mFadeVolue * GameAOT.bgm;
            }

            Engine.Audio.ListenerVolume = GameAOT.sfx * mFadeVolue;
        }

        if ((mFadeVolueSpeed > 0 && mFadeVolue >= 1f) || (mFadeVolueSpeed < 0 && mFadeVolue <= 0f))
        {
            mFadeVolueSpeed = 0;
        }
    }

    /// <summary>The loader's music source when it exists and holds a clip.</summary>
    private AudioSource? Music => mLoader.IsLive() && mLoader._BGM.IsLive() && mLoader._BGM.Clip is not null ? mLoader._BGM : null;

    // A paused track resumes where it stopped; otherwise it starts from the beginning.
    private static void StartMusic(AudioSource bgm)
    {
        if (bgm.IsPaused)
        {
            bgm.UnPause();
        }
        else
        {
            bgm.Play();
        }
    }
}
