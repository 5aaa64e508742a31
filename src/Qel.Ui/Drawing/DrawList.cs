using System.Numerics;
using System.Runtime.InteropServices;
using Qel.Engine;

namespace Qel.Ui;

/// <summary>One widget to draw: where, in what colour, for which view.</summary>
public readonly record struct DrawItem(Widget Widget, DrawKind Kind, UiRect Rect, Color Color, Vector2 Scale, int View, int Depth, int Sequence);

/// <summary>A camera's pass over the frame: it clears (or not) and then draws its items in order.</summary>
public readonly record struct DrawView(Camera? Camera, bool Clears, Color Background, int First, int Count);

/// <summary>
/// What one frame draws: the views in camera order and, per view, the widgets in depth order. Rebuilt every
/// frame into the same buffers, so a steady scene allocates nothing.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> mItems = new(256);
    private readonly List<DrawView> mViews = new(4);

    public ReadOnlySpan<DrawItem> Items => CollectionsMarshal.AsSpan(mItems);

    public ReadOnlySpan<DrawView> Views => CollectionsMarshal.AsSpan(mViews);

    /// <summary>The item of a widget in this frame, if it is drawn.</summary>
    public bool TryFind(Widget widget, out DrawItem item)
    {
        foreach (var i in Items)
        {
            if (ReferenceEquals(i.Widget, widget))
            {
                item = i;
                return true;
            }
        }

        item = default;
        return false;
    }

    internal List<DrawItem> ItemBuffer => mItems;

    internal List<DrawView> ViewBuffer => mViews;
}
