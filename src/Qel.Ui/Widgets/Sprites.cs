using System.Numerics;
using Qel.Engine;

namespace Qel.Ui;

/// <summary>A texture stretched over the widget's rectangle and tinted by its colour; without a texture, a plain rectangle.</summary>
public sealed class Sprite : Widget
{
    public Texture? Texture { get; set; }

    public override DrawKind Kind => Texture is null ? DrawKind.Rect : DrawKind.Sprite;

    /// <summary>Sets the size to the texture's own size.</summary>
    public void MakePixelPerfect()
    {
        if (Texture is not null)
        {
            SetSize(Texture.Width, Texture.Height);
        }
    }
}

/// <summary>
/// A nine-sliced panel: the corners of its texture keep their size, the edges stretch along one axis and the
/// middle in both. <see cref="Border"/> gives the slice lines in texture pixels as (left, top, right, bottom).
/// Without a texture it is a plain rectangle in its colour.
/// </summary>
public sealed class Panel : Widget
{
    public Texture? Texture { get; set; }

    /// <summary>Slice insets in texture pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Sets all four slice insets at once.</summary>
    public float BorderAll
    {
        get => Border.X;
        set => Border = new Vector4(value);
    }

    public override DrawKind Kind => Texture is null ? DrawKind.Rect : DrawKind.Sliced;
}

/// <summary>
/// A full-screen widget of the camera that draws it. It accepts input, so while it is shown nothing beneath
/// it can be hovered or clicked; dialogs use one to block the screen behind them.
/// </summary>
public sealed class Overlay : Widget
{
    public Overlay()
    {
        AcceptsInput = true;
        Color = new Color(0, 0, 0, 0.5f);
    }

    public override DrawKind Kind => DrawKind.Rect;

    internal override bool FillsView => true;
}

/// <summary>
/// A progress bar: <see cref="Value"/> in [0, 1] sets the width of the <see cref="Fill"/> widget to
/// <see cref="FullWidth"/> × value pixels, rounded to the nearest whole pixel (ties to even).
/// Give the fill a left pivot so it grows to the right.
/// </summary>
public sealed class ProgressBar : Component
{
    private float mValue;

    /// <summary>The widget whose width shows the progress; by default a widget on the bar's own object.</summary>
    public Widget? Fill { get; set; }

    /// <summary>Width of the fill at value 1, in design pixels.</summary>
    public float FullWidth { get; set; } = 400;

    public float Value
    {
        get => mValue;
        set
        {
            mValue = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>The fill's width for the current value.</summary>
    public float FillWidth => MathF.Round(mValue * FullWidth, MidpointRounding.ToEven);

    protected override void OnCreated()
    {
        Fill ??= Object.GetComponent<Widget>();
        Apply();
    }

    private void Apply()
    {
        if (Fill.IsLive())
        {
            Fill.Width = FillWidth;
        }
    }
}
