/*
 * Drives the UI's pointer and Escape input by hand and checks which controls see hovers and
 * clicks. Most tests take two panels from TwoControls, move the pointer with Point and read what
 * the HoverLog components recorded. The order within a frame matters: pointer state goes in first,
 * ProcessInput acts on it, then the engine steps and the draw list is rebuilt for the next frame.
 * Tests that change visibility, depth or activity between frames therefore rebuild the draw list
 * themselves before pointing again.
 */
using System.Numerics;
using Qel.Engine;

namespace Qel.Ui.Tests;

public class InputTests : IClassFixture<QuietConsoleFixture>
{
    /// <summary>
    /// Middle of a 1280 by 720 design area. Widget positions count from here, so adding a widget's
    /// position gives a pointer position over it.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private static void Point(TestEngine t, Vector2 designOffset, bool down = false)
    {
        t.Ui.SetPointer(Centre + designOffset, inside: true, down);
        t.Ui.ProcessInput();
        t.Step();
        t.Ui.BuildDrawList();
    }

    /// <summary>
    /// The panels are 50 units wide with centres 200 apart, which leaves a gap around the middle
    /// where the pointer is over neither. The closing BuildDrawList lets the very first pointer
    /// move find them.
    /// </summary>
    private static (TestEngine T, HoverLog A, HoverLog B) TwoControls()
    {
        var t = new TestEngine();
        var a = t.Widget<Panel>("A", -100, 0, 50, 50);
        a.AcceptsInput = true;
        var b = t.Widget<Panel>("B", 100, 0, 50, 50);
        b.AcceptsInput = true;
        var la = a.Object.AddComponent<HoverLog>();
        var lb = b.Object.AddComponent<HoverLog>();
        t.Ui.BuildDrawList();
        return (t, la, lb);
    }

    [Fact]
    public void Hover_start_fires_once_per_entry_and_not_while_staying()
    {
        var (t, a, b) = TwoControls();
        Point(t, new(-100, 0));
        Point(t, new(-90, 5));
        // Offsets -90 and -110 both lie within 25 units of A's centre, so these moves stay on A
        // and must add no event.
        Point(t, new(-110, -5));
        Assert.Equal([true], a.Events);
        // Going straight from A to B ends one hover and starts the other in the same frame.
        Point(t, new(100, 0));
        Assert.Equal([true, false], a.Events);
        Assert.Equal([true], b.Events);
        Point(t, new(0, 0));
        Point(t, new(-100, 0));
        Assert.Equal([true, false, true], a.Events);
        Assert.Equal([true, false], b.Events);
        Assert.Same(a.Object, t.Ui.Hovered);
    }

