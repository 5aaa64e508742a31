/*
 * Checks how an object's world position and rotation follow from its local values and its
 * ancestors, how a world point converts back into an object's space, and where a template is
 * placed. Scene objects are built on a fresh engine and read directly, with no frame stepped.
 */
using System.Numerics;

namespace Qel.Engine.Tests;

public sealed class PlacementTests
{
    private readonly World mWorld = new();

    [Fact]
    public void A_child_is_scaled_turned_then_moved_by_each_ancestor()
    {
        var root = new SceneObject(mWorld.Engine, "root")
        {
            LocalPosition = new(10, 0, 0),
            LocalScale = new(2, 2, 2),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        };
        var child = new SceneObject(mWorld.Engine, "child") { LocalPosition = new(1, 0, 0) };
        child.SetParent(root);

        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned a quarter about Z to (0, 2, 0),
        // then moved to (10, 2, 0). Another order of steps would give another point.
        var p = child.Position;
        Assert.Equal(10, p.X, 4);
        Assert.Equal(2, p.Y, 4);
        Assert.Equal(root.LocalRotation, child.Rotation);
        Assert.Equal(Quaternion.Identity, new SceneObject(mWorld.Engine, "plain").Rotation);
    }

    [Fact]
    public void A_point_taken_into_an_objects_space_places_a_child_back_on_that_point()
    {
        var root = new SceneObject(mWorld.Engine, "root")
        {
            LocalPosition = new(10, -4, 2),
            LocalScale = new(2, 3, 1),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        };
        var mid = new SceneObject(mWorld.Engine, "mid")
        {
            LocalPosition = new(1, 2, 0),
            LocalScale = new(0.5f, 0.5f, 0.5f),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 0.7f),
        };
        mid.SetParent(root);
        var target = new Vector3(3, 7, -5);

        var child = new SceneObject(mWorld.Engine, "child") { LocalPosition = mid.ToLocalPoint(target) };
        // Attaching must leave the local position as it is, since that was computed for this
        // parent beforehand.
        child.SetParent(mid);

        Assert.Equal(target.X, child.Position.X, 3);
        Assert.Equal(target.Y, child.Position.Y, 3);
        Assert.Equal(target.Z, child.Position.Z, 3);
    }

    [Fact]
    public void A_template_made_at_a_world_position_takes_that_position_and_rotation_at_the_root()
    {
        var def = SceneFile.ParseTemplate("""{ "name": "T", "position": [4, 4, 4], "children": [ { "name": "Kid", "position": [1, 0, 0] } ] }""", "t.json");
        var turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5f);

        var o = new ObjectTemplate("T", def, "t.json").Instantiate(mWorld.Engine, new Vector3(1, 2, 3), turn);

        Assert.Null(o.Parent);
        // The given position replaces the template's own [4, 4, 4] rather than adding to it, while
        // the child below keeps its local offset.
        Assert.Equal((new Vector3(1, 2, 3), turn), (o.Position, o.Rotation));
        Assert.Equal(new Vector3(1, 0, 0), o.Find("Kid")!.LocalPosition);
    }
}
