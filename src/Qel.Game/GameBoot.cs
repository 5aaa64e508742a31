using Qel.Engine;
using Qel.Patching;

namespace Qel.Game;

/// <summary>
/// Sets up folders, log and engine, runs the frames of a host and watches the exit conditions of the command
/// line: the same for every host.
/// </summary>
internal sealed class GameBoot
{
    public const string FirstScene = "scnLogo";

    /// <summary>The patcher's scene, which the logo moves on to (--skip-logo opens it first).</summary>
    public const string PatcherScene = "scnPatcher";

    /// <summary>The built-in scene that shows every kind of widget (--visual-check).</summary>
    public const string VisualCheckScene = "scnVisualCheck";

    /// <summary>The built-in scene that shows an OK dialog over the patcher (--dialog-check).</summary>
    public const string DialogCheckScene = "scnDialogCheck";

    /// <summary>Wall-time limit of a --fast run without --timeout: a screen that never comes must not spin forever.</summary>
    public const double FastRunLimitSeconds = 120;

    /// <summary>Exit code when the run was interrupted (Ctrl+C).</summary>
    public const int Interrupted = 130;

    /// <summary>The longest delay a cancellation timer takes; a longer limit is checked after each frame all the same.</summary>
    private static readonly TimeSpan LongestWait = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    /// <summary>The start of the line logged once the window has presented its first frame.</summary>
    public const string FirstFrameLine = "[Game] first frame presented";

    private readonly GameOptions mOptions;
    private readonly IFrameHost mHost;
    private readonly TimeProvider mWall;
    private readonly long mStarted;
    private readonly double? mLimit;
    private ScrBase? mLastScreen;
    private bool mScreenNameChecked;

    private GameBoot(GameOptions options, IFrameHost host, Qel.Engine.EngineHost engine, TimeProvider wall)
    {
        mOptions = options;
        mHost = host;
        Engine = engine;
        mWall = wall;
        mStarted = wall.GetTimestamp();
        mLimit = options.TimeoutSeconds ?? (options.Fast ? FastRunLimitSeconds : null);
    }

    public Qel.Engine.EngineHost Engine { get; }

