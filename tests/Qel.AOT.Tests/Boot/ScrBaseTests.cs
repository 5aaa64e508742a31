/*
 * Drives screens through loading, opening, volume and graphics changes, and unloading on a manual
 * clock, so that time passes only when a test runs a frame. A test stores the screen class in
 * ScrLoader.screenType, loads a scene holding a loader, and runs two frames, after which the
 * screen is attached. ProbeScreen logs its hooks in ScreenProbe with their real time, while
 * PlainScreen keeps the base hooks. The statics are shared by the boot tests, hence the
 * non-parallel collection and a new BootWorld per test.
 */
using Qel.Engine;

namespace Qel.AOT.Tests.Boot;

[Collection(BootCollection.Name)]
public sealed class ScrBaseTests : IDisposable
{
    /// <summary>
    /// Matches ProbeScreen.OpenDelay, so the two frames that follow the begin hook carry the screen
    /// past its opening.
    /// </summary>
    private const double Step = 0.05;
    private readonly BootWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Opening_and_unload_wait_on_real_time_while_the_audio_fade_follows_game_time(float scale)
    {
        mWorld.AddScene("scnA");
        mWorld.AddScene("scnB");
        ScrLoader.screenType = typeof(ProbeScreen);
        mWorld.Engine.LoadScene("scnA");
        // Set before the first frame, so both the opening delay and the fade run under the tested
        // scale.
        mWorld.Engine.Time.TimeScale = scale;
        mWorld.Frame(Step);
        mWorld.Frame(Step);
        var begin = ScreenProbe.Find(nameof(ProbeScreen), "begin")!.Value.RealTime;

        // The opening delay and the second after it are real time, whatever the scale.
        mWorld.Frame(Step);
        mWorld.Frame(Step);
        Assert.Equal(1, mWorld.Cover.Direction);
        // A finished cover also counts, because only its direction and its start matter here.
        Assert.True(mWorld.Cover.IsPlaying || mWorld.Cover.Factor == 1f);
        Assert.True(mWorld.Music.IsPlaying);
        Assert.True(mWorld.Music.IgnoreListenerVolume);
        var opened = mWorld.Engine.Time.RealTime;
        mWorld.RunFor(0.5, Step);
        // The fade-in gains 0.5 per game second: half a real second gives 0 at scale 0, 0.25 at
        // scale 1 and 0.5 at scale 2. The 0.06 tolerance covers one frame, which at scale 2 is 0.1
        // game seconds or 0.05 of volume.
        var expected = Math.Min(1f, 0.5f * scale * 0.5f);
        Assert.Equal(expected, mWorld.Engine.Audio.ListenerVolume, 0.06f);
        Assert.Equal(expected * GameAOT.bgm, mWorld.Music.Volume, 0.06f);

        mWorld.RunFor(0.6, Step);
        var end = ScreenProbe.Find(nameof(ProbeScreen), "end")!.Value.RealTime;
        // Two waits run in a row, 0.05 s and 1 s, and each can overrun by up to one frame, giving
        // 1.05 to 1.15 s. The 1e-6 absorbs rounding.
        Assert.InRange(end - begin, ProbeScreen.OpenDelay + 1.0 - 1e-6, ProbeScreen.OpenDelay + 1.0 + (2 * Step) + 1e-6);

        var beforeUnload = mWorld.Engine.Audio.ListenerVolume;
        ScrLoader.LoadScene(typeof(OtherScreen), "scnB");
        var unloadStart = mWorld.Engine.Time.RealTime;
        // Checked before another frame runs: the LoadScene call itself brings the cover back and
        // plays it in reverse.
        Assert.True(mWorld.Cover.Object.ActiveSelf);
        Assert.Equal(-1, mWorld.Cover.Direction);
        mWorld.RunFor(0.5, Step);
        // Fading out is twice as fast as fading in, 1 per game second, and stops at 0. At scale 0
        // the volume stays where it was, yet the unload still finishes after one real second.
        var fadedOut = Math.Max(0f, beforeUnload - (scale * 0.5f));
        Assert.Equal(fadedOut, mWorld.Engine.Audio.ListenerVolume, 0.06f);

        mWorld.RunFor(0.6, Step);
        var deinit = ScreenProbe.Find(nameof(ProbeScreen), "deinit")!.Value.RealTime;
        Assert.InRange(deinit - unloadStart, 1.0 - 1e-6, 1.0 + Step + 1e-6);
        Assert.Equal("scnB", mWorld.Engine.ActiveSceneName);
    }

