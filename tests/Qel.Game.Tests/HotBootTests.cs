using System.Reflection;
using System.Text;
using Qel.Catalog;
using Qel.Engine;
using Qel.Runtime;
using Qel.Tests;
using Qel.Ui;

namespace Qel.Game.Tests;

/// <summary>
/// The game as built: the hot assembly and metadata images from the game's streaming-assets folder go
/// through the bridge and the runtime extension, the hot scenes come from the packaged bundles through the
/// catalog (and from a patched copy in the patch cache), and the hot screens are clicked through on the engine
/// with a manual clock. One process holds one hot assembly, so everything that needs it lives in this one test.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class HotBootTests : IDisposable
{
    private const double Frame = 1.0 / 35;

    private static readonly string GameFolder = Metadata("GameFolder");
    private static readonly string HotContentPatch = Metadata("HotContentPatch");

    private readonly LogCapture mLog;
    private readonly ManualClock mClock = new();
    private readonly TempFolder mData = new("qel-hotboot-");
    private readonly Qel.Engine.EngineHost mEngine;

    public HotBootTests()
    {
        // Other tests in this process may have moved the boot state.
        BootState.Reset();
        HotCatalog.ResetStatics();

        // The packaged content of the game as built, and a patch cache of this test's own; the hot code reads the
        // player's profile from the engine's folders before the first scene loads.
        mEngine = new Qel.Engine.EngineHost(mClock, new EngineOptions { Folders = new AppFolders(mData.Path, Path.Combine(GameFolder, "streaming-assets")), TypeLookup = ScrLoader.ResolveType });
        mLog = new LogCapture(quiet: true);
    }

    public void Dispose()
    {
        mLog.Dispose();
        CatalogSystem.For(mEngine).Close();
        HotCatalog.ResetStatics();
        mData.Dispose();
    }

    private static string Metadata(string key) => typeof(HotBootTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private static string Patch(string relative) => Path.Combine(GameFolder, "streaming-assets", "Patch", relative);

    [Fact]
    public void The_built_hot_assembly_loads_runs_its_hook_and_its_screens_can_be_clicked_through()
    {
        // What the boot leaves in the settings record before the hot code runs.
        GameAOT.patchId = 4242;
        GameAOT.apiUrl = File.ReadAllText(Patch("apiUrl.txt")).Trim();
        GameAOT.siteUrl = File.ReadAllText(Patch("siteUrl.txt")).Trim();

        foreach (var name in HotBridge.PatchedAotDllNames)
        {
            Assert.Null(HotBridge.LoadAotMetadata(File.ReadAllBytes(Patch("AOT/" + name + ".bytes")), name));
            // A boot earlier in this process may have loaded them already; both answers are success.
            Assert.Contains(mLog.Lines, l => l.Level == LogLevel.Info
                && l.Text is var t && (t == "[HotBridge] LoadMetadata " + name + " => Ok" || t == "[HotBridge] LoadMetadata " + name + " => AlreadyLoaded"));
        }

        var hot = RuntimeAssemblies.Load(File.ReadAllBytes(Patch("HotUpdate.dll.bytes")));
        HotBridge.RegisterHotAssembly(hot);
        Assert.Null(HotBridge.TryAfterAotBoot());
        Assert.Contains((LogLevel.Info, "[HotBridge] Game.AfterHotLoad OK"), mLog.Lines);
        Assert.Contains(mLog.Lines, l => l.Text.StartsWith("[Game] AfterHotLoad: version " + GameAOT.appVersion + ", patch 4242", StringComparison.Ordinal));
        Assert.NotNull(HotBridge.AfterCatalogReady);
        HotBridge.AfterCatalogReady!();
        Assert.Contains((LogLevel.Info, "[Game] AfterCatalogReady: tutorial done"), mLog.Lines);

        // The hot code runs against the boot layer already in the process: one ScrBase, one Qel.AOT.
        var login = HotBridge.FindHotType("ScrLogin");
        Assert.Same(hot, login!.Assembly);
        Assert.True(login.IsSubclassOf(typeof(ScrBase)));
        Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Qel.AOT");

        mEngine.Resources.Root = Path.Combine(GameFolder, "builtin");
        ScrLoader.LoadScnLogin();
        var screen = WaitForScreen("ScrLogin", "scnStoneTower");
        var about = (string)screen.GetType().GetProperty("About")!.GetValue(screen)!;
        Assert.Contains("Version " + GameAOT.appVersion + ", patch 4242", about);
        Assert.Contains("API " + (GameAOT.apiUrl.Length > 0 ? GameAOT.apiUrl : "(none)"), about);
        Assert.Contains("Site " + (GameAOT.siteUrl.Length > 0 ? GameAOT.siteUrl : "(none)"), about);
        Assert.Equal(about, mEngine.Find("Ui/About")!.GetComponent<Label>()!.Text);
        Assert.Equal("Qel", mEngine.Find("Ui/Title")!.GetComponent<Label>()!.Text);

        // The login's scene came from the packaged bundle through the catalog, with its look and the hot-only badge;
        // the remote-only news strip is not at hand offline.
        Assert.True(HotCatalog.IsInited);
        Assert.Equal("Stone Tower", mEngine.Find("Backdrop/Place")!.GetComponent<Label>()!.Text);
        Assert.NotNull(mEngine.Find("Backdrop/Sky")!.GetComponent<Sprite>()!.Texture!.Data);
        var badge = Prop<SceneObject>(screen, "Badge");
        Assert.True(badge.IsLive() && badge.Name == "PnlHotBadge");
        Assert.Equal(new System.Numerics.Vector3(520, -290, 0), badge.Position);
        Assert.Null(Prop<SceneObject>(screen, "News"));
        Assert.Contains(mEngine.Audio.Sources, s => s.Clip?.Name == "Snd/sndHotBadge" && s.IsPlaying);

        // Buttons are the built-in template; clicking one plays the built-in click (see Click).
        Assert.NotNull(((Component)Button(screen, 0)!).Object.GetComponent<ScaleTween>());

        Click("Enter the camp");
        WaitForScreen("ScrCamp", "scnCamp");

        // Every battle of the camp, each in the scene of the loader's table, and back.
        (string Button, string Screen, string Scene)[] battles =
        [
            ("Camp battle", "ScrBattleCamp", "scnCamp"),
            ("PvP", "ScrBattlePvP", "scnMiniCastle"),
            ("Wager: Mini Castle", "ScrBattleBet0", "scnMiniCastle"),
            ("Wager: Stone Castle", "ScrBattleBet1", "scnStoneCastle"),
            ("Clan vs clan", "ScrBattleCvC", "scnMiniCastle"),
            ("Hero vs hero", "ScrBattleHvH", "scnStoneTower"),
            ("Guild vs guild", "ScrBattleGvG", "scnStoneCastle"),
            ("Training", "ScrBattleOfflineTrain", "scnStoneTower"),
            ("Sparring", "ScrBattleOfflineSpar", "scnMiniCastle"),
        ];
        foreach (var (button, screenName, scene) in battles)
        {
            Click(button);
            var battle = WaitForScreen(screenName, scene);
            Assert.False(string.IsNullOrEmpty((string)battle.GetType().GetProperty("Title")!.GetValue(battle)!));
            Click("Back to camp");
            WaitForScreen("ScrCamp", "scnCamp");
        }

        Click("Log out");
        WaitForScreen("ScrLogin", "scnStoneTower");
        GameAOT.tutorialed = false;
        Click("Replay the tutorial");
        WaitForScreen("ScrBattleTutorial", "scnMiniCastle");
        Click("Finish the tutorial");
        WaitForScreen("ScrLogin", "scnStoneTower");
        Assert.True(GameAOT.tutorialed);

        // A patch brings a changed copy of the scenes' bundle and the remote-only bundle; the cache copy wins by
        // file name, so the next visit to the login comes from the patched bundle.
        PatchScenesBundle();
        Click("Enter the camp");
        WaitForScreen("ScrCamp", "scnCamp");
        Click("Log out");
        screen = WaitForScreen("ScrLogin", "scnStoneTower");
        Assert.Equal("Stone Tower, patched", mEngine.Find("Backdrop/Place")!.GetComponent<Label>()!.Text);
        Assert.True(Prop<SceneObject>(screen, "News").IsLive());
        Assert.Contains(mLog.Lines, l => l.Text == "[ScrLoader] Catalog scene loaded scnStoneTower");
        Assert.DoesNotContain(mLog.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_boot_layer_never_binds_to_the_hot_assembly_and_the_game_folder_holds_every_image()
    {
        Assert.DoesNotContain(typeof(HotBridge).Assembly.GetReferencedAssemblies(), a => a.Name == "HotUpdate");
        Assert.True(File.Exists(Patch("HotUpdate.dll.bytes")));
        Assert.Equal(
            HotBridge.PatchedAotDllNames.Select(n => n + ".bytes").Order(StringComparer.Ordinal),
            Directory.GetFiles(Patch("AOT")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Puts a copy of the packaged scenes bundle whose login scene says it is patched, and the remote-only
    /// extras bundle, into the patch cache under a folder of their own, and hands the list to the content layer.
    /// </summary>
    private static void PatchScenesBundle()
    {
        const string scenesRel = "content/hot_scenes.bundle";
        const string extrasRel = "content/hot_extras.bundle";
        using (var shipped = BundleFile.Open(Path.Combine(GameFolder, "streaming-assets", "Catalog", "hot_scenes.bundle"), "shipped scenes"))
        {
            var entries = shipped.EntryPaths.Where(p => p != BundleFile.IndexEntryName).Select(p =>
            {
                var bytes = shipped.Read(p);
                return p == "scenes/scnStoneTower.json"
                    ? (p, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("\"Text\": \"Stone Tower\"", "\"Text\": \"Stone Tower, patched\"", StringComparison.Ordinal)))
                    : (p, bytes);
            }).ToList();
            using var patched = new MemoryStream();
            BundleFile.Write(patched, shipped.Name, entries);
            AndroidPatchCache.Write(scenesRel, patched.ToArray());
        }

        AndroidPatchCache.Write(extrasRel, File.ReadAllBytes(Path.Combine(HotContentPatch, "Catalog", "hot_extras.bundle")));
        var list = new AndroidPatchList.Document();
        list.Files.Add(new AndroidPatchList.Entry(scenesRel, 1, new byte[32]));
        list.Files.Add(new AndroidPatchList.Entry(extrasRel, 1, new byte[32]));
        HotCatalog.SetPatchCacheFromList(list);
    }

    /// <summary>Steps frames until the named screen is attached in <paramref name="scene"/> and has opened.</summary>
    private ScrBase WaitForScreen(string screenName, string scene)
    {
        for (var i = 0; i < 35 * 60; i++)
        {
            // Bundles are read on worker threads: a frame that would only look at them waits for them.
            mEngine!.HoldOnBackground();
            mClock.Advance(Frame);
            mEngine.Step();
            var s = ScrLoader.screen;
            if (s.IsLive() && s.GetType().Name == screenName && ReferenceEquals(ScrBase.activeInst, s)
                && Button(s, 0) is { } first && (bool)first.GetType().GetProperty("Clickable")!.GetValue(first)!)
            {
                Assert.Equal(scene, mEngine.ActiveSceneName);
                Assert.Equal(scene, s.scnName);
                return s;
            }
        }

        throw new Xunit.Sdk.XunitException($"{screenName} did not open in {scene}; screen is {ScrLoader.screen?.GetType().Name ?? "none"} in {mEngine.ActiveSceneName}; "
            + string.Join(" | ", mLog.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text)));
    }

    private static T? Prop<T>(object o, string name)
        where T : class => (T?)o.GetType().GetProperty(name)!.GetValue(o);

    private static object? Button(ScrBase screen, int index)
    {
        var buttons = (System.Collections.IList)screen.GetType().GetProperty("Buttons")!.GetValue(screen)!;
        return buttons.Count > index ? buttons[index] : null;
    }

    /// <summary>Presses and releases the pointer over the button's face, as a person would.</summary>
    private void Click(string label)
    {
        var screen = ScrLoader.screen!;
        var button = (Component?)screen.GetType().GetMethod("FindButton")!.Invoke(screen, [label])
            ?? throw new Xunit.Sdk.XunitException($"{screen.GetType().Name} has no button \"{label}\"");
        var ui = UiSystem.For(mEngine);
        ui.BuildDrawList();
        Assert.True(ui.TryGetScreenRect(button.Object.GetComponent<Panel>()!, out var face), $"button \"{label}\" is not drawn");
        Assert.Same(button.Object, ui.HitTest(face.Center)?.Object);
        var before = mLog.Lines.Count;
        ui.SetPointer(face.Center, inside: true, down: true);
        ui.ProcessInput();
        ui.SetPointer(face.Center, inside: true, down: false);
        ui.ProcessInput();
        Assert.Contains(mLog.Lines.Skip(before), l => l.Text.StartsWith($"[{screen.GetType().Name}] {label} -> ScrLoader.", StringComparison.Ordinal));
        Assert.Contains(mEngine.Audio.Sources, s => s.Clip?.Name == "Snd/sndClick" && s.IsPlaying);

        // A second press while the screen unloads does nothing.
        Assert.False((bool)button.GetType().GetMethod("Click")!.Invoke(button, null)!);
    }
}