    /// <summary>Exit code once the run should end, or none while it goes on.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>
    /// Runs the game on <paramref name="host"/> until an exit condition holds, the host ends the run or Ctrl+C
    /// interrupts it; returns the exit code. Time-outs count <paramref name="wall"/> time (default: the system's); the
    /// game's HTTP goes through <paramref name="http"/> (default: the process's shared transport).
    /// </summary>
    public static int Run(GameOptions options, IFrameHost host, TimeProvider? wall = null, HttpTransport? http = null)
    {
        int code;
        int frames;
        using var interrupt = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            interrupt.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            using (host)
            {
                var boot = Start(options, host, wall ?? TimeProvider.System, http);
                if (host.Open(boot.Engine) is { } problem)
                {
                    Log.Error("[Game] " + problem);
                    Log.CloseFile();
                    return 3;
                }

                // A host that waits between frames stops waiting at the run's wall-time limit or on Ctrl+C.
                using var limit = boot.mLimit is { } seconds
                    ? new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(seconds, LongestWait.TotalSeconds)), boot.mWall)
                    : new CancellationTokenSource();
                using var stop = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, interrupt.Token);

                // How long a player waits for the window to show anything, counted from the process start the system
                // recorded (10 ms steps on Linux), so the runtime's own start is in it.
                var firstFrame = host is WindowHost;
                while (boot.ExitCode is null && !interrupt.IsCancellationRequested && host.RunFrame(stop.Token))
                {
                    if (firstFrame)
                    {
                        firstFrame = false;
                        using var self = System.Diagnostics.Process.GetCurrentProcess();
                        Log.Info($"{FirstFrameLine} {(DateTime.Now - self.StartTime).TotalSeconds:F2} s after the process started");
                    }

                    boot.AfterFrame();
                }

                // The host ending the run (the window closed) is the user's way to end the game: a clean exit.
                code = boot.ExitCode ?? (interrupt.IsCancellationRequested ? Interrupted : 0);
                if (host.Finish() is { } error)
                {
                    Log.Error("[Game] " + error);
                    code = code == 0 ? 4 : code;
                }

                frames = boot.Engine.Time.FrameCount;
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }

        Log.Info($"[Game] exit {code} after {frames} frames");
        Log.CloseFile();
        return code;
    }

    private static GameBoot Start(GameOptions options, IFrameHost host, TimeProvider wall, HttpTransport? http)
    {
        var folders = new AppFolders(
            streamingAssetsDir: options.StreamingAssetsDir is { } streaming ? Path.GetFullPath(streaming) : null,
            persistentDataDir: options.PersistentDataDir is { } data ? Path.GetFullPath(data) : null);

        // The catalog and the patcher's first request and list check are far off yet: their first-use costs are paid
        // meanwhile, from the run's folders, before anything else is made.
        StartWarmUp.Boot(folders, options.PatchUrl);

        // Never fails: a folder that cannot take the log is said on the console, and the boot goes on without it.
        Log.OpenFile(Path.Combine(folders.PersistentDataDir, "qel.log"));

        // The UI toolkit is loaded now, as scene files name its widget classes by their short names.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Qel.Ui.Widget).Module.ModuleHandle);

        // The boot layer's class lookup serves its scene files.
        var engine = new Qel.Engine.EngineHost(host.Clock, new EngineOptions
        {
            Folders = folders,
            TypeLookup = ScrLoader.ResolveType,
            Http = http,
            Given = [new PatcherOptions { PatchUrl = options.PatchUrl, MaxTransfers = options.MaxTransfers }],
        });
        Log.Info($"[Game] Qel {engine.App.Version} starting; streaming assets {folders.StreamingAssetsDir}, data {folders.PersistentDataDir}");
        if (options.PatchUrl is not null)
        {
            Log.Info(options.PatchUrl.Length == 0 ? "[Game] --patch-url \"\": no patch server this run" : $"[Game] patch server for this run: {options.PatchUrl}");
        }

        var boot = new GameBoot(options, host, engine, wall);

        // The escape (back) key goes to the topmost dialog; nothing else in the game takes it.
        Qel.Ui.UiSystem.For(engine).EscapePressed += static () => DlgBase.DoEscapePress();
        if (options.TimeoutSeconds is null && boot.mLimit is { } limit)
        {
            Log.Info($"[Game] --fast without --timeout: the run stops after {limit} s of wall time");
        }

        var first = options.VisualCheck ? VisualCheckScene : options.DialogCheck ? DialogCheckScene : options.SkipLogo ? PatcherScene : FirstScene;
        if (options.SkipLogo)
        {
            // The logo applies the start-up settings (frame rate, sound, sleep); the patcher runs under the same ones.
            GameAOT.RunOnStart();
        }

        if (first != FirstScene && engine.App.TargetFrameRate <= 0)
        {
            // Check scenes set no rate of their own (the logo does); without one an off-screen display would spin.
            engine.App.TargetFrameRate = 60;
        }

        engine.LoadScene(first, null, err => boot.ExitCode ??= 1);
        return boot;
    }

    /// <summary>Checks the exit conditions after a frame.</summary>
    private void AfterFrame()
    {
        // Catalog operations also finish when nobody polls their handles, so their completion callbacks run.
        Qel.Catalog.ContentCatalog.Update();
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

        // Hot screen classes are known only once the hot code is loaded: a name none of them has would wait for ever.
        if (!mScreenNameChecked && mOptions.ExitOnScreen is { } name && HotBridge.HotAssembly is not null)
        {
            mScreenNameChecked = true;
            if (ScreenClasses.Problem(name, ScreenClasses.Names()) is { } problem)
            {
                Log.Error($"[Game] --exit-on-screen: {problem}");
                ExitCode = GameCommandLine.BadArguments;
                return;
            }
        }

        if (mOptions.ExitOnScreen is { } want && ScrLoader.screen.IsLive() && ScrLoader.screen.GetType().Name == want
            && ReferenceEquals(ScrBase.activeInst, ScrLoader.screen))
        {
            Log.Info($"[Game] reached screen {want} at frame {Engine.Time.FrameCount}, {Times()}; exiting");
            ExitCode = 0;
            return;
        }

        if (mOptions.Frames is { } frames && Engine.Time.FrameCount >= frames)
        {
            Log.Info($"[Game] ran {frames} frames, {Times()}; exiting");
            ExitCode = 0;
            return;
        }

        // Wall time, not the engine's: a fast run's virtual clock races ahead of it, and stands still while the host waits on background work.
        var wall = mWall.GetElapsedTime(mStarted).TotalSeconds;
        if (mLimit is { } limit && wall >= limit)
        {
            Log.Error(mOptions.ExitOnScreen is null
                ? $"[Game] time-out after {limit} s of wall time ({Engine.Time.FrameCount} frames)"
                : $"[Game] time-out: screen {mOptions.ExitOnScreen} not reached within {limit} s of wall time (current: {ScrLoader.screen?.GetType().Name ?? "none"}, frame {Engine.Time.FrameCount})");
            ExitCode = 2;
        }
    }

    private string Times() =>
        $"after {Engine.Time.RealTime:F2} s of game time ({mHost.ClockKind} clock) and {mWall.GetElapsedTime(mStarted).TotalSeconds:F2} s of wall time";
}
