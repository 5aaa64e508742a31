using System.Numerics;
using System.Runtime.InteropServices;
using Qel.Engine;

namespace Qel.Ui;

/// <summary>
/// The UI of one engine: the fixed design frame, the draw list built after each frame, and the pointer and
/// keys fed in by the host. Hover and clicks go to the topmost widget that accepts input, as drawn last.
/// Messages sent: "OnHover" (bool, true on entry and false on leaving) and "OnClick" to the hit object.
/// </summary>
public sealed class UiSystem
{
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    /// <summary>Button changes kept between two frames; a person does not press more often than that.</summary>
    private const int MaxButtonChanges = 64;

    private readonly Qel.Engine.EngineHost mEngine;
    private readonly DrawList mDrawList = new();
    private readonly List<Camera> mViewCameras = new(4);
    private readonly Vector3[] mViewOrigins = new Vector3[32];
    private readonly int[] mLayerView = new int[32];
    private readonly List<(bool Down, Vector2 Position, bool Inside)> mButtonChanges = [];
    private int mSequence;
    private Vector2 mPointer;
    private bool mPointerInside;
    private bool mPointerDown;
    private bool mWasDown;
    private int mEscapes;
    private SceneObject? mHovered;
    private SceneObject? mPressed;
    private Vector2? mPinnedPointer;
    private ITextMeasurer mMeasurer = new ApproximateTextMeasurer();

    private UiSystem(Qel.Engine.EngineHost engine) => mEngine = engine;

    /// <summary>Size of the design frame in pixels; the window scales it to fit, keeping its proportions.</summary>
    public Vector2 DesignSize { get; set; } = new(1280, 720);

    /// <summary>The measurer this engine's labels lay out with; the window sets one that knows its fonts.</summary>
    public ITextMeasurer Measurer
    {
        get => mMeasurer;
        set
        {
            mMeasurer = value ?? throw new ArgumentNullException(nameof(value));
            MeasurerVersion++;
        }
    }

    /// <summary>Counts the changes of <see cref="Measurer"/>, so labels lay out again.</summary>
    public int MeasurerVersion { get; private set; }

    /// <summary>What the last <see cref="BuildDrawList"/> produced.</summary>
    public DrawList DrawList => mDrawList;

    /// <summary>Pointer position in design pixels (top left origin), as last fed or pinned.</summary>
    public Vector2 PointerPosition => mPinnedPointer ?? mPointer;

    /// <summary>The object under the pointer that accepts input, or none.</summary>
    public SceneObject? Hovered => mHovered.IsLive() ? mHovered : null;

    /// <summary>Raised once per press of the escape (back) key, when <see cref="ProcessInput"/> runs.</summary>
    public event Action? EscapePressed;

    /// <summary>Raised after a click reached an object (pressed and released over the same control).</summary>
    public event Action<SceneObject>? Clicked;

    /// <summary>The UI of an engine, made on first use.</summary>
    public static UiSystem For(Qel.Engine.EngineHost engine) => engine.Systems.Get(static e => new UiSystem(e));

    /// <summary>Feeds the pointer: its position in design pixels, whether it is inside the frame, and the main button.</summary>
    public void SetPointer(Vector2 position, bool inside, bool down)
    {
        mPointer = position;
        mPointerInside = inside;
        mPointerDown = down;
    }

    /// <summary>
    /// Feeds one press (<paramref name="down"/>) or release of the main button, where it happened, in the order
    /// they came. Every change fed between two frames counts, so a press and a release inside one frame still make
    /// a click. A host that feeds changes also feeds the button's state after the last of them to <see cref="SetPointer"/>;
    /// a host that feeds only the state has its changes seen once per frame.
    /// </summary>
    public void FeedButton(bool down, Vector2 position, bool inside)
    {
        // A frame that never comes (a stalled host) must not pile up changes without end.
        if (mButtonChanges.Count < MaxButtonChanges)
        {
            mButtonChanges.Add((down, position, inside));
        }
    }

    /// <summary>Holds the pointer at a design position whatever the device reports (none releases it).</summary>
    public void PinPointer(Vector2? position) => mPinnedPointer = position;

    /// <summary>Feeds one press of the escape (back) key.</summary>
    public void PressEscape() => mEscapes++;

    /// <summary>
    /// Delivers hover changes, clicks and escape presses against the last draw list (what the user saw).
    /// The host calls it once per frame before the engine steps.
    /// </summary>
    public void ProcessInput()
    {
        var inside = mPinnedPointer is not null || mPointerInside;
        var hit = inside ? HitTest(PointerPosition) : null;
        var over = hit?.Object;
        if (!ReferenceEquals(over, mHovered))
        {
            var old = mHovered;
            mHovered = over;
            if (old.IsLive())
            {
                old.Send("OnHover", BoxedFalse);
            }

            if (over.IsLive())
            {
                over.Send("OnHover", BoxedTrue);
            }
        }

        // Each change against what was under the pointer where it happened; then a change of the state fed alone.
        foreach (var (down, position, changeInside) in mButtonChanges)
        {
            var at = mPinnedPointer ?? position;
            ChangeButton(down, mPinnedPointer is not null || changeInside ? HitTest(at)?.Object : null);
        }

        mButtonChanges.Clear();
        ChangeButton(mPointerDown, over);
        for (; mEscapes > 0; mEscapes--)
        {
            EscapePressed?.Invoke();
        }
    }

