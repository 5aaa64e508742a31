using Microsoft.Extensions.Time.Testing;
using Qel.Engine;
using Qel.Patching;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>How a boot ended.</summary>
internal sealed record BootOutcome(
    IReadOnlyList<string> Statuses,
    IReadOnlyList<float> Progress,
    bool DialogOpened,
    string? Screen,
    string Scene,
    IReadOnlyList<(LogLevel Level, string Text)> Lines);

/// <summary>
/// One patcher boot on the engine with a manual clock: a fresh engine and boot state, the game's built-in
/// scenes, its own streaming-assets and persistent-data folders, and the HTTP layer's time-outs on a fake
/// clock that moves only when a test server holds a request and the client has no other exchange open.
/// </summary>
internal sealed class InProcessBoot : IDisposable
{
    private const double Frame = 1.0 / 35;
    private const string StatusPrefix = "[ScrPatcher] apkVersion='";

    private readonly List<float> mProgress = [];
    private readonly LogCapture mLog;
    private readonly ManualClock mClock = new();
    private readonly FakeTimeProvider mTime = new();
    private readonly OpenExchanges mExchanges = new();

    public InProcessBoot(PatchFixture fixture, string streamingDir, string persistentData, bool tutorialed, int transfers = ScrPatcher.DefaultMaxTransfers)
    {
        BootState.Reset();
        GameAOT.tutorialed = tutorialed;
        GameAOT.patchId = 1113;

        // The hot game reads the tutorial's state from its profile when the catalog is ready.
        Directory.CreateDirectory(persistentData);
        File.WriteAllText(Path.Combine(persistentData, "profile.json"), $"{{ \"tutorialDone\": {(tutorialed ? "true" : "false")} }}");
        mLog = new LogCapture(quiet: true);
        // As the game does: the boot layer's and the toolkit's class lookups serve the scene files.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Qel.Ui.Widget).Module.ModuleHandle);
        Engine = new Qel.Engine.EngineHost(mClock, new EngineOptions
        {
            Folders = new AppFolders(persistentData, streamingDir),
            TypeLookup = ScrLoader.ResolveType,
            Http = new HttpTransport(mExchanges, mTime),
            Given = [new PatcherOptions { MaxTransfers = transfers, SignatureKey = fixture.Key, OnProgress = OnProgress }],
        });
        Engine.Resources.Root = Path.Combine(PatchFixture.GameFolder, "builtin");
    }

    public Qel.Engine.EngineHost Engine { get; }

    /// <summary>Called once with the patcher screen as soon as it is attached, before its boot starts (scene data a test sets).</summary>
    public Action<ScrPatcher>? OnPatcher { get; init; }

    /// <summary>Boots from the patcher scene until a game screen is entered, the boot stops, or the fatal dialog opens.</summary>
    public BootOutcome Run(LoopbackOrigin? server, int maxFrames = 20_000)
    {
        Engine.LoadScene("scnPatcher");
        int? endFrame = null;
        var onPatcher = OnPatcher;
        for (var i = 0; i < maxFrames; i++)
        {
            if (server is { HeldOpen: > 0 })
            {
                // The held request ends only by its time-out: first every other exchange of the client ends.
                UntilOnlyHeld(server);
            }
            else
            {
                // A frame that would only look at the transfers waits for them, unless the server begins to hold one.
                Engine.HoldOnBackground(server?.Holding ?? default);
            }

            mClock.Advance(Frame);
            Engine.Step();
            if (onPatcher is not null && ScrLoader.screen is ScrPatcher patcher && patcher.IsLive())
            {
                onPatcher(patcher);
                onPatcher = null;
            }
            if (server is { HeldOpen: > 0 })
            {
                // A request is held: the transfers' clock runs at a second per frame, so the held one times out
                // within a few hundred frames; it stands still again once the client has let the held one go.
                mTime.Advance(TimeSpan.FromSeconds(1));
            }

            if (endFrame is null && (EnteredGame() is not null || Failed() || DialogOpen()))
            {
                endFrame = Engine.Time.FrameCount;
            }

            // A few more frames show that nothing happens after the end.
            if (endFrame is { } f && Engine.Time.FrameCount - f >= 20)
            {
                break;
            }
        }

        var lines = mLog.Snapshot();

        return new BootOutcome(Statuses(lines), [.. mProgress], DialogOpen(), EnteredGame(), Engine.ActiveSceneName, lines);
    }

