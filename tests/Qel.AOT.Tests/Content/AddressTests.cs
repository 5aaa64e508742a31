/*
 * Checks how HotCatalog turns a requested address into a catalog key, and what the synchronous
 * loads and the UtilAOT helpers return for it. Tests ship content into a HotWorld, usually start
 * the catalog with Init, and then ask for assets within a single call. Bundles can come from the
 * shipped folder or from the patch cache, and the helpers also fall back to built-in resources.
 * The place of Init matters: before it, nothing resolves or loads.
 */
using System.Numerics;
using Qel.AOT.Tests.Boot;
using Qel.AOT.Tests.Util;
using Qel.Engine;

namespace Qel.AOT.Tests.Content;

/// <summary>Address resolution with its corrections, and the synchronous loads on top of it.</summary>
[Collection(BootCollection.Name)]
public sealed class AddressTests : IDisposable
{
    private readonly HotWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// The corrections do not chain: "UI/BadgeTgt2" loses its digit, finds no "UI/BadgeTgt", and
    /// comes back unchanged. "Lvl/Map2" is a key itself and keeps its digit, while "Lvl/Map3" falls
    /// to "Lvl/Map". The Tgt ending must match in case, and "Tgt" or "2024" alone are left as they
    /// are. "icon/star" fits two keys that differ just in case, and the first one listed wins.
    /// </summary>
    [Theory]
    [InlineData("UI/Badge", "UI/Badge", false)]
    [InlineData("ui/BADGE", "UI/Badge", true)]
    [InlineData("UI/Badge2", "UI/Badge", false)]
    [InlineData("ui/badge17", "UI/Badge", false)]
    [InlineData("Lvl/Map2", "Lvl/Map2", false)]
    [InlineData("Lvl/Map3", "Lvl/Map", false)]
    [InlineData("UI/BadgeTgt", "UI/Badge", false)]
    [InlineData("UI/BADGETgt", "UI/Badge", false)]
    [InlineData("UI/BadgeTgt2", "UI/BadgeTgt2", false)]
    [InlineData("UI/BadgeTGT", "UI/BadgeTGT", false)]
    [InlineData("Tgt", "Tgt", false)]
    [InlineData("2024", "2024", false)]
    [InlineData("icon/star", "Icon/Star", true)]
    [InlineData("ICON/STAR", "ICON/STAR", false)]
    [InlineData("Nothing/Here", "Nothing/Here", false)]
    [InlineData("", "", false)]
    public void Addresses_resolve_exactly_then_by_letter_case_then_without_digits_then_without_Tgt(string address, string expected, bool caseFix)
    {
        mWorld.ShipStandard();
        mWorld.Init();

        Assert.Equal(expected, HotCatalog.ResolveAddress(address));

        var warnings = mWorld.Warnings;
        // The warning belongs to the plain letter-case step. "ui/badge17" also ends in another
        // case, but it gets there through the digit step and logs nothing.
        if (caseFix)
        {
            Assert.Equal(["[HotCatalog] address case fix '" + address + "' → '" + expected + "'"], warnings);
        }
        else
        {
            Assert.Empty(warnings);
        }
    }

    [Fact]
    public void Before_the_start_nothing_resolves_or_loads_even_for_a_shipped_address()
    {
        mWorld.ShipStandard();
        Assert.Equal("ui/badge", HotCatalog.ResolveAddress("ui/badge"));
        Assert.False(HotCatalog.HasLocation("UI/Badge"));
        Assert.Null(HotCatalog.InstantiateSync("UI/Badge", (SceneObject?)null));
        Assert.Null(HotCatalog.InstantiateSync("UI/Badge", Vector3.Zero));
        Assert.Null(HotCatalog.LoadAssetSync<AudioClip>("Snd/sndHit"));
        // The failed calls must not leave half-made objects in the scene either.
        Assert.Empty(mWorld.Engine.Roots);
    }

