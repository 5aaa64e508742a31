using Qel.Engine;

namespace Qel.Game;

/// <summary>Sets up folders, log and engine, and watches for the exit conditions of the command line.</summary>
internal sealed class GameBoot
{
    public const string FirstScene = "scnLogo";

    /// <summary>The built-in scene that shows every kind of widget (--visual-check).</summary>
    public const string VisualCheckScene = "scnVisualCheck";

    private readonly GameOptions mOptions;
    private readonly System.Diagnostics.Stopwatch mWall = System.Diagnostics.Stopwatch.StartNew();
    private ScrBase? mLastScreen;

    private GameBoot(GameOptions options, Qel.Engine.Engine engine)
    {
        mOptions = options;
        Engine = engine;
    }

    public Qel.Engine.Engine Engine { get; }

    /// <summary>Exit code once the run should end, or none while it goes on.</summary>
    public int? ExitCode { get; private set; }

    public static GameBoot Start(GameOptions options, IClock clock)
    {
        if (options.StreamingAssetsDir is not null)
        {
            AppPaths.StreamingAssetsDir = Path.GetFullPath(options.StreamingAssetsDir);
        }

        if (options.PersistentDataDir is not null)
        {
            AppPaths.PersistentDataDir = Path.GetFullPath(options.PersistentDataDir);
        }

        if (options.PatchUrl is not null)
        {
            ScrPatcher.PatchUrlOverride = options.PatchUrl;
        }

        try
        {
            Log.OpenFile(Path.Combine(AppPaths.PersistentDataDir, "qel.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Game] no log file in {AppPaths.PersistentDataDir}: {ex.Message}");
        }

        // Load the boot layer now so its class lookup serves the first scene file.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ScrLoader).Module.ModuleHandle);

        // Likewise the UI toolkit, whose widget classes scene files name by their short names.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Qel.Ui.Widget).Module.ModuleHandle);
        var engine = new Qel.Engine.Engine(clock);
        Log.Info($"[Game] Qel {engine.App.Version} starting; streaming assets {AppPaths.StreamingAssetsDir}, data {AppPaths.PersistentDataDir}");
        var boot = new GameBoot(options, engine);

        // The escape (back) key goes to the topmost dialog; nothing else in the game takes it.
        Qel.Ui.UiSystem.For(engine).EscapePressed += static () => DlgBase.DoEscapePress();
        engine.LoadScene(options.VisualCheck ? VisualCheckScene : FirstScene, null, err => boot.ExitCode ??= 1);
        return boot;
    }

    /// <summary>Checks the exit conditions after a frame.</summary>
    public void AfterFrame()
    {
        if (ExitCode is not null)
        {
            return;
        }

        if (!ReferenceEquals(ScrLoader.screen, mLastScreen) && ScrLoader.screen.IsLive())
        {
            mLastScreen = ScrLoader.screen;
            Log.Info($"[Game] screen {mLastScreen.GetType().Name} attached in scene {Engine.ActiveSceneName} (frame {Engine.Time.FrameCount})");
        }

        if (Engine.App.QuitRequested)
        {
            ExitCode = Engine.App.ExitCode;
            return;
        }

        if (mOptions.ExitOnScreen is { } want && ScrLoader.screen.IsLive() && ScrLoader.screen.GetType().Name == want
            && ReferenceEquals(ScrBase.activeInst, ScrLoader.screen))
        {
            Log.Info($"[Game] reached screen {want} after {Engine.Time.RealTime:F2} s; exiting");
            ExitCode = 0;
            return;
        }

        if (mOptions.Frames is { } frames && Engine.Time.FrameCount >= frames)
        {
            Log.Info($"[Game] ran {frames} frames; exiting");
            ExitCode = 0;
            return;
        }

        // Wall time, not frame time: a fast run's virtual clock races ahead while it waits on the network.
        if (mOptions.TimeoutSeconds is { } limit && mWall.Elapsed.TotalSeconds >= limit)
        {
            Log.Error(mOptions.ExitOnScreen is null
                ? $"[Game] time-out after {limit} s"
                : $"[Game] time-out: screen {mOptions.ExitOnScreen} not reached within {limit} s (current: {ScrLoader.screen?.GetType().Name ?? "none"})");
            ExitCode = 2;
        }
    }
}
