/*
 * Checks what the UI system would draw, without drawing it. Tests build a small tree of objects,
 * widgets and cameras, call BuildDrawList, then read the resulting items and views. Changes to the
 * tree must come before that call, as the list is read as a result of it. Camera lookup and depth
 * shifting work on the tree itself, so their tests need no draw list.
 */
using System.Numerics;
using Qel.Engine;

namespace Qel.Ui.Tests;

public class UiSystemTests : IClassFixture<QuietConsoleFixture>
{
    // Design frame 1280 × 720: design (0, 0) sits at screen (640, 360).
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// B comes first with depth 1. A and C tie at depth 5, so tree order decides: A stands before
    /// B, and C is B's child.
    /// </summary>
    [Fact]
    public void Draw_list_orders_by_depth_then_tree_order_and_places_by_pivot()
    {
        var t = new TestEngine();
        var root = t.Make("Root", position: new Vector3(100, 50, 0));
        var a = t.Widget<Sprite>("A", 0, 0, 40, 20, root, depth: 5);
        var b = t.Widget<Panel>("B", 10, 10, 40, 20, root, depth: 1);
        var c = t.Widget<Sprite>("C", 0, 0, 40, 20, b.Object, depth: 5);
        // A zero pivot puts A's top left corner at its position. B keeps the default pivot and is
        // centred on its own, hence the halves of 40 and 20 taken off below.
        a.Pivot = Vector2.Zero;
        t.Ui.BuildDrawList();
        var items = t.Ui.DrawList.Items.ToArray();
        Assert.Equal([b, a, c], items.Select(i => (Widget)i.Widget));
        Assert.Equal(new UiRect(Centre.X + 100, Centre.Y + 50, 40, 20), items[1].Rect);
        Assert.Equal(new UiRect(Centre.X + 110 - 20, Centre.Y + 60 - 10, 40, 20), items[0].Rect);
    }

    /// <summary>
    /// Visible and Enabled act on the one widget, while an inactive object takes its whole subtree
    /// out. That leaves Child, whose parent is merely hidden.
    /// </summary>
    [Fact]
    public void Hidden_disabled_and_inactive_widgets_are_left_out_but_children_of_hidden_ones_stay()
    {
        var t = new TestEngine();
        var hidden = t.Widget<Sprite>("Hidden", 0, 0, 10, 10);
        hidden.Visible = false;
        var child = t.Widget<Sprite>("Child", 0, 0, 10, 10, hidden.Object);
        var off = t.Widget<Sprite>("Off", 0, 0, 10, 10);
        off.Enabled = false;
        var inactive = t.Widget<Sprite>("Inactive", 0, 0, 10, 10);
        t.Widget<Sprite>("UnderInactive", 0, 0, 10, 10, inactive.Object);
        inactive.Object.SetActive(false);
        t.Ui.BuildDrawList();
        Assert.Same(child, Assert.Single(t.Ui.DrawList.Items.ToArray()).Widget);
    }

    [Fact]
    public void Scale_and_group_alpha_apply_through_the_tree()
    {
        var t = new TestEngine();
        var root = t.Make("Root");
        root.LocalScale = new Vector3(2, 2, 1);
        root.AddComponent<UiGroup>().Alpha = 0.5f;
        var s = t.Widget<Sprite>("S", 10, 0, 30, 10, root);
        s.Color = new Color(1, 1, 1, 0.5f);
        t.Ui.BuildDrawList();
        var item = t.Ui.DrawList.Items[0];
        // The root's scale doubles both offset and size: 10 becomes 20, and 30 by 10 becomes 60 by
        // 20. Half of the new width, 30, is then taken off for the centred pivot.
        Assert.Equal(new UiRect(Centre.X + 20 - 30, Centre.Y - 10, 60, 20), item.Rect);
        // The group's 0.5 multiplies the sprite's own 0.5.
        Assert.Equal(0.25f, item.Color.A, 4);
    }

