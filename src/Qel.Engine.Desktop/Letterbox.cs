using System.Numerics;

namespace Qel.Engine.Desktop;

/// <summary>Fits the fixed design frame into a window, keeping its proportions; the bars left over stay black.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 DesignSize)
{
    /// <summary>The largest centred fit of <paramref name="design"/> inside <paramref name="window"/>.</summary>
    public static Letterbox Fit(Vector2 window, Vector2 design)
    {
        if (design.X <= 0 || design.Y <= 0 || window.X <= 0 || window.Y <= 0)
        {
            return new Letterbox(1, Vector2.Zero, design);
        }

        var scale = MathF.Min(window.X / design.X, window.Y / design.Y);
        var size = design * scale;
        return new Letterbox(scale, (window - size) / 2, design);
    }

    /// <summary>Where the design frame lands in the window: x, y, width, height.</summary>
    public Vector4 Destination => new(Offset.X, Offset.Y, DesignSize.X * Scale, DesignSize.Y * Scale);

    /// <summary>A window position in design pixels, and whether it falls inside the design frame.</summary>
    public Vector2 ToDesign(Vector2 windowPosition, out bool inside)
    {
        var p = (windowPosition - Offset) / Scale;
        inside = p.X >= 0 && p.Y >= 0 && p.X < DesignSize.X && p.Y < DesignSize.Y;
        return p;
    }

    /// <summary>A design position in window pixels.</summary>
    public Vector2 ToWindow(Vector2 designPosition) => Offset + (designPosition * Scale);
}
