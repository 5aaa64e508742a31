/*
 * Checks the command that VoiceRules.Next returns for an AudioSource, with no sound device
 * involved. A test changes the source, then calls the Next helper with a flag that stands for
 * whether the device is playing. The voice state carries over between calls, so their order and
 * number matter. The last test covers effective volume instead.
 */
using Qel.Tests;

namespace Qel.Engine.Desktop.Tests;

// Engines are process-wide (EngineHost.Current): these tests build their own and must not overlap.
[Collection("engine")]
public sealed class VoiceRulesTests : IDisposable
{
    private readonly SettingScope mQuiet = SettingScope.QuietConsole();
    private readonly ManualClock mClock = new();
    private readonly Qel.Engine.EngineHost mEngine;
    private readonly AudioSource mSource;
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from VoiceState.New.
    /// </summary>
    private VoiceState mVoice = VoiceState.New;

    public VoiceRulesTests()
    {
        mEngine = new Qel.Engine.EngineHost(mClock);
        mSource = new SceneObject(mEngine, "Music").AddComponent<AudioSource>();
        mSource.Clip = new AudioClip("bgm", 2f);
    }

    public void Dispose() => mQuiet.Dispose();

    private VoiceCommand Next(bool devicePlaying) => VoiceRules.Next(mSource, ref mVoice, devicePlaying);

    [Fact]
    public void Play_starts_once_and_a_second_play_restarts()
    {
        Assert.Equal(VoiceCommand.None, Next(false));
        mSource.Play();
        Assert.Equal(VoiceCommand.Play, Next(false));
        Assert.Equal(VoiceCommand.None, Next(true));
        mSource.Play();
        // The device is still playing here, so the restart comes from the second Play call, not
        // from silence.
        Assert.Equal(VoiceCommand.Play, Next(true));
    }

    [Fact]
    public void Pause_holds_and_unpause_resumes_where_it_was()
    {
        mSource.Play();
        // The result is dropped, but the call consumes the pending start so that Pause meets a
        // started voice.
        Next(false);
        mSource.Pause();
        Assert.Equal(VoiceCommand.Pause, Next(true));
        // Silence while paused must not count as the clip running out.
        Assert.Equal(VoiceCommand.None, Next(false));
        mSource.UnPause();
        Assert.Equal(VoiceCommand.Resume, Next(false));
        Assert.Equal(VoiceCommand.None, Next(true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_looping_source_restarts_when_the_device_runs_out(bool loop)
    {
        mSource.Loop = loop;
        mSource.Play();
        Next(false);
        // The voice has started and the device is now silent, meaning the clip ended.
        Assert.Equal(loop ? VoiceCommand.Play : VoiceCommand.None, Next(false));
    }

    [Fact]
    public void Stop_silences_and_an_inactive_object_holds_the_sound()
    {
        mSource.Play();
        Next(false);
        mSource.Object.SetActive(false);
        // Deactivation pauses rather than stops, which lets reactivation answer Resume.
        Assert.Equal(VoiceCommand.Pause, Next(true));
        mSource.Object.SetActive(true);
        Assert.Equal(VoiceCommand.Resume, Next(false));
        mSource.Stop();
        Assert.Equal(VoiceCommand.Stop, Next(true));
        Assert.Equal(VoiceCommand.None, Next(false));
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.5f)]
    public void Listener_volume_scales_every_source_that_does_not_ignore_it(bool ignore, float heard)
    {
        mEngine.Audio.ListenerVolume = 0.5f;
        mSource.Volume = 0.5f;
        mSource.IgnoreListenerVolume = ignore;
        // 0.5 × 0.5 gives 0.25, or 0.5 when the listener is ignored; these floats are exact, so no
        // tolerance is needed.
        Assert.Equal(heard, mSource.EffectiveVolume(mEngine.Audio));
    }
}