    [Fact]
    public void Each_layer_is_drawn_by_the_topmost_camera_that_draws_it_relative_to_that_camera()
    {
        var t = new TestEngine();
        var world = t.Make("World").AddComponent<Camera>();
        world.Depth = 0;
        world.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        // Standing at x 1000 shows that placing is relative to the camera: without that, its child
        // would land 1000 to the right of the centre.
        var ui = t.Make("UiCam", position: new Vector3(1000, 0, 0), layer: 5).AddComponent<Camera>();
        ui.Depth = 10;
        ui.CullingMask = 1 << 5;
        ui.ClearsScreen = false;
        var inWorld = t.Widget<Sprite>("W", 0, 0, 10, 10);
        var inUi = t.Widget<Sprite>("U", 0, 0, 10, 10, ui.Object);
        inUi.Object.Layer = 5;
        var unseen = t.Widget<Sprite>("Unseen", 0, 0, 10, 10);
        // Layer 40 has no bit of its own in a 32-bit mask. In C#, 1 << 40 on an int equals 1 << 8,
        // so a lookup that shifted without a range check would test the wrong layer instead of
        // finding no camera.
        unseen.Object.Layer = 40;

        // Both cameras cover layer 5, as the fallback at the end shows, and depth 10 beats depth
        // 0.
        Assert.Same(ui, LayerCameras.Find(t.Engine, 5));
        Assert.Same(world, LayerCameras.Find(t.Engine, 0));
        Assert.Same(world, LayerCameras.For(inWorld.Object));
        Assert.Null(LayerCameras.Find(t.Engine, 40));

        t.Ui.BuildDrawList();
        var views = t.Ui.DrawList.Views.ToArray();
        Assert.Equal(2, views.Length);
        Assert.Same(world, views[0].Camera);
        Assert.True(views[0].Clears);
        Assert.Equal(world.BackgroundColor, views[0].Background);
        Assert.False(views[1].Clears);
        var items = t.Ui.DrawList.Items.ToArray();
        Assert.Equal([inWorld, inUi], items.Select(i => (Widget)i.Widget));
        // View is an index into the views, which run from the lowest camera depth to the highest.
        Assert.Equal(1, items[1].View);

        // A child of the UI camera at local (0, 0) sits at the centre of that camera's view.
        Assert.Equal(Centre, items[1].Rect.Center);
        // The lookup follows the current state of the tree: with the UI camera gone, layer 5 falls
        // to the world camera with no new draw list.
        ui.Object.SetActive(false);
        Assert.Same(world, LayerCameras.Find(t.Engine, 5));
    }

    [Fact]
    public void Camera_lookup_prefers_the_higher_depth_and_skips_disabled_cameras()
    {
        var t = new TestEngine();
        var low = t.Make("Low").AddComponent<Camera>();
        var high = t.Make("High").AddComponent<Camera>();
        high.Depth = 3;
        Assert.Same(high, LayerCameras.Find(t.Engine, 8));
        high.Enabled = false;
        Assert.Same(low, LayerCameras.Find(t.Engine, 8));
        // Clears only the bit of layer 8. The higher camera is still disabled, so none is left to
        // find.
        low.CullingMask = ~(1 << 8);
        Assert.Null(LayerCameras.Find(t.Engine, 8));
    }

    [Fact]
    public void Depth_shift_reaches_every_widget_of_a_nested_tree_active_or_not()
    {
        var t = new TestEngine();
        var root = t.Widget<Panel>("Dlg", 0, 0, 10, 10, depth: 1);
        var mid = t.Make("Mid", root.Object);
        // Neither Mid nor Deeper carries a widget, so the shift must walk through plain objects to
        // reach this label.
        var deep = t.Widget<Label>("Deep", 0, 0, 10, 10, t.Make("Deeper", mid), depth: 7);
        var off = t.Widget<Sprite>("Off", 0, 0, 10, 10, mid, depth: -2);
        off.Object.SetActive(false);
        var outside = t.Widget<Sprite>("Outside", 0, 0, 10, 10, depth: 4);
        WidgetTree.ShiftDepth(root.Object, 200);
        Assert.Equal([201, 207, 198, 4], new[] { root.Depth, deep.Depth, off.Depth, outside.Depth });
        // A null root must be accepted: the test fails if this throws.
        WidgetTree.ShiftDepth(null, 5);
    }
}