    [Fact]
    public void Init_runs_the_begin_hook_then_graphics_then_volume()
    {
        mWorld.AddScene("scnA");
        ScrLoader.screenType = typeof(ProbeScreen);
        mWorld.Engine.LoadScene("scnA");
        mWorld.Frame();
        mWorld.Frame();

        // Two frames of 1/60 s end before the 0.05 s opening delay does, so the list holds the
        // init steps alone, with no "end" entry.
        Assert.Equal(["begin", "graphics", "volume"], ScreenProbe.Events.Select(e => e.Event));
        Assert.Equal(GameAOT.sfx, mWorld.Engine.Audio.ListenerVolume);
        Assert.Equal(GameAOT.bgm, mWorld.Music.Volume);
        Assert.False(mWorld.Music.IsPlaying); // music waits for the opening
    }

    /// <summary>
    /// Levels 3 and -1 lie outside the known ones and must leave everything alone: 7 and 123 are
    /// the values the test sets beforehand, and a null bloomOn means unchanged.
    /// </summary>
    [Theory]
    [InlineData(GraphicsIndex.high, 2, GraphicsShader.high, true)]
    [InlineData(GraphicsIndex.medium, 1, GraphicsShader.medium, true)]
    [InlineData(GraphicsIndex.low, 0, GraphicsShader.low, false)]
    [InlineData(3, 7, 123, null)]
    [InlineData(-1, 7, 123, null)]
    public void Graphics_level_sets_quality_shader_ceiling_and_bloom(int level, int quality, int lod, bool? bloomOn)
    {
        var screen = AttachPlain();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().IsMain = true;
        var bloom = cam.AddComponent<BloomEffect>();
        mWorld.Engine.Graphics.QualityLevel = 7;
        mWorld.Engine.Graphics.ShaderLodCeiling = 123;
        // Starts opposite to the expected result, so a known level passes only if the call really
        // switches bloom. For null it starts on and has to stay on.
        bloom.Enabled = !(bloomOn ?? false);
        var bloomBefore = bloom.Enabled;

        GameAOT.graphicsLv = level;
        screen.OnGraphicsChanged();

        Assert.Equal(quality, mWorld.Engine.Graphics.QualityLevel);
        Assert.Equal(lod, mWorld.Engine.Graphics.ShaderLodCeiling);
        Assert.Equal(bloomOn ?? bloomBefore, bloom.Enabled);
    }

    [Fact]
    public void Graphics_change_without_a_main_camera_still_sets_quality()
    {
        // The scene built by AddScene contains no camera, so there is no bloom effect to reach
        // through one.
        var screen = AttachPlain();
        GameAOT.graphicsLv = GraphicsIndex.low;
        screen.OnGraphicsChanged();
        Assert.Equal(0, mWorld.Engine.Graphics.QualityLevel);
    }

    [Fact]
    public void Muted_music_stays_off_and_restarts_only_once_the_screen_has_opened()
    {
        // Music needs both an opened screen and a non-zero bgm; the steps below supply one
        // condition at a time before both hold.
        GameAOT.bgm = 0;
        mWorld.AddScene("scnA");
        ScrLoader.screenType = typeof(ProbeScreen);
        mWorld.Engine.LoadScene("scnA");
        mWorld.Frame(Step);
        mWorld.Frame(Step);
        var screen = ScrLoader.screen!;

        GameAOT.bgm = 0.8f;
        screen.OnVolumeChanged(); // not opened yet
        Assert.False(mWorld.Music.IsPlaying);

        GameAOT.bgm = 0;
        mWorld.RunFor(0.2, Step); // opened: playBGM does not start muted music
        Assert.False(mWorld.Music.IsPlaying);

        GameAOT.bgm = 0.8f;
        screen.OnVolumeChanged();
        Assert.True(mWorld.Music.IsPlaying);
        Assert.Equal(0.8f, mWorld.Music.Volume);

        GameAOT.bgm = 0;
        screen.OnVolumeChanged();
        // Muting pauses the source instead of leaving it playing at volume zero.
        Assert.True(mWorld.Music.IsPaused);
    }

