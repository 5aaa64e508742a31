/*
 * Tests the lookup and creation helpers of UtilAOT and CMAOT against resources that each test puts
 * into a UtilWorld. The first tests cover how a key leads to a template, sound, text or texture.
 * The later ones create objects from templates and check parent, placement and, for interface
 * pieces, the camera that takes them. Refused requests must return null, log their line and leave
 * no object in the scene, so several tests compare root counts and the exact error list.
 */
using System.Numerics;
using Qel.AOT.Tests.Boot;
using Qel.Engine;

namespace Qel.AOT.Tests.Util;

/// <summary>Assets and objects from the built-in resources, before hot content has started.</summary>
[Collection(BootCollection.Name)]
public sealed class AssetHelperTests : IDisposable
{
    private readonly UtilWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// The exact key is tried first, then one shortened form. "Pfb/Btn042" loses all its digits and
    /// finds Btn. "Pfb/BtnTgt2" loses only the 2, and as "Pfb/BtnTgt" isn't a template either, the
    /// result is null: the two endings are never both removed. "Tgt" and "2" have nothing left once
    /// shortened.
    /// </summary>
    [Theory]
    [InlineData("Pfb/Btn", "Btn")]
    [InlineData("Pfb/Btn2", "Btn")]
    [InlineData("Pfb/Btn042", "Btn")]
    [InlineData("Pfb/BtnTgt", "Btn")]
    [InlineData("Pfb/Own7", "Own7")]
    [InlineData("Pfb/OwnTgt", "OwnTgt")]
    [InlineData("Pfb/BtnTgt2", null)]
    [InlineData("Pfb/btn", null)]
    [InlineData("Tgt", null)]
    [InlineData("2", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Built_in_templates_are_found_exactly_without_trailing_digits_or_without_Tgt_but_not_in_other_case(string? key, string? expected)
    {
        mWorld.PutTemplate("Pfb/Btn");
        mWorld.PutTemplate("Pfb/Own7");
        mWorld.PutTemplate("Pfb/OwnTgt");
        // A decoy: if an ending were cut before the exact key was tried, "Pfb/Own7" and
        // "Pfb/OwnTgt" would both come back as Own.
        mWorld.PutTemplate("Pfb/Own");

        Assert.Equal(expected, UtilAOT.LoadPrefabAsset(key)?.Root.Name);
        Assert.Equal(expected is not null, UtilAOT.HasPrefab(key));
    }

    [Fact]
    public void Sounds_texts_and_textures_come_from_the_built_in_resources_by_their_kind()
    {
        mWorld.Put("Snd/beep.wav", UtilWorld.Wav(0.25));
        mWorld.Put("Text/Hello.txt", "hello");
        // Same folder as the sounds but of the wrong kind, so LoadSnd("Hello") must give null
        // although a resource of that name exists.
        mWorld.Put("Snd/Hello.txt", "not a sound");

        Assert.Equal(0.25f, UtilAOT.LoadSnd("beep")!.Length, 3);
        Assert.Null(UtilAOT.LoadSnd("Hello"));
        Assert.Null(UtilAOT.LoadSnd(""));
        Assert.Equal("hello", UtilAOT.LoadTextAsset("Text/Hello")!.Text);
        Assert.Null(UtilAOT.LoadTexture("Text/Hello"));
        Assert.Null(UtilAOT.LoadTextAsset(null));
    }

    [Fact]
    public void A_created_object_sits_at_its_parents_origin_or_at_the_world_position_unturned()
    {
        mWorld.PutTemplate("Pfb/Box");
        // Moved off the origin, so that a local position and a world position can't be mistaken
        // for each other below.
        var parent = new SceneObject(mWorld.Engine, "parent") { LocalPosition = new(10, 0, 0) };

        var under = UtilAOT.InstantiatePrefab("Pfb/Box", parent)!;
        Assert.Same(parent, under.Parent);
        // The same template keeps (5, 6, 7) when it is created without a parent, so zero here is a
        // reset to the parent's origin.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (under.LocalPosition, under.LocalRotation, under.LocalScale));

        var atRoot = UtilAOT.InstantiatePrefab("Pfb/Box", (SceneObject?)null)!;
        Assert.Null(atRoot.Parent);
        Assert.Equal(new Vector3(5, 6, 7), atRoot.LocalPosition);

        // "Pfb/Box2" has no template of its own and falls back to Pfb/Box; the given position
        // replaces the template's.
        var placed = UtilAOT.InstantiatePrefab("Pfb/Box2", new Vector3(1, 2, 3))!;
        Assert.Null(placed.Parent);
        Assert.Equal((new Vector3(1, 2, 3), Quaternion.Identity), (placed.Position, placed.Rotation));

        Assert.Null(UtilAOT.InstantiatePrefab("Pfb/Nothing", parent));
        Assert.Null(UtilAOT.InstantiatePrefab("Pfb/Nothing", Vector3.One));
        // One line for each failed call, with the key as it was asked for.
        Assert.Equal(["Failed prefab asset: Pfb/Nothing", "Failed prefab asset: Pfb/Nothing"], mWorld.Errors);
    }

    [Fact]
    public void The_wanted_component_is_found_on_an_inactive_child_and_a_template_without_it_leaves_nothing_behind()
    {
        mWorld.PutTemplate("Pfb/Deep", children: """{ "name": "Hidden", "active": false, "components": [ { "type": "UtilMarker" } ] }""");
        mWorld.PutTemplate("Pfb/Plain");
        var parent = new SceneObject(mWorld.Engine, "parent");

        var marker = UtilAOT.InstantObj<UtilMarker>("Pfb/Deep", parent)!;
        Assert.Equal("Hidden", marker.Object.Name);
        // The marker sits on the hidden child, whose parent is the created piece, and that piece
        // hangs under the parent asked for.
        Assert.Same(parent, marker.Object.Parent!.Parent);
        Assert.Equal(Vector3.Zero, marker.Object.Parent.LocalPosition);

        // Counted after the parent exists, so any rise would be a piece left behind by the two
        // failing calls.
        var roots = mWorld.Engine.Roots.Count;
        Assert.Null(UtilAOT.InstantObj<UtilMarker>("Pfb/Plain", null));
        Assert.Null(UtilAOT.InstantObj<UtilMarker>("Pfb/Plain", parent));
        Assert.Equal(roots, mWorld.Engine.Roots.Count);
        // The one child is the piece from Pfb/Deep; the failed Pfb/Plain was not left beside it.
        Assert.Single(parent.Children);
        Assert.Equal(["Failed component UtilMarker on: Pfb/Plain", "Failed component UtilMarker on: Pfb/Plain"], mWorld.Errors);
    }

    [Fact]
    public void An_interface_piece_without_a_parent_goes_under_the_camera_of_its_layer_the_mobile_variant_first()
    {
        mWorld.PutTemplate("UI/Card", """{ "type": "UtilMarker" }""", layer: 5);
        mWorld.PutTemplate("UI/CardMbl", """{ "type": "UtilMarker" }""", layer: 5);
        mWorld.PutTemplate("UI/Note", """{ "type": "UtilMarker" }""", layer: 5);
        var camObject = new SceneObject(mWorld.Engine, "Cam");
        var cam = camObject.AddComponent<Camera>();
        // The mask has one bit for each layer: 1 << 5 has only bit 5 set, which matches the layer
        // of the three templates.
        cam.CullingMask = 1 << 5;

        var card = CMAOT.InstantUI<UtilMarker>("Card", null)!;
        Assert.Equal("Card", card.Object.Name);
        Assert.Same(camObject, card.Object.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (card.Object.LocalPosition, card.Object.LocalScale));

        // CardMbl was there for the call above too, but it is preferred only once this flag is
        // set.
        GameAOT.isMobile = true;
        Assert.Equal("CardMbl", CMAOT.InstantUI<UtilMarker>("Card", null)!.Object.Name);
        Assert.Empty(mWorld.Errors);

        // No mobile variant: the common piece, after the lookup's own line.
        var parent = new SceneObject(mWorld.Engine, "parent");
        var note = CMAOT.InstantUI<UtilMarker>("Note", parent)!;
        Assert.Same(parent, note.Object.Parent);
        // The failed try for the variant is logged as an error even though the call then succeeds
        // with the common piece.
        Assert.Equal(["Failed prefab asset: UI/NoteMbl"], mWorld.Errors);
    }

    [Fact]
    public void An_interface_piece_that_no_camera_draws_is_destroyed_and_refused_with_a_warning()
    {
        mWorld.PutTemplate("UI/Card", """{ "type": "UtilMarker" }""", layer: 7);
        var cam = new SceneObject(mWorld.Engine, "Cam").AddComponent<Camera>();
        // Only bit 5 is set, so a piece on layer 7 finds no camera.
        cam.CullingMask = 1 << 5;
        var roots = mWorld.Engine.Roots.Count;

        Assert.Null(CMAOT.InstantUI<UtilMarker>("Card", null));

        Assert.Equal(roots, mWorld.Engine.Roots.Count);
        Assert.Contains(mWorld.Lines, l => l.Level == LogLevel.Warning && l.Text == "[CMAOT] InstantUI 'Card': no camera draws layer 7; the piece is destroyed");
    }
}
