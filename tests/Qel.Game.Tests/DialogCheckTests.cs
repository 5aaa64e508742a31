/*
 * Boots the game headless for 90 frames on the dialog check scene and inspects the dialog left on
 * screen, once untouched and once closed by escape. EscapeHost wraps the fast host: it keeps the
 * engine handed to Open, then feeds UI input before each inner frame. The test reads its results
 * from that engine after the run has ended.
 */
using Qel.Engine;
using Qel.Tests;
using Qel.Ui;

namespace Qel.Game.Tests;

/// <summary>The dialog check scene on the fast host, with the escape key pressed as a player would.</summary>
[Collection(GameCollection.Name)]
public sealed class DialogCheckTests : IDisposable
{
    private readonly TempFolder mData = new("qel-dialog-check");
    private readonly SettingScope mQuiet = SettingScope.QuietConsole();

    public DialogCheckTests() => BootState.Reset();

    public void Dispose()
    {
        // Boot state is shared by the process, so it is reset both before and after each case.
        BootState.Reset();
        mQuiet.Dispose();
        mData.Dispose();
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(10, 1)]
    public void Escape_closes_the_check_dialog_which_hands_back_its_data_and_opens_again(int? escapeAtFrame, int closes)
    {
        var host = new EscapeHost(new FastHost(), escapeAtFrame);
        var code = GameBoot.Run(new GameOptions { Headless = true, Fast = true, DialogCheck = true, PersistentDataDir = mData.Path, Frames = 90 }, host);
        Assert.Equal(0, code);

        var engine = host.Engine!;
        Assert.Equal("scnDialogCheck", engine.ActiveSceneName);
        Assert.Equal(closes, engine.Find("Check")!.GetComponent<DialogCheck>()!.Closes);

        // One dialog is up: the first one, or the one opened again by the first one's callback.
        var dialogs = new List<DlgOKAOT>();
        foreach (var root in engine.Roots)
        {
            root.GetComponents(dialogs, includeDescendants: true);
        }

        var dlg = Assert.Single(dialogs);
        Assert.True(DlgBase.IsAnyModalDlgOpened());
        Assert.Equal("A new version of the game data is ready.\nIt will be downloaded when this closes.", dlg.Object.Find("Frame/Content")!.GetComponent<Label>()!.Text);
        // A reopened dialog starts its countdown afresh, so after the same 90 frames it shows 5s
        // where the untouched one is down to 4s.
        Assert.Equal(escapeAtFrame is null ? "\u2295 4s" : "\u2295 5s", dlg.Object.Find("Frame/Timer")!.GetComponent<Label>()!.Text);
        Assert.DoesNotContain(" E [", File.ReadAllText(Path.Combine(mData.Path, "qel.log")), StringComparison.Ordinal);
    }

    /// <summary>Feeds the UI's input each frame, as the window does, and one escape press at a given frame.</summary>
    private sealed class EscapeHost(IFrameHost inner, int? escapeAtFrame) : IFrameHost
    {
        private int mFrames;

        public Qel.Engine.EngineHost? Engine { get; private set; }

        public IClock Clock => inner.Clock;

        public string ClockKind => inner.ClockKind;

        public string? Open(Qel.Engine.EngineHost engine)
        {
            Engine = engine;
            return inner.Open(engine);
        }

        public bool RunFrame(CancellationToken stop)
        {
            var ui = UiSystem.For(Engine!);
            // Counting starts at 1, so a value of 10 presses escape on the tenth call only; a null
            // value equals no count and never presses.
            if (++mFrames == escapeAtFrame)
            {
                ui.PressEscape();
            }

            // Runs after the press and before the inner frame, so the escape is handled in the
            // frame it was made.
            ui.ProcessInput();
            return inner.RunFrame(stop);
        }

        public void Dispose() => inner.Dispose();
    }
}
