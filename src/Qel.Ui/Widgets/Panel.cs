using System.Numerics;
using Qel.Engine;

namespace Qel.Ui;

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