    [Fact]
    public void Sync_loads_give_assets_and_objects_within_the_call_and_nothing_silently_for_unknown_addresses()
    {
        mWorld.ShipStandard();
        mWorld.Init();
        // Placed off the origin so that local and world positions differ: an object that kept its
        // world position of (5, 6, 7) under this parent would show a local x of -95.
        var parent = new SceneObject(mWorld.Engine, "parent") { LocalPosition = new(100, 0, 0) };

        Assert.Equal(0.25f, HotCatalog.LoadAssetSync<AudioClip>("snd/sndhit2")!.Length, 3);
        Assert.Equal("hello", HotCatalog.LoadAssetSync<TextAsset>("Text/hello")!.Text);
        Assert.Equal(2, HotCatalog.LoadAssetSync<Texture>("Tex/bg")!.Width);
        // The address exists but holds a sound, so asking for it as a texture gives null, as an
        // unknown address does.
        Assert.Null(HotCatalog.LoadAssetSync<Texture>("Snd/sndHit"));
        Assert.Null(HotCatalog.LoadAssetSync<AudioClip>("Snd/none"));

        var under = HotCatalog.InstantiateSync("UI/Badge", parent)!;
        Assert.Same(parent, under.Parent);
        Assert.Equal(new Vector3(5, 6, 7), under.LocalPosition);
        // This overload puts the object at the given position in place of the template's own (5,
        // 6, 7), and under no parent.
        var placed = HotCatalog.InstantiateSync("UI/BadgeTgt", new Vector3(1, 2, 3))!;
        Assert.Null(placed.Parent);
        Assert.Equal(new Vector3(1, 2, 3), placed.Position);
        Assert.Null(HotCatalog.InstantiateSync("UI/None", parent));
        Assert.Null(HotCatalog.InstantiateSync("UI/None", Vector3.Zero));

        // The digit rule finds the catalog's spelling through the map without a case-fix line.
        Assert.Empty(mWorld.Warnings);
        Assert.DoesNotContain(mWorld.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_remote_only_template_offline_fails_with_a_warning_and_comes_from_the_patch_cache_once_cached()
    {
        mWorld.ShipStandard();
        mWorld.Init();

        // The catalog lists this address, so it resolves; the load fails because its bundle exists
        // just in the cdn folder and no server has been set.
        Assert.Null(HotCatalog.InstantiateSync("UI/Extra", (SceneObject?)null));
        var failed = Assert.Single(mWorld.Warnings);
        Assert.StartsWith("[HotCatalog] InstantiateSync null 'UI/Extra'", failed);

        // The patch brings the remote bundle by file name, in a folder of its own.
        mWorld.Cache("bundles/extra.bundle", File.ReadAllBytes(Path.Combine(mWorld.Cdn, "Remote", "extra.bundle")));
        // The list arrives after the start and after a failed load, so this also shows that the
        // earlier failure is not remembered. The lower-case request below logs a case fix, which
        // is why warnings were counted before it.
        HotCatalog.SetPatchCacheFromList(HotWorld.List("bundles/extra.bundle"));
        var extra = HotCatalog.InstantiateSync("ui/extra", (SceneObject?)null)!;
        Assert.Equal("Extra", extra.Name);
        Assert.NotNull(HotCatalog.LoadAssetSync<ObjectTemplate>("UI/Extra"));
    }

    [Fact]
    public void A_patched_copy_of_a_shipped_bundle_in_the_cache_replaces_its_content()
    {
        mWorld.ShipStandard();
        // Built in a folder that the catalog does not name, so the changed text can reach the load
        // through the patch cache alone. The bundle keeps the shipped file name, by which it takes
        // the shipped one's place.
        HotWorld.Bundle(Path.Combine(mWorld.Root, "patched", "local.bundle"), "local", ("Text/hello.txt", HotWorld.Utf8("patched hello")));
        mWorld.Cache("Catalog/local.bundle", File.ReadAllBytes(Path.Combine(mWorld.Root, "patched", "local.bundle")));
        HotCatalog.SetPatchCacheFromList(HotWorld.List("Catalog/local.bundle"));
        mWorld.Init();

        Assert.Equal("patched hello", HotCatalog.LoadAssetSync<TextAsset>("Text/hello")!.Text);
    }

    [Fact]
    public void The_helpers_take_hot_content_first_with_its_corrections_and_fall_back_to_built_in_resources()
    {
        mWorld.ShipStandard();
        // "UI/Badge" now exists in both places under different root names, so the name of a loaded
        // root tells which source answered.
        var builtin = new UtilWorldFiles(mWorld.Engine.Resources.Root);
        builtin.Template("UI/Badge", "BuiltinBadge");
        builtin.Template("UI/OnlyBuiltin", "OnlyBuiltin");
        mWorld.Init();
        var parent = new SceneObject(mWorld.Engine, "parent");

        Assert.Equal("Badge", UtilAOT.LoadPrefabAsset("ui/badge")!.Root.Name);
        // The fallback drops digits too, but the next line shows that it does not correct letter
        // case.
        Assert.Equal("OnlyBuiltin", UtilAOT.LoadPrefabAsset("UI/OnlyBuiltin2")!.Root.Name);
        Assert.Null(UtilAOT.LoadPrefabAsset("ui/onlybuiltin"));
        // The catalog key is "Snd/sndHit"; the helper supplies the folder for the bare name.
        Assert.NotNull(UtilAOT.LoadSnd("sndHit"));
        Assert.Equal("hello", UtilAOT.LoadTextAsset("Text/hello")!.Text);
        Assert.NotNull(UtilAOT.LoadTexture("Tex/bg"));

        var hot = UtilAOT.InstantiatePrefab("UI/Badge", parent)!;
        Assert.Equal("Badge", hot.Name);
        // The template has position (5, 6, 7) and scale 2, so the helper resets the local pose,
        // where InstantiateSync under a parent keeps it.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (hot.LocalPosition, hot.LocalRotation, hot.LocalScale));
        Assert.Same(parent, hot.Parent);

        // The marker sits on the inactive child "Hidden", so the search must include inactive
        // descendants. Its parent is the instantiated root, which has no parent itself.
        var marker = UtilAOT.InstantObj<UtilMarker>("UI/Badge", null)!;
        Assert.Equal("Hidden", marker.Object.Name);
        Assert.Null(marker.Object.Parent!.Parent);
        Assert.Equal(Vector3.Zero, marker.Object.Parent.LocalPosition);

        // The template has no SceneTitle. The count before and after shows that the object made
        // for the search is not left behind when the component is missing.
        var roots = mWorld.Engine.Roots.Count;
        Assert.Null(UtilAOT.InstantObj<SceneTitle>("UI/Badge", null));
        Assert.Equal(roots, mWorld.Engine.Roots.Count);
        Assert.Contains(mWorld.Lines, l => l.Level == LogLevel.Error && l.Text == "Failed Catalog component SceneTitle on: UI/Badge");

        var fromBuiltin = UtilAOT.InstantObj<UtilMarker>("UI/OnlyBuiltin", parent);
        Assert.NotNull(fromBuiltin);
    }

    /// <summary>Writes built-in template files.</summary>
    private sealed class UtilWorldFiles(string root)
    {
        public void Template(string path, string name)
        {
            // The body is the same as for hot templates, with its off-origin pose and hidden
            // marker, so just the root name tells the two apart. The entry name is dropped because
            // the file path takes its role.
            var (_, bytes) = HotWorld.Template(path, name);
            HotWorld.Put(Path.Combine(root, path + ".json"), bytes);
        }
    }
}
