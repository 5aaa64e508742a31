using System.Reflection;
using Qel.Engine;
using Qel.Runtime;
using Qel.Tests;
using Qel.Ui;

namespace Qel.Game.Tests;

/// <summary>
/// The game as built: the hot assembly and metadata images from the game's streaming-assets folder go
/// through the bridge and the runtime extension, and the hot screens are clicked through on the engine with
/// a manual clock. One process holds one hot assembly, so everything that needs it lives in this one test.
/// </summary>
public sealed class HotBootTests : IDisposable
{
    private const double Frame = 1.0 / 35;

    private static readonly string GameFolder = typeof(HotBootTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameFolder").Value!;

    private readonly List<(LogLevel Level, string Text)> mLines = [];
    private readonly IDisposable mSink;
    private readonly ManualClock mClock = new();
    private Qel.Engine.Engine? mEngine;

    public HotBootTests()
    {
        Log.ToConsole = false;
        // Other tests in this process may have moved the boot state.
        BootState.Reset();
        mSink = Log.AddSink((level, line) =>
        {
            lock (mLines)
            {
                mLines.Add((level, line));
            }
        });
    }

    public void Dispose() => mSink.Dispose();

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
            Assert.Contains(mLines, l => l.Level == LogLevel.Info
                && l.Text is var t && (t == "[HotBridge] LoadMetadata " + name + " => Ok" || t == "[HotBridge] LoadMetadata " + name + " => AlreadyLoaded"));
        }

        var hot = RuntimeAssemblies.Load(File.ReadAllBytes(Patch("HotUpdate.dll.bytes")));
        HotBridge.RegisterHotAssembly(hot);
        Assert.Null(HotBridge.TryAfterAotBoot());
        Assert.Contains((LogLevel.Info, "[HotBridge] Game.AfterHotLoad OK"), mLines);
        Assert.Contains(mLines, l => l.Text.StartsWith("[Game] AfterHotLoad: version " + GameAOT.appVersion + ", patch 4242", StringComparison.Ordinal));
        Assert.NotNull(HotBridge.AfterCatalogReady);
        HotBridge.AfterCatalogReady!();
        Assert.Contains((LogLevel.Info, "[Game] AfterCatalogReady"), mLines);

        // The hot code runs against the boot layer already in the process: one ScrBase, one Qel.AOT.
        var login = HotBridge.FindHotType("ScrLogin");
        Assert.Same(hot, login!.Assembly);
        Assert.True(login.IsSubclassOf(typeof(ScrBase)));
        Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Qel.AOT");

        mEngine = new Qel.Engine.Engine(mClock);
        mEngine.Resources.Root = Path.Combine(GameFolder, "builtin");
        ScrLoader.LoadScnLogin();
        var screen = WaitForScreen("ScrLogin", "scnStoneTower");
        var about = (string)screen.GetType().GetProperty("About")!.GetValue(screen)!;
        Assert.Contains("Version " + GameAOT.appVersion + ", patch 4242", about);
        Assert.Contains("API " + (GameAOT.apiUrl.Length > 0 ? GameAOT.apiUrl : "(none)"), about);
        Assert.Contains("Site " + (GameAOT.siteUrl.Length > 0 ? GameAOT.siteUrl : "(none)"), about);
        Assert.Equal(about, mEngine.Find("Ui/About")!.GetComponent<Label>()!.Text);
        Assert.Equal("Qel", mEngine.Find("Ui/Title")!.GetComponent<Label>()!.Text);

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
        Assert.DoesNotContain(mLines, l => l.Level == LogLevel.Error);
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

    /// <summary>Steps frames until the named screen is attached in <paramref name="scene"/> and has opened.</summary>
    private ScrBase WaitForScreen(string screenName, string scene)
    {
        for (var i = 0; i < 35 * 5; i++)
        {
            mClock.Advance(Frame);
            mEngine!.Step();
            var s = ScrLoader.screen;
            if (s.IsLive() && s.GetType().Name == screenName && ReferenceEquals(ScrBase.activeInst, s)
                && Button(s, 0) is { } first && (bool)first.GetType().GetProperty("Clickable")!.GetValue(first)!)
            {
                Assert.Equal(scene, mEngine.ActiveSceneName);
                Assert.Equal(scene, s.scnName);
                return s;
            }
        }

        throw new Xunit.Sdk.XunitException($"{screenName} did not open in {scene}; screen is {ScrLoader.screen?.GetType().Name ?? "none"} in {mEngine!.ActiveSceneName}");
    }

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
        var ui = UiSystem.For(mEngine!);
        ui.BuildDrawList();
        Assert.True(ui.TryGetScreenRect(button.Object.GetComponent<Panel>()!, out var face), $"button \"{label}\" is not drawn");
        Assert.Same(button.Object, ui.HitTest(face.Center)?.Object);
        var before = mLines.Count;
        ui.SetPointer(face.Center, inside: true, down: true);
        ui.ProcessInput();
        ui.SetPointer(face.Center, inside: true, down: false);
        ui.ProcessInput();
        Assert.Contains(mLines.Skip(before), l => l.Text.StartsWith($"[{screen.GetType().Name}] {label} -> ScrLoader.", StringComparison.Ordinal));

        // A second press while the screen unloads does nothing.
        Assert.False((bool)button.GetType().GetMethod("Click")!.Invoke(button, null)!);
    }
}