    /// <summary>
    /// Runs frames, with the request time-outs' clock held still, until <paramref name="done"/> holds; false after
    /// <paramref name="maxFrames"/>. A frame that would only look at background work waits for it, unless
    /// <paramref name="wake"/> is cancelled (the server holds a request, which the still clock never ends).
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 2000, CancellationToken wake = default)
    {
        for (var i = 0; !done(); i++)
        {
            if (i == maxFrames)
            {
                return false;
            }

            Engine.HoldOnBackground(wake);
            mClock.Advance(Frame);
            Engine.Step();
        }

        return true;
    }

    /// <summary>
    /// The open OK dialog's message, and whether a click on its button asked the game to quit (with exit code 0)
    /// once the close sequence had run.
    /// </summary>
    public (string Message, bool Quit) PressDialogButton()
    {
        var dlg = FindDialog(Engine) ?? throw new InvalidOperationException("no dialog is open");
        var message = dlg.Message;
        var quitBefore = Engine.App.QuitRequested;
        dlg.Object.Find("Frame/Button")!.GetComponent<Qel.Ui.Button>()!.OnClick();
        var quit = StepUntil(() => Engine.App.QuitRequested);
        return (message, !quitBefore && quit && Engine.App.ExitCode == 0);
    }

    /// <summary>Each progress value set so far.</summary>
    public IReadOnlyList<float> Progress => mProgress;

    /// <summary>The log lines so far.</summary>
    public List<(LogLevel Level, string Text)> Lines() => mLog.Snapshot();

    public void Dispose()
    {
        mExchanges.Dispose();
        mLog.Dispose();
        Qel.Catalog.CatalogSystem.For(Engine).Close();
    }

    private void UntilOnlyHeld(LoopbackOrigin server) => Assert.True(
        SpinWait.SpinUntil(() => mExchanges.Open == server.HeldOpen, TimeSpan.FromSeconds(30)),
        $"the client kept {mExchanges.Open} exchanges open beside {server.HeldOpen} held ones");

    /// <summary>The status line's texts in order: info status lines, and failures marked "FAIL ".</summary>
    private static List<string> Statuses(List<(LogLevel Level, string Text)> lines)
    {
        var list = new List<string>();
        foreach (var (level, text) in lines)
        {
            if (level == LogLevel.Info && text.StartsWith(StatusPrefix, StringComparison.Ordinal))
            {
                var at = text.IndexOf("' status='", StringComparison.Ordinal);
                list.Add(text[(at + 10)..^1]);
            }
            else if (level == LogLevel.Error && text.StartsWith("[ScrPatcher] FAIL ", StringComparison.Ordinal))
            {
                list.Add("FAIL " + text["[ScrPatcher] FAIL ".Length..]);
            }
        }

        return list;
    }

    private string? EnteredGame()
    {
        var s = ScrLoader.screen;
        return s.IsLive() && s is not ScrPatcher && ReferenceEquals(ScrBase.activeInst, s) ? s.GetType().Name : null;
    }

    private bool Failed()
    {
        lock (mLog.Lines)
        {
            return mLog.Lines.Exists(l => l.Level == LogLevel.Error && l.Text.StartsWith("[ScrPatcher] FAIL ", StringComparison.Ordinal));
        }
    }

    private bool DialogOpen() => FindDialog(Engine) is not null;

    internal static DlgOKAOT? FindDialog(Qel.Engine.EngineHost engine)
    {
        foreach (var root in engine.Roots)
        {
            if (!root.IsDestroyed && root.GetComponentInTree<DlgOKAOT>() is { } d)
            {
                return d;
            }
        }

        return null;
    }

    private void OnProgress(float t) => mProgress.Add(t);
}
