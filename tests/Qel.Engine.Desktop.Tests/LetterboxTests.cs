/*
 * Checks the fit of a 1280 × 720 design frame into windows of other shapes, and the mapping of
 * points between the two in both directions.
 */
using System.Numerics;

namespace Qel.Engine.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// At 1000 × 1000 the width limits the scale: 1000 / 1280 = 0.78125, so the frame is 562.5 high
    /// and (1000 - 562.5) / 2 = 218.75 is left above it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1000, 1000, 0.78125f, 0f, 218.75f)]
    [InlineData(2000, 720, 1f, 360f, 0f)]
    [InlineData(0, 0, 1f, 0f, 0f)]
    public void Fit_keeps_the_proportions_and_centres_the_frame(float w, float h, float scale, float x, float y)
    {
        var box = Letterbox.Fit(new Vector2(w, h), new Vector2(1280, 720));
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(new Vector2(x, y), box.Offset);
    }

    /// <summary>
    /// The frame spans x 360 to 1640 here; its left edge counts as inside, its right edge does not.
    /// </summary>
    [Theory]
    [InlineData(360f, 0f, 0f, 0f, true)]
    [InlineData(1000f, 360f, 640f, 360f, true)]
    [InlineData(359f, 100f, -1f, 100f, false)]
    [InlineData(1640f, 100f, 1280f, 100f, false)]
    public void Window_positions_map_to_design_pixels(float wx, float wy, float dx, float dy, bool inside)
    {
        var box = Letterbox.Fit(new Vector2(2000, 720), new Vector2(1280, 720));
        var p = box.ToDesign(new Vector2(wx, wy), out var isInside);
        Assert.Equal(new Vector2(dx, dy), p);
        Assert.Equal(inside, isInside);
        Assert.Equal(new Vector2(wx, wy), box.ToWindow(p));
    }
}