    [Fact]
    public void Leaving_the_frame_or_hiding_the_control_ends_the_hover()
    {
        var (t, a, _) = TwoControls();
        Point(t, new(-100, 0));
        t.Ui.SetPointer(Vector2.Zero, inside: false, down: false);
        t.Ui.ProcessInput();
        // Checked right after ProcessInput: the hover ends there, without waiting for a step or a
        // new draw list.
        Assert.Equal([true, false], a.Events);
        Point(t, new(-100, 0));
        a.Object.GetComponent<Panel>()!.Visible = false;
        t.Ui.BuildDrawList();
        Point(t, new(-100, 0));
        Assert.Equal([true, false, true, false], a.Events);
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_same_control()
    {
        var (t, a, b) = TwoControls();
        var button = a.Object.AddComponent<Button>();
        var target = t.Make("Dialog").AddComponent<CloseLog>();
        button.Target = target.Object;
        button.Message = nameof(CloseLog.OnBtnClose);
        var clicks = 0;
        button.Clicked += _ => clicks++;
        Point(t, new(-100, 0), down: true);
        Point(t, new(-100, 0), down: false);
        Assert.Equal(1, clicks);
        // The target's method receives the object that holds the button, not the target itself.
        Assert.Same(a.Object, Assert.Single(target.From));

        // Two crossed pairs, A to B and then B to A. Neither may count, so A stays at one click
        // and B at none.
        Point(t, new(-100, 0), down: true);
        Point(t, new(100, 0), down: false);
        Point(t, new(100, 0), down: true);
        Point(t, new(-100, 0), down: false);
        Assert.Equal(1, clicks);
        Assert.Equal(0, b.Clicks);
    }

    // Presses (+) and releases (-) fed as they came, over A or B, or (lower case) over where A is but outside the
    // frame; each column is one frame, and the state fed after it is the state its last change left.
    [Theory]
    [InlineData("A+ A-", "", 1, 0)]
    [InlineData("A+ B-", "", 0, 0)]
    [InlineData("A+ A- A+ A-", "", 2, 0)]
    [InlineData("A+ A- A+", "A-", 2, 0)]
    [InlineData("B+ B- A+ A-", "", 1, 1)]
    [InlineData("A+", "B- B+ B-", 0, 1)]
    [InlineData("a+ a-", "", 0, 0)]
    public void Every_press_and_release_between_two_frames_counts(string first, string second, int clicksOnA, int clicksOnB)
    {
        var (t, a, b) = TwoControls();
        var down = false;
        var at = Centre;
        // Position and button state carry over between frames. In "A+ A- A+" then "A-", the first
        // frame gives one click and ends with the button held, and the second frame's release
        // completes the other, making 2. An empty frame feeds no changes and just repeats the last
        // state.
        foreach (var frame in new[] { first, second })
        {
            foreach (var change in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                at = Centre + new Vector2(char.ToUpperInvariant(change[0]) == 'A' ? -100 : 100, 0);
                down = change[1] == '+';
                // Lower case marks the change as outside the frame. The state set below says
                // inside at the same spot, so "a+ a-" shows that the flag of the change itself
                // decides.
                t.Ui.FeedButton(down, at, inside: char.IsUpper(change[0]));
            }

            t.Ui.SetPointer(at, inside: true, down);
            t.Ui.ProcessInput();
            t.Step();
            t.Ui.BuildDrawList();
        }

        Assert.Equal((clicksOnA, clicksOnB), (a.Clicks, b.Clicks));
    }

    [Fact]
    public void Overlay_blocks_hover_and_clicks_beneath_it_but_not_above()
    {
        var (t, a, b) = TwoControls();
        // The overlay is only 1 by 1 at the centre yet must block A 100 units away, so its reach
        // does not come from its size. B is raised to depth 20, above the overlay's 10, and stays
        // reachable.
        var overlay = t.Widget<Overlay>("Block", 0, 0, 1, 1, depth: 10);
        b.Object.GetComponent<Panel>()!.Depth = 20;
        t.Ui.BuildDrawList();
        Point(t, new(-100, 0), down: true);
        Point(t, new(-100, 0));
        Assert.Empty(a.Events);
        Assert.Equal(0, a.Clicks);
        Assert.Same(overlay.Object, t.Ui.Hovered);
        Point(t, new(100, 0));
        Assert.Equal([true], b.Events);

        overlay.Object.SetActive(false);
        t.Ui.BuildDrawList();
        Point(t, new(-100, 0));
        Assert.Equal([true], a.Events);
    }

    [Fact]
    public void Button_tints_its_area_while_hovered()
    {
        var (t, a, _) = TwoControls();
        var panel = a.Object.GetComponent<Panel>()!;
        panel.Color = new Color(0.2f, 0.2f, 0.2f);
        var button = a.Object.AddComponent<Button>();
        button.HoverColor = new Color(1, 0.5f, 0);
        Point(t, new(-100, 0));
        Assert.True(button.IsHovered);
        Assert.Equal(new Color(1, 0.5f, 0), panel.Color);
        // This point is off both panels, so the tint must give way to the colour the panel had
        // before the hover.
        Point(t, new(0, 200));
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), panel.Color);
    }

    [Fact]
    public void Escape_presses_are_delivered_once_each()
    {
        var t = new TestEngine();
        var n = 0;
        t.Ui.EscapePressed += () => n++;
        t.Ui.PressEscape();
        t.Ui.PressEscape();
        t.Ui.ProcessInput();
        // The second call must find nothing left: two presses give 2, neither merged into 1 nor
        // repeated to 4.
        t.Ui.ProcessInput();
        Assert.Equal(2, n);
    }

    [Fact]
    public void A_pinned_pointer_wins_over_the_device()
    {
        var (t, a, _) = TwoControls();
        t.Ui.PinPointer(Centre + new Vector2(-100, 0));
        t.Ui.SetPointer(Vector2.Zero, inside: false, down: false);
        t.Ui.ProcessInput();
        Assert.Equal([true], a.Events);
    }

    /// <summary>
    /// Nothing here calls or subscribes OnHover and OnClick; the UI reaches them on the component,
    /// so their names and parameters must stay as they are for events to be recorded.
    /// </summary>
    private sealed class HoverLog : Component
    {
        public List<bool> Events { get; } = [];

        public int Clicks { get; private set; }

        public void OnHover(bool isOver) => Events.Add(isOver);

        public void OnClick() => Clicks++;
    }

    private sealed class CloseLog : Component
    {
        public List<SceneObject?> From { get; } = [];

        public void OnBtnClose(SceneObject? go) => From.Add(go);
    }
}