    [Fact]
    public void Volume_change_during_a_fade_is_overwritten_by_the_next_fade_frame()
    {
        mWorld.AddScene("scnA");
        ScrLoader.screenType = typeof(ProbeScreen);
        mWorld.Engine.LoadScene("scnA");
        mWorld.Frame(Step);
        mWorld.Frame(Step);
        mWorld.RunFor(0.5, Step);
        var screen = ScrLoader.screen!;

        screen.OnVolumeChanged();
        // The call writes the full bgm at once. About 0.5 s into the fade its own level is near a
        // quarter, so the next frame pulls the volume back below half of bgm.
        Assert.Equal(GameAOT.bgm, mWorld.Music.Volume);
        mWorld.Frame(Step);
        Assert.True(mWorld.Music.Volume < GameAOT.bgm * 0.5f);
    }

    [Fact]
    public void Notify_reaches_the_active_screen_and_answers_false_when_none_is_active()
    {
        Assert.False(ScrBase.Notify("hello", []));

        AttachPlain();
        // PlainScreen does not override onNotify, so true is the base hook's answer.
        Assert.True(ScrBase.Notify("hello", []));

        ScrBase.activeInst = null;
        ScrLoader.screenType = typeof(ProbeScreen);
        ScrLoader.scnName = "scnB";
        mWorld.AddScene("scnB");
        mWorld.Engine.LoadScene("scnB");
        mWorld.Frame();
        mWorld.Frame();
        // False alone could also mean that no screen was active; the recorded event proves the
        // message arrived and the screen's own answer was passed back.
        Assert.False(ScrBase.Notify("refuse", []));
        Assert.NotNull(ScreenProbe.Find(nameof(ProbeScreen), "notify:refuse"));
    }

    [Fact]
    public void A_screen_that_never_opens_stays_silent_and_never_ends_its_opening()
    {
        var screen = AttachPlain();
        // Three seconds is well beyond the 1.05 s a ProbeScreen needs, so a base hook that opened
        // the scene would have started the music and cover by now.
        mWorld.RunFor(3, Step);
        Assert.False(mWorld.Music.IsPlaying);
        Assert.False(mWorld.Cover.IsPlaying);
        Assert.Same(screen, ScrBase.activeInst);
    }

    [Fact]
    public void Shader_timer_follows_real_time_across_loads_and_ignores_the_time_scale()
    {
        var screen = AttachPlain();
        mWorld.Engine.Time.TimeScale = 0;
        mWorld.RunFor(1, Step);
        var t1 = mWorld.Engine.Graphics.GetGlobalFloat("_Timer");
        Assert.Equal(mWorld.Engine.Time.RealTime, t1, 3);

        mWorld.AddScene("scnB");
        ScrLoader.LoadScene(typeof(PlainScreen), "scnB");
        // Long enough for the one-second unload and the new screen's attachment. Time scale is
        // still 0, so a timer running on game time, or restarted by the load, would fail the
        // checks below.
        mWorld.RunFor(1.5, Step);
        Assert.NotSame(screen, ScrLoader.screen);
        var t2 = mWorld.Engine.Graphics.GetGlobalFloat("_Timer");
        Assert.True(t2 > t1 + 1.0);
        Assert.Equal(mWorld.Engine.Time.RealTime, t2, 3);
    }

    private ScrBase AttachPlain()
    {
        // The pending type must be set before the load, because the scene's loader creates the
        // screen from it during the two frames that follow. IsType accepts the exact class only,
        // so a different screen fails here and not later in the calling test.
        mWorld.AddScene("scnA");
        ScrLoader.screenType = typeof(PlainScreen);
        ScrLoader.scnName = "scnA";
        mWorld.Engine.LoadScene("scnA");
        mWorld.Frame(Step);
        mWorld.Frame(Step);
        return Assert.IsType<PlainScreen>(ScrLoader.screen);
    }
}
