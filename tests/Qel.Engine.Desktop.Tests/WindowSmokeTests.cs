using System.Reflection;
using Qel.Tests;
using Raylib_cs;
using static Qel.Engine.Desktop.Tests.Screenshot;

namespace Qel.Engine.Desktop.Tests;

[Collection(GameProcessCollection.Name)]
public class WindowSmokeTests
{
    // Values of content/builtin/scenes/scnVisualCheck.json: camera background #1E2A38 under an overlay of
    // black at alpha 0x33; the bar's fill starts at design x -200 (screen column 440) and is 400 × 0.37 = 148
    // pixels wide at row 510; the countdown label "⊕ 5s" is centred at screen (640, 620) in 300 × 80.
    private const float OverlayAlpha = 0x33 / 255f;
    private const int BarRow = 510;
    private const int BarLastColumn = 440 + 148 - 1;

    private static readonly (int R, int G, int B) Background = Dim(0x1E, 0x2A, 0x38);

    [WindowFact]
    public async Task Visual_check_scene_renders_in_a_window_and_its_screenshot_has_the_expected_pixels()
    {
        using var dir = new TempFolder("qel-window-");
        var shot = Path.Combine(dir.Path, "check.png");
        var (code, output) = await GameRun.RunAsync(
            ["--visual-check", "--frames", "90", "--screenshot", shot, "--persistent-data", Path.Combine(dir.Path, "data")],
            window: true,
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("[Window] screenshot saved", output, StringComparison.Ordinal);
        Assert.Equal([shot], Directory.GetFiles(dir.Path)); // the screenshot alone: no temporary file left beside it
        if (OperatingSystem.IsLinux())
        {
            // The scene's looping music source reached the (silent) device.
            Assert.Contains("audio on", output, StringComparison.Ordinal);
            Assert.Matches(@"\[Window\] audio: [1-9]\d* sounds started, 1 sources", output);
        }

        Screenshot.Check(shot, Pixels);
    }

    [WindowFact]
    public async Task Dialog_check_shows_the_dialog_panel_over_the_darkened_patcher_scene_with_its_countdown()
    {
        using var dir = new TempFolder("qel-dialog-");
        var shot = Path.Combine(dir.Path, "dialog.png");
        var (code, output) = await GameRun.RunAsync(
            ["--dialog-check", "--frames", "90", "--screenshot", shot, "--persistent-data", Path.Combine(dir.Path, "data")],
            window: true,
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("[Engine] scene loaded: scnDialogCheck", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[DlgOKAOT] prefab missing", output, StringComparison.Ordinal);

        Screenshot.Check(shot, DialogPixels);
    }

    [Fact]
    public async Task Headless_run_needs_no_display()
    {
        using var dir = new TempFolder("qel-headless-");
        var (code, output) = await GameRun.RunAsync(
            ["--headless", "--fast", "--visual-check", "--frames", "30", "--persistent-data", dir.Path],
            window: false,
            TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.DoesNotContain("[Window]", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_desktop_layer_references_the_native_window_library()
    {
        foreach (var name in new[] { "Qel.Engine", "Qel.Ui", "Qel.AOT" })
        {
            var seen = new HashSet<string>();
            var refs = Closure(Assembly.Load(name), seen);
            Assert.DoesNotContain(refs, r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase) || r == "Qel.Engine.Desktop");
        }
    }

    private static void Pixels(Image image)
    {
        // Background: a corner well away from every widget.
        AssertNear(Background, At(image, 8, 700), "background");
        AssertNear(Background, At(image, 1270, 10), "background");

        // Progress bar: the fill is green up to its last column, the frame dark just after it.
        var last = -1;
        for (var x = 400; x < 900; x++)
        {
            var (r, g, b) = At(image, x, BarRow);
            if (g > 120 && g > r + 40 && g > b + 20)
            {
                last = x;
            }
        }

        Assert.Equal(BarLastColumn, last);
        var after = At(image, BarLastColumn + 2, BarRow);
        Assert.True(after.G < 40, $"frame after the fill should be dark, got {after}");

        // The countdown label has ink, and its first glyph is the circled plus: as wide as tall, inked at the
        // centre (the cross) and empty between the cross and the ring.
        var ink = Ink(image, 490, 580, 300, 80);
        Assert.True(ink.Count > 400, $"label area nearly blank ({ink.Count} inked pixels)");
        var glyph = FirstGlyph(ink);
        var w = glyph.Right - glyph.Left + 1;
        var h = glyph.Bottom - glyph.Top + 1;
        Assert.InRange(w / (float)h, 0.8f, 1.25f);
        var cx = (glyph.Left + glyph.Right) / 2;
        var cy = (glyph.Top + glyph.Bottom) / 2;
        Assert.Contains((cx, cy), ink);
        Assert.DoesNotContain((cx + (w / 4), cy + (h / 4)), ink);

        // The pinned pointer hovers the top button (orange tint); the one under the overlay stays blue.
        var hovered = At(image, 960, 210);
        Assert.True(hovered.R > 180 && hovered.R > hovered.B + 80, $"hovered button not tinted: {hovered}");
        var blocked = At(image, 960, 300);
        Assert.True(blocked.B > blocked.R + 40, $"button under the overlay should keep its colour: {blocked}");

        // The missing texture shows the magenta checker.
        var magenta = Ink(image, 1012, 402, 96, 96, p => p.R > 150 && p.B > 150 && p.G < 60).Count;
        Assert.True(magenta > 1000, $"placeholder checker not drawn ({magenta} magenta pixels)");
    }

    // Values of content/builtin/UI/DlgOKAOT.json and scenes/scnDialogCheck.json: the 640 × 320 panel is centred
    // (screen 320..960 × 200..520) with its fill #1D2633; the overlay darkens the scene with #05070A at alpha
    // 0.62; the progress bar's green fill #4CC36A shows left of the panel at row 500; the countdown label is
    // 140 × 38 at screen (850, 470), right-aligned inside the panel.
    private static void DialogPixels(Image image)
    {
        static (int R, int G, int B) Darkened(int r, int g, int b) =>
            ((int)MathF.Round((r * 0.38f) + (5 * 0.62f)), (int)MathF.Round((g * 0.38f) + (7 * 0.62f)), (int)MathF.Round((b * 0.38f) + (10 * 0.62f)));

        AssertNear(Darkened(0x10, 0x14, 0x1A), At(image, 8, 8), "scene background under the overlay");
        AssertNear(Darkened(0x4C, 0xC3, 0x6A), At(image, 260, 500), "progress bar under the overlay");
        var fill = (R: 0x1D, G: 0x26, B: 0x33);
        AssertNear(fill, At(image, 345, 250), "dialog panel");
        AssertNear(fill, At(image, 935, 500), "dialog panel");

        // The gold rim frames the panel, the button is gold, and the message has light ink on the panel.
        var rim = At(image, 322, 360);
        Assert.True(rim.R > 150 && rim.R > rim.B + 80, $"panel rim should be gold: {rim}");
        var button = At(image, 545, 470);
        Assert.True(button.R > 150 && button.R > button.B + 80, $"button should be gold: {button}");
        var message = Ink(image, 360, 230, 560, 160, p => p.R > 150 && p.G > 150 && p.B > 150).Count;
        Assert.True(message > 1500, $"message area nearly blank ({message} light pixels)");

        // The countdown label's first glyph is the circled plus: as wide as tall, inked at the centre (the
        // cross) and empty between the cross and the ring.
        var ink = Ink(image, 780, 451, 140, 38, p => Math.Abs(p.R - fill.R) + Math.Abs(p.G - fill.G) + Math.Abs(p.B - fill.B) > 200);
        Assert.True(ink.Count > 100, $"countdown area nearly blank ({ink.Count} inked pixels)");
        var glyph = FirstGlyph(ink);
        var w = glyph.Right - glyph.Left + 1;
        var h = glyph.Bottom - glyph.Top + 1;
        Assert.InRange(w / (float)h, 0.8f, 1.25f);
        Assert.InRange(h, 12, 30);
        var cx = (glyph.Left + glyph.Right) / 2;
        var cy = (glyph.Top + glyph.Bottom) / 2;
        Assert.Contains((cx, cy), ink);
        Assert.DoesNotContain((cx + (w / 4), cy + (h / 4)), ink);
    }

    private static (int R, int G, int B) Dim(int r, int g, int b) =>
        ((int)MathF.Round(r * (1 - OverlayAlpha)), (int)MathF.Round(g * (1 - OverlayAlpha)), (int)MathF.Round(b * (1 - OverlayAlpha)));

    private static void AssertNear((int R, int G, int B) want, (int R, int G, int B) got, string what) =>
        Assert.True(Math.Abs(want.R - got.R) <= 2 && Math.Abs(want.G - got.G) <= 2 && Math.Abs(want.B - got.B) <= 2, $"{what}: want {want}, got {got}");

    private static HashSet<(int X, int Y)> Ink(Image image, int x0, int y0, int w, int h, Func<(int R, int G, int B), bool>? test = null)
    {
        test ??= p => Math.Abs(p.R - Background.R) + Math.Abs(p.G - Background.G) + Math.Abs(p.B - Background.B) > 120;
        var set = new HashSet<(int, int)>();
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                if (test(At(image, x, y)))
                {
                    set.Add((x, y));
                }
            }
        }

        return set;
    }

    // The inked columns from the leftmost one up to the first empty column.
    private static (int Left, int Right, int Top, int Bottom) FirstGlyph(HashSet<(int X, int Y)> ink)
    {
        var left = ink.Min(p => p.X);
        var right = left;
        while (ink.Any(p => p.X == right + 1))
        {
            right++;
        }

        var col = ink.Where(p => p.X >= left && p.X <= right).ToList();
        return (left, right, col.Min(p => p.Y), col.Max(p => p.Y));
    }

    private static HashSet<string> Closure(Assembly a, HashSet<string> seen)
    {
        foreach (var r in a.GetReferencedAssemblies())
        {
            if (r.Name is { } n && seen.Add(n) && n.StartsWith("Qel", StringComparison.Ordinal))
            {
                Closure(Assembly.Load(r), seen);
            }
        }

        return seen;
    }
}