    // A press remembers the object under it; a release over that same object is its click.
    private void ChangeButton(bool down, SceneObject? over)
    {
        if (down == mWasDown)
        {
            return;
        }

        mWasDown = down;
        if (down)
        {
            mPressed = over;
            return;
        }

        var pressed = mPressed;
        mPressed = null;
        if (pressed.IsLive() && ReferenceEquals(pressed, over))
        {
            pressed.Send("OnClick");
            Clicked?.Invoke(pressed);
        }
    }

    /// <summary>The topmost drawn widget that accepts input at a design position, or none.</summary>
    public Widget? HitTest(Vector2 position)
    {
        var items = mDrawList.Items;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            var w = items[i].Widget;
            if (w.AcceptsInput && !w.IsDestroyed && items[i].Rect.Contains(position))
            {
                return w;
            }
        }

        return null;
    }

    /// <summary>
    /// Lists what to draw: every enabled, visible widget on an active object whose layer a camera draws,
    /// ordered by camera depth, then widget depth, then tree order.
    /// </summary>
    public void BuildDrawList()
    {
        var items = mDrawList.ItemBuffer;
        var views = mDrawList.ViewBuffer;
        items.Clear();
        views.Clear();
        CollectViews();
        mSequence = 0;
        var roots = mEngine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i], Vector3.Zero, Vector3.One, 1f);
        }

        var span = CollectionsMarshal.AsSpan(items);
        span.Sort(static (a, b) => a.View != b.View ? a.View.CompareTo(b.View)
            : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth)
            : a.Sequence.CompareTo(b.Sequence));

        var first = 0;
        var viewCount = mViewCameras.Count == 0 ? 1 : mViewCameras.Count;
        for (var v = 0; v < viewCount; v++)
        {
            var end = first;
            while (end < span.Length && span[end].View == v)
            {
                end++;
            }

            var cam = mViewCameras.Count == 0 ? null : mViewCameras[v];
            views.Add(new DrawView(cam, cam?.ClearsScreen ?? true, cam?.BackgroundColor ?? Color.Black, first, end - first));
            first = end;
        }
    }

    /// <summary>Where a widget was drawn in the last draw list, if it was.</summary>
    public bool TryGetScreenRect(Widget widget, out UiRect rect)
    {
        var found = mDrawList.TryFind(widget, out var item);
        rect = item.Rect;
        return found;
    }

    // Views are the live cameras by ascending depth; each layer belongs to the topmost camera that draws it.
    // With no camera at all, one default view centred on the origin draws every layer.
    private void CollectViews()
    {
        mViewCameras.Clear();
        var cams = mEngine.Graphics.Cameras;
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.IsActiveAndEnabled || mViewCameras.Count == mViewOrigins.Length)
            {
                continue;
            }

            var at = mViewCameras.Count;
            while (at > 0 && mViewCameras[at - 1].Depth > c.Depth)
            {
                at--;
            }

            mViewCameras.Insert(at, c);
        }

        for (var v = 0; v < mViewCameras.Count; v++)
        {
            mViewOrigins[v] = mViewCameras[v].Object.Position;
        }

        if (mViewCameras.Count == 0)
        {
            mViewOrigins[0] = Vector3.Zero;
        }

        for (var layer = 0; layer < mLayerView.Length; layer++)
        {
            mLayerView[layer] = mViewCameras.Count == 0 ? 0 : -1;
            for (var v = mViewCameras.Count - 1; v >= 0; v--)
            {
                if (mViewCameras[v].DrawsLayer(layer))
                {
                    mLayerView[layer] = v;
                    break;
                }
            }
        }
    }

    private void Walk(SceneObject o, Vector3 parentPos, Vector3 parentScale, float alpha)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var pos = parentPos + (o.LocalPosition * parentScale);
        var scale = parentScale * o.LocalScale;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGroup { IsDestroyed: false, Enabled: true } g)
            {
                alpha *= g.Alpha;
            }
        }

        var view = o.Layer is >= 0 and < 32 ? mLayerView[o.Layer] : -1;
        if (view >= 0)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Widget { IsDestroyed: false, Enabled: true, Visible: true } w)
                {
                    Add(w, view, pos, scale, alpha);
                }
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], pos, scale, alpha);
        }
    }

    private void Add(Widget w, int view, Vector3 pos, Vector3 scale, float alpha)
    {
        w.PrepareLayout();
        var s = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        UiRect rect;
        if (w.FillsView)
        {
            rect = new UiRect(0, 0, DesignSize.X, DesignSize.Y);
        }
        else
        {
            var width = w.Width * s.X;
            var height = w.Height * s.Y;
            var origin = mViewOrigins[view];
            var x = (DesignSize.X / 2) + (pos.X - origin.X) - (w.Pivot.X * width);
            var y = (DesignSize.Y / 2) + (pos.Y - origin.Y) - (w.Pivot.Y * height);
            rect = new UiRect(x, y, width, height);
        }

        var color = w.Color;
        color = color with { A = color.A * alpha };
        mDrawList.ItemBuffer.Add(new DrawItem(w, w.Kind, rect, color, s, view, w.Depth, mSequence++));
    }
}
