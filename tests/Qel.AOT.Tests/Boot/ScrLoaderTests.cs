/*
 * Drives the scene loader on a stepped test engine and checks which screen lands on the "Loader"
 * object, in which frame, and what the loader's static fields hold around a scene change. A test
 * registers scene content, sets the static target or sends a request through ScrLoader.LoadScene,
 * then steps frames or seconds before it asserts. The order of steps matters: a created scene
 * needs two frames to attach its screen, and leaving a running screen takes a second of real time
 * first. Results are read from the loader's statics, the engine, and the event list that probe
 * screens fill.
 */
using Qel.Engine;

namespace Qel.AOT.Tests.Boot;

/// <summary>
/// The loader's target and current screen are process-wide statics, so these tests share one
/// collection and xUnit does not run them side by side.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class ScrLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for every case, so a theory row starts with its own
    /// world and disposes it afterwards.
    /// </summary>
    private readonly BootWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// Both rows must show the same delay, whether the scene is created between frames or at the
    /// end of a running one. With the counter at N after creation, frame N+1 attaches nothing and
    /// frame N+2 runs "begin".
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_attaches_in_the_second_frame_after_the_loader_is_created(bool loadInsideFrame)
    {
        mWorld.AddScene("scnA");
        ScrLoader.screenType = typeof(ProbeScreen);
        ScrLoader.scnName = "scnA";
        if (loadInsideFrame)
        {
            // A load asked for during a frame creates the scene when that frame ends.
            mWorld.Engine.AtEndOfFrame(() => mWorld.Engine.LoadScene("scnA"));
            mWorld.Frame();
        }
        else
        {
            mWorld.Engine.LoadScene("scnA");
        }

        // Read after the scene exists in both branches, so the count does not include the frame
        // that carried the load.
        var created = mWorld.Engine.Time.FrameCount;
        mWorld.Frame();
        Assert.Null(ScrLoader.screen);
        Assert.Null(ScreenProbe.Find(nameof(ProbeScreen), "begin"));

        mWorld.Frame();
        Assert.IsType<ProbeScreen>(ScrLoader.screen);
        Assert.Equal(created + 2, ScreenProbe.Find(nameof(ProbeScreen), "begin")!.Value.Frame);
        Assert.Same(ScrLoader.screen, ScrBase.activeInst);
        Assert.Equal("scnA", ScrLoader.screen.scnName);

        // Another second of frames gives a repeated attach time to show up as a second component
        // or a second "begin".
        mWorld.RunFor(1);
        Assert.Single(mWorld.Engine.Find("Loader")!.Components, c => c is ScrBase);
        Assert.Single(ScreenProbe.Events, e => e.Event == "begin");
    }

    /// <summary>
    /// Columns are the scene loaded, the screen class set beforehand (null leaves the static
    /// default alone), and the class that must end up attached.
    /// </summary>
    public static TheoryData<string, Type?, Type> ForcedScreens => new()
    {
        { "scnLogo", typeof(ProbeScreen), typeof(ScrLogo) },
        { "scnPatcher", typeof(ProbeScreen), typeof(ScrPatcher) },
        { "scnPatcher", typeof(ScrLogo), typeof(ScrPatcher) },
        { "scnOther", typeof(ProbeScreen), typeof(ProbeScreen) },
        { "scnOther", null, typeof(ScrLogo) }, // the static default serves the first scene whatever its name
    };

    [Theory]
    [MemberData(nameof(ForcedScreens))]
    public void Logo_and_patcher_scenes_force_their_screen_class(string scene, Type? pending, Type expected)
    {
        mWorld.AddScene(scene);
        if (pending is not null)
        {
            ScrLoader.screenType = pending;
            // A name that differs from the loaded scene shows whether the loader overwrites it:
            // forced scenes replace it with their own name, other scenes leave "elsewhere" in
            // place.
            ScrLoader.scnName = "elsewhere";
        }

        mWorld.Engine.LoadScene(scene);
        mWorld.Frame();
        mWorld.Frame();

        Assert.IsType(expected, ScrLoader.screen);
        Assert.Equal(expected, ScrLoader.screenType);
        // Forcing rewrites both statics, class and scene name. For "scnOther" with ProbeScreen
        // pending, the name stays "elsewhere" although the active scene is "scnOther".
        var forced = scene is "scnLogo" or "scnPatcher";
        Assert.Equal(forced ? scene : pending is null ? "" : "elsewhere", ScrLoader.scnName);
    }

    /// <summary>
    /// A null second column means the lookup must return null for that name instead of throwing.
    /// </summary>
    public static TheoryData<string, Type?> Lookups => new()
    {
        { "", null },
        { "ScrLogo", typeof(ScrLogo) },                            // the boot module
        { "ScrPatcher", typeof(ScrPatcher) },
        { "System.Text.StringBuilder", typeof(System.Text.StringBuilder) }, // bare: the core library
        { typeof(ProbeScreen).AssemblyQualifiedName!, typeof(ProbeScreen) },
        { "ScrLogo, Qel.AOT", typeof(ScrLogo) },
        { "NoSuchScreen", null },
        { "ScrLogo, NoSuchModule", null },                         // a module that does not exist finds nothing
        { "Some.Type, Qel.Game", null },
        { "Broken[, name", null },                                 // malformed names find nothing either
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Type_lookup_order_finds_boot_and_qualified_names_and_never_throws(string name, Type? expected)
    {
        // Scene files and screen requests share the loader's lookup.
        Assert.NotNull(mWorld.Engine.Types.Lookup);
        Assert.Equal(expected, mWorld.Engine.Types.Lookup!(name));
    }

    /// <summary>
    /// The name is resolved before anything is torn down, so a failed lookup must leave the running
    /// screen, the active instance and both statics as they were.
    /// </summary>
    [Fact]
    public void Unknown_screen_name_logs_shows_a_dialog_and_leaves_the_screen_running()
    {
        StartOn("scnA", typeof(ProbeScreen));
        var before = ScrLoader.screen;

        ScrLoader.LoadScene("NoSuchScreen", "scnB");
        // Two seconds is longer than the one-second unload, so an unload started by mistake would
        // have recorded "deinit" by now.
        mWorld.RunFor(2);

        Assert.True(mWorld.Logged(LogLevel.Error, "[ScrLoader] type not found: NoSuchScreen"));
        Assert.Equal(["Screen type not found: NoSuchScreen"], mWorld.Dialogs);
        Assert.Same(before, ScrLoader.screen);
        Assert.Same(before, ScrBase.activeInst);
        Assert.Equal(typeof(ProbeScreen), ScrLoader.screenType);
        Assert.Equal("scnA", ScrLoader.scnName);
        Assert.Null(ScreenProbe.Find(nameof(ProbeScreen), "deinit"));
    }

    /// <summary>
    /// Follows the handover in order: the active instance is cleared at once, the target statics
    /// keep their old values while the unload runs, and they change together with the scene.
    /// </summary>
    [Fact]
    public void Scene_change_keeps_the_old_target_during_the_unload_and_carries_the_new_one_across_the_load()
    {
        StartOn("scnA", typeof(ProbeScreen));
        mWorld.AddScene("scnB");
        var old = ScrLoader.screen!;

        ScrLoader.LoadScene(typeof(OtherScreen), "scnB");
        // Cleared by the request itself, before any frame has run, while the statics below still
        // describe the old screen.
        Assert.Null(ScrBase.activeInst);
        Assert.Equal(typeof(ProbeScreen), ScrLoader.screenType);
        Assert.Equal("scnA", ScrLoader.scnName);

        // Stops just short of the unload's one second. The next step brings the total to 1.05 s,
        // which places the switch between the two checks.
        mWorld.RunFor(0.95);
        Assert.Equal("scnA", mWorld.Engine.ActiveSceneName);
        Assert.Equal("scnA", ScrLoader.scnName);

        mWorld.RunFor(0.1); // the unload's second of real time ends: deinit, then the load at frame end
        Assert.NotNull(ScreenProbe.Find(nameof(ProbeScreen), "deinit"));
        Assert.Equal("scnB", mWorld.Engine.ActiveSceneName);
        Assert.Equal(typeof(OtherScreen), ScrLoader.screenType);
        Assert.Equal("scnB", ScrLoader.scnName);
        Assert.False(old.IsLive());
        Assert.True(mWorld.Logged(LogLevel.Info, "[ScrLoader] LoadScene scnB"));

        // The new scene's loader needs its own two frames before the screen is there.
        mWorld.Frame();
        mWorld.Frame();
        Assert.IsType<OtherScreen>(ScrLoader.screen);
        Assert.Equal("scnB", ScrLoader.screen.scnName);
    }

    /// <summary>
    /// The running target is the pair of class and scene, so a difference in either one makes the
    /// request a real change.
    /// </summary>
    public static TheoryData<Type, string, bool> Targets => new()
    {
        { typeof(ProbeScreen), "scnA", false }, // already running: nothing happens
        { typeof(ProbeScreen), "scnB", true },  // same class, other scene
        { typeof(OtherScreen), "scnA", true },  // other class, same scene
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Requesting_the_running_target_does_nothing_and_any_other_target_unloads(Type type, string scene, bool unloads)
    {
        StartOn("scnA", typeof(ProbeScreen));
        mWorld.AddScene("scnB");

        var running = ScrLoader.screen;
        ScrLoader.LoadScene(type, scene);
        // Tells the two outcomes apart before any time passes: a real change clears the active
        // instance immediately, a repeated target leaves it alone.
        Assert.Equal(unloads ? null : running, ScrBase.activeInst);
        mWorld.RunFor(1.1);

        Assert.Equal(unloads, ScreenProbe.Find(nameof(ProbeScreen), "deinit") is not null);
        Assert.Equal(unloads, !running.IsLive());
        mWorld.Frame();
        mWorld.Frame();
        Assert.IsType(type, ScrLoader.screen);
        Assert.Equal(scene, mWorld.Engine.ActiveSceneName);
    }

    /// <summary>
    /// A second request during an unload starts an unload of its own. Both run to their end, which
    /// gives two "deinit" events and two load lines, and the scene loaded last stays active.
    /// </summary>
    [Fact]
    public void Requests_are_not_refused_while_an_unload_runs_and_the_last_load_wins()
    {
        StartOn("scnA", typeof(ProbeScreen));
        mWorld.AddScene("scnB");
        mWorld.AddScene("scnC");

        ScrLoader.LoadScene(typeof(OtherScreen), "scnB");
        ScrLoader.LoadScene(typeof(OtherScreen), "scnC");
        mWorld.RunFor(1.05);

        Assert.Equal(2, ScreenProbe.Events.Count(e => e.Event == "deinit"));
        Assert.True(mWorld.Logged(LogLevel.Info, "[ScrLoader] LoadScene scnB"));
        Assert.True(mWorld.Logged(LogLevel.Info, "[ScrLoader] LoadScene scnC"));
        Assert.Equal("scnC", mWorld.Engine.ActiveSceneName);
        mWorld.Frame();
        mWorld.Frame();
        Assert.IsType<OtherScreen>(ScrLoader.screen);
        Assert.Equal("scnC", ScrLoader.screen.scnName);
    }

    [Fact]
    public void Screens_already_on_the_loader_object_are_replaced_by_exactly_one()
    {
        // The leading comma continues a JSON component list, so the scene arrives with two more
        // screens beside the loader.
        mWorld.AddScene("scnA", """, { "type": "PlainScreen" }, { "type": "OtherScreen" }""");
        ScrLoader.screenType = typeof(ProbeScreen);
        mWorld.Engine.LoadScene("scnA");
        mWorld.Frame();
        mWorld.Frame();

        // OfType also matches derived classes, so any screen left over from the scene content
        // would raise the count above one.
        var screens = mWorld.Engine.Find("Loader")!.Components.OfType<ScrBase>().ToList();
        Assert.Single(screens);
        Assert.IsType<ProbeScreen>(screens[0]);
    }

    /// <summary>
    /// Two ways to fail: a type that cannot be a screen at all, and a real screen that throws from
    /// its own "begin".
    /// </summary>
    public static TheoryData<Type, string> AttachFailures => new()
    {
        { typeof(System.Text.StringBuilder), "is not a screen" },
        { typeof(FailingScreen), "begin failed on purpose" },
    };

    [Theory]
    [MemberData(nameof(AttachFailures))]
    public void Attach_failure_logs_shows_the_text_and_plays_the_cover_forward_from_its_start(Type type, string reason)
    {
        mWorld.AddScene("scnA");
        ScrLoader.screenType = type;
        mWorld.Engine.LoadScene("scnA");
        mWorld.Frame();
        // Set between the two frames, before the attach is tried. A final factor of 0 then proves
        // that the cover was rewound and not merely left at its start.
        mWorld.Cover.Factor = 0.6f;
        mWorld.Frame();

        var prefix = "[ScrLoader] AddComponent/Init failed type=" + type.FullName + " ex=";
        var line = Assert.Single(mWorld.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith(prefix, StringComparison.Ordinal));
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
        // The dialog repeats the logged line word for word, so both come from one message.
        Assert.Equal([line.Text], mWorld.Dialogs);
        Assert.True(mWorld.Cover.Object.ActiveSelf);
        Assert.True(mWorld.Cover.IsPlaying);
        Assert.Equal(1, mWorld.Cover.Direction);
        Assert.Equal(0f, mWorld.Cover.Factor, 3);
    }

    /// <summary>
    /// A missing class is reported in the log alone, unlike a failed attach, which also opens a
    /// dialog.
    /// </summary>
    [Fact]
    public void No_screen_type_logs_and_leaves_the_scene_without_a_screen()
    {
        mWorld.AddScene("scnA");
        ScrLoader.screenType = null;
        ScrLoader.scnName = "scnA";
        mWorld.Engine.LoadScene("scnA");
        mWorld.Frame();
        mWorld.Frame();

        Assert.True(mWorld.Logged(LogLevel.Error, "[ScrLoader] screenType is null for scene scnA"));
        Assert.Null(ScrLoader.screen);
        Assert.Empty(mWorld.Dialogs);
    }

    /// <summary>
    /// Null and unknown names answer false without throwing. "scnPatcher" must stay out of the hot
    /// set, because the loader sends hot scenes through the catalog and the patcher scene has to
    /// load without it.
    /// </summary>
    [Theory]
    [InlineData("scnStoneTower", true)]
    [InlineData("SCNCAMP", true)]
    [InlineData("scnlava", true)]
    [InlineData("scnPatcher", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Hot_scenes_are_known_by_name_without_regard_to_case(string? scene, bool hot) =>
        Assert.Equal(hot, HotCatalog.IsHotScene(scene));

    /// <summary>
    /// The request names no class: ScrPatcher is attached because the loader forces it for this
    /// scene.
    /// </summary>
    [Fact]
    public void Patcher_entry_loads_the_boot_patcher_screen_by_a_plain_scene_load()
    {
        StartOn("scnA", typeof(ProbeScreen));
        mWorld.AddScene("scnPatcher");

        ScrLoader.LoadScnPatcher();
        mWorld.RunFor(1.1);
        mWorld.Frame();
        mWorld.Frame();

        Assert.IsType<ScrPatcher>(ScrLoader.screen);
        Assert.True(mWorld.Logged(LogLevel.Info, "[ScrLoader] LoadScene scnPatcher"));
        // The catalog branch logs "LoadScene Catalog" plus the scene name, so the absence of that
        // prefix shows that the plain branch ran.
        Assert.DoesNotContain(mWorld.Lines, l => l.Text.StartsWith("[ScrLoader] LoadScene Catalog", StringComparison.Ordinal));
    }

    /// <summary>
    /// Brings a test to a settled screen through the loader's public entry. Two frames cover the
    /// attach and 1.2 s more lets the screen reach its "end" event. The closing asserts stop the
    /// test here if the start failed, so later checks can rely on a running screen.
    /// </summary>
    private void StartOn(string scene, Type screen)
    {
        mWorld.AddScene(scene);
        ScrLoader.LoadScene(screen, scene);
        mWorld.Frame();
        mWorld.Frame();
        mWorld.RunFor(1.2);
        Assert.IsType(screen, ScrLoader.screen);
        Assert.NotNull(ScreenProbe.Find(screen.Name, "end"));
    }
}
