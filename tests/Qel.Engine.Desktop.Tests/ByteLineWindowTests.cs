using Qel.Tests;
using Raylib_cs;
using static Qel.Engine.Desktop.Tests.Screenshot;

namespace Qel.Engine.Desktop.Tests;

/// <summary>The byte line under the patcher's bar, as the dialog check scene shows a sample of it.</summary>
[Collection(GameProcessCollection.Name)]
public class ByteLineWindowTests
{
    // scnPatcher.json and scnDialogCheck.json: the percentage's 28-pixel box is centred at design y 180
    // (screen rows 526..553), the byte line's 24-pixel box at design y 212 (screen rows 560..583), both centred
    // on column 640; under the dialog's block the line is darkened to about a third.
    private const int PercentBottomRow = 553;
    private const int LineTopRow = 556;
    private const int LineBottomRow = 590;

    [WindowFact]
    public async Task The_byte_line_reads_centred_below_the_percentage()
    {
        using var dir = new TempFolder("qel-byte-line-");
        var shot = Path.Combine(dir.Path, "bytes.png");
        var (code, output) = await GameRun.RunAsync(
            ["--dialog-check", "--frames", "120", "--screenshot", shot, "--persistent-data", Path.Combine(dir.Path, "data")],
            window: true,
            TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Screenshot.Check(shot, image =>
        {
            var line = Ink(image, LineTopRow, LineBottomRow);
            Assert.True(line.Pixels > 300, $"the byte line is nearly blank ({line.Pixels} inked pixels)");

            // A long line of text, centred on the bar, inside the 600-pixel box.
            Assert.InRange(line.Right - line.Left, 200, 600);
            Assert.InRange((line.Left + line.Right) / 2.0, 636, 644);

            // Its glyphs stay clear of the percentage's box above it, and of the frame's bottom.
            Assert.True(line.Top > PercentBottomRow + 2, $"the byte line starts at row {line.Top}, in the percentage's box");
            Assert.True(line.Bottom < LineBottomRow - 2, $"the byte line runs down to row {line.Bottom}");
        });
    }

    // The text ink (channel sum above the darkened background's) in rows y0..y1 across the bar's columns.
    private static (int Pixels, int Left, int Right, int Top, int Bottom) Ink(Image image, int y0, int y1)
    {
        var (pixels, left, right, top, bottom) = (0, int.MaxValue, -1, int.MaxValue, -1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = 240; x < 1040; x++)
            {
                var (r, g, b) = At(image, x, y);
                if (r + g + b > 80)
                {
                    pixels++;
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }
        }

        return (pixels, left, right, top, bottom);
    }
}
