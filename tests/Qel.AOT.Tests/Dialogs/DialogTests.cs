/*
 * Drives modal dialogs frame by frame in a test engine and checks their stacking, modal count,
 * timing, layout, sounds and callbacks. Most tests open a dialog through Open, advance game time
 * with Frame or RunFor, and close it by button, escape or countdown. Data passed to the callbacks
 * collects in mCalls, and ProbeDlg exposes the static stack, count and depth that dialogs share. A
 * dialog ignores close requests until its first frame has run, so tests step one frame before
 * closing. A close takes the dialog off the stack at once, but the callback and the destruction
 * follow about half a second later.
 */
using System.Numerics;
using Qel.AOT.Tests.Boot;
using Qel.Engine;
using Qel.Tests;
using Qel.Ui;

namespace Qel.AOT.Tests.Dialogs;

/// <summary>
/// The stack, the modal count and the depth are static, so these tests must not run beside others
/// that open dialogs; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class DialogTests : IDisposable
{
    private readonly BootWorld mWorld = new();
    /// <summary>
    /// Holds the data each callback received, so its length tells how many callbacks ran and its
    /// content tells which dialogs they came from.
    /// </summary>
    private readonly List<object?> mCalls = [];
    private readonly List<TempFolder> mTempDirs = [];

    public void Dispose()
    {
        // The world goes before the folders, because a test may have pointed the engine's resource
        // root at one of them.
        mWorld.Dispose();
        foreach (var d in mTempDirs)
        {
            d.Dispose();
        }
    }

    private UiSystem Ui => UiSystem.For(mWorld.Engine);

    /// <summary>
    /// The last entry of the stack is the topmost dialog. With an empty stack this throws, so read
    /// it only after a dialog has opened.
    /// </summary>
    private static DlgOKAOT Top => ProbeDlg.Stack[^1].GetComponent<DlgOKAOT>()!;

    private static Label Part(DlgBase dlg, string path) => dlg.Object.Find(path)!.GetComponent<Label>()!;

    /// <summary>
    /// Returns whatever is on top after the call, which is the new dialog only if opening worked. A
    /// test that expects no dialog has to call OpenDlg itself.
    /// </summary>
    private DlgOKAOT Open(string? message = "Hello.", int seconds = 0, object? data = null, string? caption = null)
    {
        DlgOKAOT.OpenDlg(message, d => mCalls.Add(d), seconds, data, caption);
        return Top;
    }

    /// <summary>
    /// Matches the whole text at error level, so tests can assert that a message was logged once or
    /// not at all.
    /// </summary>
    private int Logged(string text) => mWorld.Lines.Count(l => l.Level == LogLevel.Error && l.Text == text);

    [Fact]
    public void Nested_dialogs_stack_in_opening_order_with_their_depths_and_modal_count()
    {
        // The depth is 100 with nothing open and rises by 100 for each dialog, so three dialogs
        // give 400.
        Assert.Equal(100, ProbeDlg.Depth);
        var a = Open("a");
        var b = Open("b");
        var c = Open("c");
        Assert.Equal([a.Object, b.Object, c.Object], ProbeDlg.Stack);
        Assert.Equal(3, ProbeDlg.ModalCount);
        Assert.True(DlgBase.IsAnyModalDlgOpened());
        Assert.Equal(400, ProbeDlg.Depth);

        // Each dialog's tree was shifted by the depth read after its own push: 200, 300, 400.
        var baseDepth = FromTemplate(t => t.Find("Frame/Panel")!.GetComponent<Panel>()!.Depth);
        Assert.Equal(
            [baseDepth + 200, baseDepth + 300, baseDepth + 400],
            new[] { a, b, c }.Select(d => d.Object.Find("Frame/Panel")!.GetComponent<Panel>()!.Depth));

        // The newest dialog needs a frame before it accepts a close request.
        mWorld.Frame();
        Assert.True(DlgBase.DoEscapePress());
        Assert.Equal([a.Object, b.Object], ProbeDlg.Stack);
        // Two dialogs are left at this point, with a depth of 300, and the push raises it to 400.
        var d = Open("d"); // a new dialog over two gets 400 again
        Assert.Equal(baseDepth + 400, d.Object.Find("Frame/Panel")!.GetComponent<Panel>()!.Depth);

        mWorld.Frame();
        // Escape returns false once the stack is empty, which ends the loop. The 0.6 s in each
        // round outlasts the half second a close takes, so each dialog is gone before the next one
        // is closed.
        while (DlgBase.DoEscapePress())
        {
            mWorld.RunFor(0.6);
        }

        Assert.Empty(ProbeDlg.Stack);
        Assert.Equal(0, ProbeDlg.ModalCount);
        Assert.False(DlgBase.IsAnyModalDlgOpened());
        mWorld.RunFor(1);
        Assert.Empty(mWorld.Dialogs);
        // One callback for each of a, b, c and d.
        Assert.Equal(4, mCalls.Count);
        Assert.Equal(0, Logged("Err: Modal Cnt is less than 0"));
    }

    [Fact]
    public void Escape_reaches_only_the_topmost_dialog_and_nothing_when_none_is_open()
    {
        Assert.False(DlgBase.DoEscapePress());
        var bottom = Open("bottom", data: "b");
        var top = Open("top", data: "t");
        mWorld.Frame();

        Assert.True(DlgBase.DoEscapePress());
        mWorld.RunFor(1);
        Assert.True(top.IsDestroyed);
        Assert.False(bottom.IsDestroyed);
        // Only the data of the top dialog arrives, so the escape did not pass through to the one
        // below.
        Assert.Equal(["t"], mCalls);
        Assert.Equal([bottom.Object], ProbeDlg.Stack);
        Assert.Equal(1, ProbeDlg.ModalCount);
    }

    [Fact]
    public void A_close_request_before_the_first_frame_is_ignored_and_a_second_one_during_the_close_too()
    {
        var dlg = Open(data: 7);
        var closes = new List<SceneObject?>();
        dlg.onCloseDelegate = closes.Add;
        // The result is true because a dialog was there to receive the key, even though that
        // dialog ignored it and stays on the stack.
        Assert.True(DlgBase.DoEscapePress());
        Assert.Equal([dlg.Object], ProbeDlg.Stack);

        mWorld.Frame();
        var button = dlg.Object.Find("Frame/Button")!;
        // Two clicks and an escape arrive within the same frame. Only the first may start a close;
        // otherwise the count would be taken down twice and fall below zero.
        button.GetComponent<Button>()!.OnClick();
        button.GetComponent<Button>()!.OnClick();
        DlgBase.DoEscapePress();
        mWorld.RunFor(1);

        // The close delegate is given the object that caused the close, here the button.
        Assert.Equal([button], closes);
        Assert.Equal([7], mCalls);
        Assert.Equal(0, ProbeDlg.ModalCount);
        Assert.Equal(0, Logged("Err: Modal Cnt is less than 0"));
        Assert.True(dlg.IsDestroyed);
    }

    public static TheoryData<string> CloseWays => new() { "button", "escape", "countdown" };

    [Theory]
    [MemberData(nameof(CloseWays))]
    public void The_callback_gets_the_callers_data_once_half_a_second_after_each_way_of_closing(string way)
    {
        var data = new object();
        // Zero seconds means no countdown, so in the other two cases nothing but the tested action
        // can close the dialog.
        var dlg = Open("Close me.", seconds: way == "countdown" ? 1 : 0, data: data);
        var closes = new List<SceneObject?>();
        dlg.onCloseDelegate = closes.Add;
        mWorld.Frame(0.05);
        mWorld.Frame(0.05);

        switch (way)
        {
            case "button":
                ClickAt(dlg.Object.Find("Frame/Button")!.GetComponent<Panel>()!);
                break;
            case "escape":
                DlgBase.DoEscapePress();
                break;
            default:
                // Starts closing once 1.9 s of game time have passed from its first frame on.
                mWorld.RunFor(1.76, 0.04);
                Assert.Empty(closes);
                // The frames so far add up to 0.05 + 0.05 + 1.76 = 1.86 s, just short of 1.9 s,
                // and this one brings the total to 1.94 s.
                mWorld.Frame(0.08);
                break;
        }

        // Only a click has a source object to pass on; escape and countdown hand null to the
        // delegate.
        Assert.Equal([way == "button" ? dlg.Object.Find("Frame/Button") : null], closes);
        Assert.Empty(ProbeDlg.Stack);
        // The two runs bracket the half second: after 0.4 s the callback is still pending, and
        // after 0.55 s it has run and the dialog is gone.
        mWorld.RunFor(0.4, 0.05);
        Assert.Empty(mCalls);
        Assert.False(dlg.IsDestroyed);
        mWorld.RunFor(0.15, 0.05);
        Assert.Same(data, Assert.Single(mCalls));
        Assert.True(dlg.IsDestroyed);
        // Extra time, to show that the callback does not come a second time.
        mWorld.RunFor(3);
        Assert.Single(mCalls);
    }

    [Fact]
    public void Countdown_shows_each_second_and_closes_after_three_point_nine_seconds_of_game_time()
    {
        var dlg = Open("Wait.", seconds: 3, data: "x");
        var timer = Part(dlg, "Frame/Timer");
        Assert.True(timer.Object.ActiveSelf);
        var shown = new List<(double At, string Text)> { (0, timer.Text) };

        // The countdown runs from the dialog's first frame; frames of 0.1 s after a first one of 0.05 s keep
        // every change clear of a frame boundary.
        var counted = 0.0;
        var closedAt = -1.0;
        // The limit of 60 frames, 5.95 s in all, keeps a dialog that never closes from hanging the
        // test; closedAt then stays at -1 and the check below fails.
        for (var i = 0; i < 60 && closedAt < 0; i++)
        {
            var step = i == 0 ? 0.05 : 0.1;
            mWorld.Frame(step);
            counted += step;
            // Only changes of the text are recorded, each with the game time at the end of the
            // frame that showed it.
            if (shown[^1].Text != timer.Text)
            {
                shown.Add((counted, timer.Text));
            }

            if (ProbeDlg.Stack.Count == 0)
            {
                closedAt = counted;
            }
        }

        Assert.Equal(["\u2295 3s", "\u2295 2s", "\u2295 1s", "\u2295 0s"], shown.Select(s => s.Text));
        // Of 3.9 s in all, the whole seconds left drop just after 0.9, 1.9 and 2.9 s, and the
        // first frames to end beyond those points end at 0.95, 1.95 and 2.95 s. Rounding removes
        // the error that builds up from adding 0.1 repeatedly.
        Assert.Equal([0, 0.95, 1.95, 2.95], shown.Select(s => Math.Round(s.At, 2)));
        Assert.Equal(3.95, Math.Round(closedAt, 2));
        mWorld.RunFor(1);
        Assert.Equal(["x"], mCalls);
    }

    [Fact]
    public void Without_a_countdown_the_timer_label_is_hidden_and_the_dialog_stays()
    {
        var dlg = Open(seconds: 0);
        Assert.False(Part(dlg, "Frame/Timer").Object.ActiveSelf);
        mWorld.RunFor(30, 0.5);
        Assert.Equal([dlg.Object], ProbeDlg.Stack);
        Assert.Empty(mCalls);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_the_countdown()
    {
        var dlg = Open(seconds: 2);
        mWorld.Frame();
        // Stopped only after the first frame, when the countdown is already running. The ten
        // seconds of frames that follow add no game time, so the label must not move.
        mWorld.Engine.Time.TimeScale = 0;
        mWorld.RunFor(10, 0.1);
        Assert.Equal("\u2295 2s", Part(dlg, "Frame/Timer").Text);
        Assert.Equal([dlg.Object], ProbeDlg.Stack);

        mWorld.Engine.Time.TimeScale = 1;
        // A countdown of 2 s starts the close after 2.9 s and the dialog goes half a second later,
        // at about 3.4 s, so 3.5 s is just enough.
        mWorld.RunFor(3.5, 0.1);
        Assert.True(dlg.IsDestroyed);
        Assert.Single(mCalls);
    }

    [Fact]
    public void A_dialog_that_goes_with_its_scene_leaves_the_stack_and_the_count()
    {
        mWorld.AddScene("scnA");
        mWorld.AddScene("scnB");
        mWorld.Engine.LoadScene("scnA");
        var dlg = Open("Still here?");
        mWorld.Frame();
        Assert.True(DlgBase.IsAnyModalDlgOpened());

        // The scene change destroys the dialog without a normal close, so it has to leave the
        // stack and the count on its way out.
        mWorld.Engine.LoadScene("scnB");
        Assert.True(dlg.IsDestroyed);
        Assert.Empty(ProbeDlg.Stack);
        Assert.False(DlgBase.IsAnyModalDlgOpened());
        Assert.False(DlgBase.DoEscapePress());

        // The next dialog starts from an empty stack again.
        Assert.Equal(100, ProbeDlg.Depth);
        Open("Next");
        Assert.Equal(1, ProbeDlg.ModalCount);
        // A dialog that goes with its scene does not run its callback, and the new one is still
        // open.
        Assert.Empty(mCalls);
    }

    [Fact]
    public void A_null_message_shows_as_an_empty_one_and_the_dialog_closes_normally()
    {
        // The callback is null as well, so the close must also work with nothing to call. The
        // caption is left out, which gives "OK".
        DlgOKAOT.OpenDlg(null, null);
        var dlg = Top;
        Assert.Equal("", dlg.Message);
        Assert.Equal("OK", Part(dlg, "Frame/Button/Caption/Text").Text);
        mWorld.Frame();
        DlgBase.DoEscapePress();
        mWorld.RunFor(1);
        Assert.True(dlg.IsDestroyed);
        Assert.False(DlgBase.IsAnyModalDlgOpened());
    }

    [Fact]
    public void A_modal_close_below_zero_logs_and_the_count_stays_negative_until_the_stack_is_reset()
    {
        // A dialog that never put itself on the stack still counts as modal when it closes.
        var stray = new SceneObject(mWorld.Engine, "Stray").AddComponent<ProbeDlg>();
        mWorld.Frame();
        // Sent straight to the object, because DoEscapePress only reaches dialogs on the stack and
        // this one is not there.
        stray.Object.Send("msgEscapeKey");
        Assert.Equal(-1, ProbeDlg.ModalCount);
        Assert.Equal(1, Logged("Err: Modal Cnt is less than 0"));

        Open();
        // Opening adds one to -1, so the count is 0 although a dialog is on the stack.
        // IsAnyModalDlgOpened goes by the count and therefore says no.
        Assert.Equal(0, ProbeDlg.ModalCount);
        Assert.False(DlgBase.IsAnyModalDlgOpened());

        // Resets the stack and the count together, which is what brings the two back into
        // agreement.
        DlgBase.InitStack();
        Assert.Empty(ProbeDlg.Stack);
        Assert.Equal(0, ProbeDlg.ModalCount);
    }

    [Fact]
    public void Opening_and_closing_play_the_animations_and_sounds_and_block_input_while_closing()
    {
        var dlg = Open();
        var group = dlg.Object.GetComponent<UiGroup>()!;
        var block = dlg.Object.Find("_Block")!;
        mWorld.Frame(0.01);
        // The dialog is fully transparent until its open animation starts, and the open sound
        // waits for the same moment.
        Assert.Equal(0f, group.Alpha);
        Assert.Empty(Sounds());

        mWorld.Frame(0.01);
        Assert.Empty(Sounds());
        mWorld.Frame(0.025); // 0.03 s of game time after the first frame the open animation runs
        Assert.Equal(["Snd/sndDlgOpen"], Sounds());
        mWorld.RunFor(0.5, 0.01);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.62f, block.GetComponent<Overlay>()!.Alpha, 3);
        Assert.Equal(Vector3.One, dlg.Object.Find("Frame")!.LocalScale);

        DlgBase.DoEscapePress();
        // The close sound starts with the request itself, with no frame in between. Contains is
        // used because the object that played the open sound may still exist.
        Assert.Contains("Snd/sndDlgClose", Sounds());
        Assert.True(block.ActiveSelf);
        // After 0.3 s the fade has finished, but the dialog lives on until the half second is
        // over.
        mWorld.RunFor(0.3, 0.05);
        Assert.Equal(0f, group.Alpha);
        Ui.BuildDrawList();
        Assert.Same(block, Ui.HitTest(new Vector2(5, 5))?.Object); // the overlay still takes the pointer while the dialog fades out
        mWorld.RunFor(0.3, 0.05);
        Assert.True(dlg.IsDestroyed);
    }

    [Fact]
    public void The_overlay_stops_clicks_beneath_while_the_dialog_button_takes_them()
    {
        // Placed well away from the centre, so that a click on it meets the overlay and not the
        // dialog's own button.
        var beneath = new SceneObject(mWorld.Engine, "Beneath") { LocalPosition = new Vector3(-500, -300, 0) };
        var area = beneath.AddComponent<Panel>();
        area.SetSize(100, 60);
        var clicks = 0;
        beneath.AddComponent<Button>().Clicked += _ => clicks++;
        var dlg = Open();
        mWorld.RunFor(0.5);

        ClickAt(area);
        Assert.Equal(0, clicks);
        Assert.Equal([dlg.Object], ProbeDlg.Stack);

        ClickAt(dlg.Object.Find("Frame/Button")!.GetComponent<Panel>()!);
        Assert.Empty(ProbeDlg.Stack);
        // Long enough for the closed dialog to be destroyed together with its overlay; the same
        // click then reaches the button beneath.
        mWorld.RunFor(2);
        ClickAt(area);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_overlay_is_switched_off_a_second_after_it_is_released()
    {
        var dlg = Open();
        mWorld.RunFor(0.5);
        var block = dlg.Object.Find("_Block")!;
        dlg.BlockInput(false);
        // Runs of 0.95 s and then 0.1 s bracket the delay of one second: still active at 0.95 s,
        // off by 1.05 s.
        mWorld.RunFor(0.95, 0.05);
        Assert.True(block.ActiveSelf);
        mWorld.RunFor(0.1, 0.05);
        Assert.False(block.ActiveSelf);

        // Blocking takes effect at once; only the release is delayed.
        dlg.BlockInput(true);
        Assert.True(block.ActiveSelf);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_dialog_still_goes()
    {
        DlgOKAOT.OpenDlg("Boom.", _ => throw new InvalidOperationException("callback failed on purpose"), 0, null, null);
        var dlg = Top;
        mWorld.Frame();
        DlgBase.DoEscapePress();
        mWorld.RunFor(1);
        // The callback throws late in the close, and the exception must neither stop the
        // destruction nor escape into the frame loop.
        Assert.True(dlg.IsDestroyed);
        Assert.Contains(mWorld.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("callback failed on purpose", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_close_delegate_is_logged_and_the_close_goes_on_to_the_callback_and_the_end()
    {
        // A second dialog underneath makes a wrong count visible: exactly one entry and a count of
        // 1 must remain after the top one closes.
        var bottom = Open("bottom");
        var dlg = Open(data: "d");
        dlg.onCloseDelegate = _ => throw new InvalidOperationException("close delegate failed on purpose");
        mWorld.Frame();
        var button = dlg.Object.Find("Frame/Button")!.GetComponent<Button>()!;
        button.OnClick();
        button.OnClick(); // a second click during the close is ignored, so the count is not taken twice
        mWorld.RunFor(1);

        Assert.True(dlg.IsDestroyed);
        Assert.Equal(["d"], mCalls);
        Assert.Equal([bottom.Object], ProbeDlg.Stack);
        Assert.Equal(1, ProbeDlg.ModalCount);
        Assert.Contains(mWorld.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("close delegate failed on purpose", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two rows sit on either side of the limit. The full stop that the test adds after the run
    /// does not count towards it, since a run of 40 plus the stop still stays centred.
    /// </summary>
    public static TheoryData<int, TextAlignment, float> Layouts => new()
    {
        { 40, TextAlignment.Center, 0.5f },
        { 41, TextAlignment.Justified, 0f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Messages_with_a_stretch_over_forty_characters_are_justified_from_the_left_in_the_same_place(int stretch, TextAlignment alignment, float pivotX)
    {
        // The left edge is the position minus pivot times width. A label 400 wide at 0 with pivot
        // 0.5 starts at -200, so with pivot 0 it has to move to -200 to stay in place. The values
        // come from an unopened copy of the template, before any message has changed them.
        var (plainLeft, plainY) = FromTemplate(t =>
        {
            var label = t.Find("Frame/Content")!.GetComponent<Label>()!;
            return (label.Object.LocalPosition.X - (label.Pivot.X * label.Width), label.Object.LocalPosition.Y);
        });

        var dlg = Open(new string('a', stretch) + ".\nShort.");
        var content = Part(dlg, "Frame/Content");
        Assert.Equal(alignment, content.Alignment);
        Assert.Equal(new Vector2(pivotX, 0.5f), content.Pivot);
        Assert.Equal(plainLeft, content.Object.LocalPosition.X - (content.Pivot.X * content.Width), 3);
        Assert.Equal(plainY, content.Object.LocalPosition.Y);
    }

    [Theory]
    [InlineData("OK", 1f)]
    [InlineData("Yes", 0.5f)]
    public void Captions_longer_than_two_characters_are_drawn_at_half_scale_without_spacing(string caption, float scale)
    {
        // Opened without a caption, so its label still has the template's scale and spacing to
        // compare with.
        var template = Part(Open(), "Frame/Button/Caption/Text");
        var dlg = Open(caption: caption);
        var label = Part(dlg, "Frame/Button/Caption/Text");
        Assert.Equal(caption, label.Text);
        // An expected scale of 1 means unchanged from the template, which need not be a scale of
        // one.
        Assert.Equal(scale == 1f ? template.Object.LocalScale : new Vector3(0.5f, 0.5f, 1), label.Object.LocalScale);
        Assert.Equal(scale == 1f ? template.Spacing : 0f, label.Spacing);
    }

    public static TheoryData<bool, bool, string> Templates => new()
    {
        { false, true, DlgOKAOT.DefaultTemplate },
        { true, true, DlgOKAOT.MobileTemplate },
        { true, false, DlgOKAOT.DefaultTemplate }, // a mobile device without its own template uses the default one
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_mobile_template_is_tried_first_on_mobile_devices(bool mobile, bool mobileTemplateThere, string expected)
    {
        if (!mobileTemplateThere)
        {
            // The engine now loads from a copy of the built-in resources that lacks the mobile
            // template, so the first attempt finds nothing.
            mWorld.Engine.Resources.Root = CopyBuiltins(except: DlgOKAOT.MobileTemplate);
        }

        // Has to be set before opening, because the template is chosen at that moment.
        GameAOT.isMobile = mobile;
        var dlg = Open("Where am I?");
        // The object is named after the part of the template path behind the first slash, so
        // "UI/DlgOKAOT" gives "DlgOKAOT".
        Assert.Equal(expected[(expected.IndexOf('/', StringComparison.Ordinal) + 1)..], dlg.Object.Name);
        Assert.Equal("Where am I?", dlg.Message);
        Assert.Null(dlg.Object.Parent);
    }

    [Fact]
    public void Without_any_template_nothing_opens_and_the_error_is_logged()
    {
        // An empty folder as the resource root makes both templates missing, and the mobile flag
        // makes sure both are tried.
        mWorld.Engine.Resources.Root = TempDir();
        GameAOT.isMobile = true;
        // Called directly, since Open would read the top of an empty stack. The countdown of 1 s
        // would bring a callback after about 2.4 s, within the 3 s run below, if a dialog had
        // opened after all.
        DlgOKAOT.OpenDlg("Nobody sees this.", d => mCalls.Add(d), 1, null, null);
        mWorld.RunFor(3);
        Assert.Equal(1, Logged("[DlgOKAOT] prefab missing (UI/DlgOKMblAOT or UI/DlgOKAOT)"));
        Assert.Empty(ProbeDlg.Stack);
        Assert.Empty(mCalls);
    }

    [Fact]
    public void Hovering_replays_the_tween_from_its_start_and_leaving_or_a_disabled_component_does_nothing()
    {
        var o = new SceneObject(mWorld.Engine, "Hovered");
        var tween = o.AddComponent<ScaleTween>();
        tween.From = new Vector3(2, 2, 1);
        tween.To = Vector3.One;
        tween.Duration = 0.2f;
        var hover = o.AddComponent<UiHoverTween>();
        hover._HoverTweener = tween;
        mWorld.Frame();
        // Moves the tween to its end, where the scale is one, so that the jump back to a scale of
        // two shows a real restart.
        tween.ResetTo(1);

        hover.OnHover(false);
        Assert.False(tween.IsPlaying);
        hover.OnHover(true);
        Assert.True(tween.IsPlaying);
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        // Longer than the tween's 0.2 s, so it has come to rest at its target before the disabled
        // case is tried.
        mWorld.RunFor(0.3, 0.05);
        Assert.Equal(Vector3.One, o.LocalScale);

        hover.Enabled = false;
        hover.OnHover(true);
        Assert.False(tween.IsPlaying);
    }

    // Presses and releases the pointer over a widget as drawn in the last frame.
    private void ClickAt(Widget w)
    {
        // Rebuilt first so that the rectangle fits the current layout. A widget that is not drawn
        // fails the test here instead of sending the click to a meaningless place.
        Ui.BuildDrawList();
        Assert.True(Ui.TryGetScreenRect(w, out var r), "widget not drawn");
        var at = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        // The press and the release are processed separately at the same point, because a click
        // needs the button to go down and come up over the same widget.
        Ui.SetPointer(at, true, true);
        Ui.ProcessInput();
        Ui.SetPointer(at, true, false);
        Ui.ProcessInput();
    }

    // The sounds started through the one-shot player that are still around.
    private List<string> Sounds()
    {
        var names = new List<string>();
        foreach (var r in mWorld.Engine.Roots)
        {
            // A player that exists but has not started has a play count of zero and is left out,
            // as are destroyed ones.
            if (r.Name == "_auto_play_sound" && !r.IsDestroyed && r.GetComponent<AudioSource>() is { Clip: { } clip, PlayCount: > 0 })
            {
                names.Add(clip.Name);
            }
        }

        return names;
    }

    // Reads a value from a fresh copy of the default template, which is then thrown away.
    private T FromTemplate<T>(Func<SceneObject, T> read)
    {
        var o = mWorld.Engine.Resources.Load<ObjectTemplate>(DlgOKAOT.DefaultTemplate)!.Instantiate(mWorld.Engine);
        try
        {
            return read(o);
        }
        finally
        {
            // Runs even when the read throws, so the extra copy does not stay in the engine and
            // disturb later checks.
            o.DestroyNow();
        }
    }

    private string TempDir()
    {
        var dir = new TempFolder("qel-dialogs-");
        // Remembered so that Dispose can release the folder after the test.
        mTempDirs.Add(dir);
        return dir.Path;
    }

    /// <summary>
    /// Copies the built-in resources to a new folder without the one named, given as a resource
    /// path with forward slashes and no extension.
    /// </summary>
    private string CopyBuiltins(string except)
    {
        var dir = TempDir();
        foreach (var f in Directory.GetFiles(BootWorld.BuiltinRoot, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(BootWorld.BuiltinRoot, f);
            // Brought to the form of a resource path before comparing: a file "DlgOKMblAOT" in
            // folder "UI" becomes "UI/DlgOKMblAOT" whatever its extension or the platform's
            // separator.
            if (Path.ChangeExtension(rel, null).Replace('\\', '/') == except)
            {
                continue;
            }

            // File.Copy does not create missing folders, so the target folder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
            File.Copy(f, Path.Combine(dir, rel));
        }

        return dir;
    }
}

/// <summary>A bare dialog that shows the stack, the modal count and the next depth.</summary>
public sealed class ProbeDlg : DlgBase
{
    public static IReadOnlyList<SceneObject> Stack => stack;

    /// <summary>
    /// Can be negative, when a dialog closes that was never put on the stack.
    /// </summary>
    public static int ModalCount => mModalCnt;

    /// <summary>
    /// The depth after the dialogs opened so far: 100 when none is open, and 100 more for each one
    /// on the stack.
    /// </summary>
    public static int Depth => depth;
}
