using Qel.Tests;
using Raylib_cs;
using static Qel.Engine.Desktop.Tests.Screenshot;

namespace Qel.Engine.Desktop.Tests;

/// <summary>The patcher screen in the window, opened without the logo: a stopped boot, and the fatal dialog over it.</summary>
[Collection(GameProcessCollection.Name)]
public class PatcherWindowTests
{
    // scnPatcher.json: the bar's fill starts at design x -200 (screen column 440), 400 pixels at 1, row 500;
    // the OK dialog's button (#D9A441) is centred at design (0, 110), screen (640, 470).
    private const int BarRow = 500;
    private const int BarFirstColumn = 440;
    private const int BarLastColumn = 440 + 400 - 1;

    // scnPatcher.json's camera background, and the OK dialog's block (DlgOKAOT.json) at the end of its fade.
    private static readonly (int R, int G, int B) PatcherBackground = (0x10, 0x14, 0x1A);
    private static readonly (int R, int G, int B) BlockColour = (0x05, 0x07, 0x0A);
    private const double BlockAlpha = 0.62;

    // The patcher's opening (about 1 s), the boot, the dialog's fade: well inside 10 s at 35 frames a second.
    private const string Frames = "350";

    [WindowFact]
    public async Task A_stopped_boot_shows_its_failure_text_at_100_percent_with_a_full_bar()
    {
        using var dir = new TempFolder("qel-patcher-window-");
        // No hot assembly and no metadata images in the package: the boot stops at the first image.
        var streaming = Directory.CreateDirectory(Path.Combine(dir.Path, "streaming-assets")).FullName;
        var shot = Path.Combine(dir.Path, "stopped.png");
        var (code, output) = await GameRun.RunAsync(
            ["--skip-logo", "--streaming-assets", streaming, "--patch-url", "", "--persistent-data", Path.Combine(dir.Path, "data"), "--frames", Frames, "--screenshot", shot],
            window: true,
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("[ScrPatcher] FAIL AOT meta: missing: Qel.AOT.dll (", output, StringComparison.Ordinal);
        Screenshot.Check(shot, image =>
        {
            Assert.Equal(BarLastColumn, LastGreen(image, BarRow));
            Assert.True(IsGreen(At(image, BarFirstColumn, BarRow)), "the bar's fill should start at its left edge");

            // The status line wraps the long failure text over more than one line; the percentage has ink.
            var statusRows = InkRows(image, 190, 430, 900, 140);
            Assert.True(statusRows > 30, $"the failure text should take more than one line ({statusRows} inked rows)");
            Assert.True(InkRows(image, 540, 526, 200, 28) > 8, "the percentage label is blank");
        });
    }

    [WindowFact]
    public async Task A_bad_signature_shows_the_fatal_dialog_over_the_patcher()
    {
        using var dir = new TempFolder("qel-patcher-window-");
        var cdn = Directory.CreateDirectory(Path.Combine(dir.Path, "cdn")).FullName;
        File.WriteAllText(Path.Combine(cdn, "aList00.dat"), "a list");
        File.WriteAllText(Path.Combine(cdn, "aList00.sig"), "not its signature");
        var shot = Path.Combine(dir.Path, "fatal.png");
        var (code, output) = await GameRun.RunAsync(
            ["--skip-logo", "--patch-url", new Uri(cdn + "/").AbsoluteUri, "--persistent-data", Path.Combine(dir.Path, "data"), "--frames", Frames, "--screenshot", shot],
            window: true,
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("status='patch sig fail'", output, StringComparison.Ordinal);
        Screenshot.Check(shot, image =>
        {
            var button = At(image, 560, 470);
            Assert.True(button.R > 170 && button.G > 120 && button.B < 110, $"the dialog's button is not drawn over the patcher: {button}");

            // The patcher scene is still the one shown beneath it, darkened by the dialog's block: its background
            // in the corners, the logo's top above the panel, and the percentage below it.
            var shaded = Blend(PatcherBackground, BlockColour, BlockAlpha);
            foreach (var (x, y) in new[] { (100, 100), (1180, 100), (100, 620) })
            {
                var p = At(image, x, y);
                Assert.True(Near(p, shaded, 3), $"at ({x}, {y}) {p} is not the patcher's background under the block {shaded}");
            }

            var logo = At(image, 640, 160);
            Assert.True(logo.R > 60 && logo.R > logo.G && logo.G > logo.B + 20, $"the patcher's logo is not drawn above the dialog's panel: {logo}");
            Assert.True(InkRows(image, 540, 526, 200, 28, minSum: 75) > 4, "the percentage label is not drawn below the dialog's panel");
            Assert.DoesNotContain("[Engine] scene loaded: scnStoneTower", output, StringComparison.Ordinal);
        });
    }

    private static (int R, int G, int B) Blend((int R, int G, int B) under, (int R, int G, int B) over, double alpha) =>
        ((int)Math.Round((under.R * (1 - alpha)) + (over.R * alpha)),
         (int)Math.Round((under.G * (1 - alpha)) + (over.G * alpha)),
         (int)Math.Round((under.B * (1 - alpha)) + (over.B * alpha)));

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static bool IsGreen((int R, int G, int B) p) => p.G > 120 && p.G > p.R + 40 && p.G > p.B + 20;

    private static int LastGreen(Image image, int row)
    {
        var last = -1;
        for (var x = 300; x < 1000; x++)
        {
            if (IsGreen(At(image, x, row)))
            {
                last = x;
            }
        }

        return last;
    }

    // Rows with text ink (pixels lighter than minSum on the dark background) in a rectangle.
    private static int InkRows(Image image, int x0, int y0, int w, int h, int minSum = 300)
    {
        var rows = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(image, x, y);
                if (r + g + b > minSum && !IsGreen((r, g, b)))
                {
                    rows++;
                    break;
                }
            }
        }

        return rows;
    }
}
