using System.Numerics;
using Qel.Engine;

namespace Qel.Ui;

/// <summary>
/// Base of everything the UI draws: a rectangle of <see cref="Width"/> × <see cref="Height"/> design pixels
/// placed so that its <see cref="Pivot"/> sits on the object's position. Design coordinates have their origin
/// at the centre of the camera's view, x to the right and y downwards. Widgets draw in ascending
/// <see cref="Depth"/> within their camera; equal depths keep tree order.
/// </summary>
public abstract class Widget : Component
{
    private Color mColor = Color.White;

    /// <summary>Width in design pixels, before the object's scale.</summary>
    public float Width { get; set; } = 100;

    /// <summary>Height in design pixels, before the object's scale.</summary>
    public float Height { get; set; } = 100;

    /// <summary>Point of the rectangle that sits on the object's position: (0, 0) top left, (0.5, 0.5) centre, (1, 1) bottom right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Tint, with alpha.</summary>
    public Color Color
    {
        get => mColor;
        set => mColor = value;
    }

    /// <summary>Opacity in [0, 1]: the alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => mColor.A;
        set => mColor = mColor with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Drawing order within the camera: higher draws later, on top.</summary>
    public int Depth { get; set; }

    /// <summary>Hidden widgets are neither drawn nor hit; their children still are.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether the pointer can hit this widget; a hit widget hides everything beneath it from the pointer.</summary>
    public bool AcceptsInput { get; set; }

    /// <summary>What the window draws for this widget.</summary>
    public abstract DrawKind Kind { get; }

    /// <summary>Sets <see cref="Width"/> and <see cref="Height"/> at once.</summary>
    public void SetSize(float width, float height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Brings the rectangle up to date before it is placed (labels measure their text here).</summary>
    internal virtual void PrepareLayout()
    {
    }

    /// <summary>Whether the widget covers the whole view of its camera whatever its position and size.</summary>
    internal virtual bool FillsView => false;
}
