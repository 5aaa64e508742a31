/*
 * Exercises one engine's content catalog over local files, from initialisation through loading and
 * instancing to release. Tests write content through the ContentFixture, usually its Standard set,
 * then initialise the catalog and ask for assets, locations or scenes by key. Handles are ended
 * either by WaitForCompletion, which blocks, or by FramesUntil, which steps the engine and the
 * catalog frame by frame. Refusals and faults are read from the handle's status and exception, and
 * OpenBundleCount shows which bundles are still held.
 */
using System.IO.Compression;
using System.Numerics;
using Qel.Engine;

namespace Qel.Catalog.Tests;

public sealed class LoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every one
    /// starts with an empty folder and an uninitialised catalog.
    /// </summary>
    private readonly ContentFixture mF = new();

    [Fact]
    public void Assets_of_every_kind_load_by_key_from_their_bundle()
    {
        // The files must exist before Init, which reads the catalog from the folder and fails the
        // test if that does not succeed.
        mF.Standard();
        mF.Init();

        var text = mF.Content.LoadAssetAsync<TextAsset>("Text/hello").WaitForCompletion();
        var tex = mF.Content.LoadAssetAsync<Texture>("Tex/bg").WaitForCompletion();
        var clip = mF.Content.LoadAssetAsync<AudioClip>("Snd/beep").WaitForCompletion();
        var template = mF.Content.LoadAssetAsync<ObjectTemplate>("UI/Badge").WaitForCompletion();
        // Asking for object accepts whatever kind the key has; the location's kind then decides
        // the type made, here a TextAsset.
        var any = mF.Content.LoadAssetAsync<object>("Text/hello").WaitForCompletion();

        Assert.Equal("hello", text!.Text);
        Assert.Equal((2, 1), (tex!.Width, tex.Height));
        // Data holds the PNG file's own bytes, not decoded pixels.
        Assert.Equal(ContentFixture.Png, tex.Data);
        // Standard's beep has 800 samples at 8000 per second, which is 0.1 s.
        Assert.Equal(0.1f, clip!.Length, 3);
        Assert.NotNull(clip.Data);
        Assert.Equal("Badge", template!.Root.Name);
        Assert.IsType<TextAsset>(any);
    }

    [Fact]
    public void Loads_end_across_frames_without_a_blocking_wait()
    {
        mF.Standard();
        var init = mF.Content.InitializeAsync();
        // Each turn lets background reads end, steps the engine and then updates the catalog; an
        // operation still open after 2000 frames fails the test.
        mF.FramesUntil(init);
        Assert.Equal(OperationStatus.Succeeded, init.Status);

        var h = mF.Content.LoadAssetAsync<TextAsset>("Text/hello");
        mF.FramesUntil(h);
        Assert.Equal("hello", h.Result!.Text);
    }

    [Fact]
    public void A_second_load_shares_the_first_and_the_bundle_closes_after_the_last_release()
    {
        mF.Standard();
        mF.Init();

        var a = mF.Content.LoadAssetAsync<TextAsset>("Text/hello");
        var b = mF.Content.LoadAssetAsync<TextAsset>("Text/hello");
        // A different asset from the same bundle: three handles now hold "base", yet it is open
        // only once.
        var tex = mF.Content.LoadAssetAsync<Texture>("Tex/bg");
        Assert.Same(a.WaitForCompletion(), b.WaitForCompletion());
        tex.WaitForCompletion();
        Assert.Equal(1, mF.Content.OpenBundleCount);

        a.Release();
        a.Release(); // a second release of the same handle gives nothing back twice
        Assert.False(a.IsValid);
        Assert.True(a.IsDone);
        // A released handle still counts as done but no longer gives its result, so results must
        // be read before the release.
        Assert.Null(a.Result);
        Assert.Equal(OperationStatus.Succeeded, b.Status);
        tex.Release();
        // Only b holds the bundle now. Had the second a.Release() counted, b's share would be gone
        // and the count would be 0.
        Assert.Equal(1, mF.Content.OpenBundleCount);

        b.Release();
        Assert.Equal(0, mF.Content.OpenBundleCount);

        var again = mF.Content.LoadAssetAsync<TextAsset>("Text/hello").WaitForCompletion();
        Assert.NotSame(a.Result, again);
        Assert.Equal("hello", again!.Text);
    }

    [Fact]
    public void Locations_answer_by_kind_and_list_every_key()
    {
        mF.Standard();
        // Before initialisation a location query succeeds with an empty list, whereas an asset
        // load at that point fails.
        Assert.Empty(mF.Content.LoadResourceLocationsAsync("Tex/bg").WaitForCompletion()!);
        mF.Init();

        Assert.Single(mF.Content.LoadResourceLocationsAsync("Tex/bg", typeof(Texture)).WaitForCompletion()!);
        // The type filters by what the location's kind produces: object matches a texture,
        // AudioClip does not.
        Assert.Single(mF.Content.LoadResourceLocationsAsync("Tex/bg", typeof(object)).WaitForCompletion()!);
        Assert.Empty(mF.Content.LoadResourceLocationsAsync("Tex/bg", typeof(AudioClip)).WaitForCompletion()!);
        // Keys are case-sensitive: "tex/bg" does not find "Tex/bg".
        Assert.Empty(mF.Content.LoadResourceLocationsAsync("tex/bg", typeof(Texture)).WaitForCompletion()!);
        var scene = mF.Content.LoadResourceLocationsAsync("scnTest", ResourceKind.Scene).WaitForCompletion()![0];
        // The scene's own bundle comes first, followed by the dependencies its catalog entry
        // declares.
        Assert.Equal(["scenes", "base"], scene.Dependencies.Select(d => d.PrimaryKey));
        // Keys come back in the order of the catalog's Locations list, so reordering Standard's
        // entries changes this expectation.
        Assert.Equal(
            ["Text/hello", "Tex/bg", "Snd/beep", "UI/Badge", "scnTest", "scnOther"],
            mF.Content.ResourceLocators.SelectMany(l => l.Keys).Cast<string>());
    }

    [Fact]
    public void Refusals_are_failed_handles_with_a_reason()
    {
        var early = mF.Content.LoadAssetAsync<TextAsset>("Text/hello");
        Assert.Contains("not initialised", early.OperationException!.Message);

        mF.Standard();
        mF.Init();
        var missing = mF.Content.LoadAssetAsync<TextAsset>("Text/none");
        // An unknown key is refused within the call itself, so the handle is done without a frame,
        // and waiting on it returns null instead of throwing.
        Assert.True(missing.IsDone);
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("no Text location for key 'Text/none'", missing.OperationException!.Message);
        Assert.Null(missing.WaitForCompletion());
        // The key exists here, but string is not an asset type that a location can hold, which
        // gives a different reason from a missing key.
        Assert.Contains("No content location holds", mF.Content.LoadAssetAsync<string>("Text/hello").OperationException!.Message);
        // A scene load accepts only scene locations, so a texture's key is refused too.
        Assert.Equal(OperationStatus.Failed, mF.Content.LoadSceneAsync("Tex/bg").Status);
    }

    [Fact]
    public void A_catalog_naming_a_bundle_that_is_not_there_fails_the_load_naming_key_and_bundle()
    {
        mF.Standard();
        // Init still succeeds after this, because bundle files are opened by the first load that
        // needs them and not during initialisation.
        File.Delete(mF.Path_("Catalog", "scenes.bundle"));
        mF.Init();

        var h = mF.Content.LoadSceneAsync("scnOther");
        h.WaitForCompletion();
        Assert.Equal(OperationStatus.Failed, h.Status);
        var msg = h.OperationException!.Message;
        Assert.Contains("'scnOther'", msg);
        Assert.Contains("bundle 'scenes'", msg);
        Assert.Contains("bundle file not found: " + mF.Location("Catalog/scenes.bundle"), msg);
    }

    [Fact]
    public void A_corrupt_bundle_fails_its_loads_and_a_later_fixed_copy_loads()
    {
        mF.Standard();
        var path = mF.Path_("Catalog", "base.bundle");
        var good = File.ReadAllBytes(path);
        // Keeps just the first 100 bytes, so the file is present but cut short; the whole copy is
        // held in good to be restored below.
        File.WriteAllBytes(path, good[..100]);
        mF.Init();

        var h = mF.Content.LoadAssetAsync<TextAsset>("Text/hello");
        h.WaitForCompletion();
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains("is corrupt", h.OperationException!.Message);
        Assert.Contains(mF.Location("Catalog/base.bundle"), h.OperationException.Message);

        // A failed open is not kept: the next load tries the file again.
        File.WriteAllBytes(path, good);
        Assert.Equal("hello", mF.Content.LoadAssetAsync<TextAsset>("Text/hello").WaitForCompletion()!.Text);
    }

    [Theory]
    [InlineData("no bundle file", "bundle file not found: {bundle}")]
    [InlineData("not an image", "'{bundle}!Tex/bg.png' is not a PNG file.")]
    [InlineData("changed bytes", "bundle {bundle}: entry 'Tex/bg.png' does not match its digest")]
    public void A_failed_asset_load_names_the_key_its_entry_and_bundle_before_the_fault(string how, string fault)
    {
        var path = mF.Path_("Catalog", "base.bundle");
        // "no bundle file" has no case on purpose: nothing is written, so the catalog below names
        // a file that does not exist.
        switch (how)
        {
            case "not an image":
                // Written whole by the bundle writer, so the entry passes its digest check and the
                // fault comes from reading the image.
                mF.Bundle("Catalog/base.bundle", "base", ("Tex/bg.png", ContentFixture.Utf8("this text is long enough to be read as an image header, but it is none")));
                break;
            case "changed bytes":
                mF.Bundle("Catalog/base.bundle", "base", ("Tex/bg.png", ContentFixture.Png));
                // Changing the archive after the writer has finished leaves the recorded digest
                // describing the old bytes.
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
                {
                    // The old entry has to go first, since a zip archive can hold two entries of
                    // the same name.
                    zip.GetEntry("Tex/bg.png")!.Delete();
                    using var s = zip.CreateEntry("Tex/bg.png").Open();
                    // Reversing keeps the length the same, so only a check of the content can
                    // notice the change.
                    s.Write(ContentFixture.Png.Reverse().ToArray());
                }

                break;
        }

        mF.Catalog(new CatalogDocument
        {
            Id = "c",
            Bundles = [new() { Name = "base", InternalId = "Catalog/base.bundle" }],
            Locations = [ContentFixture.Loc("Tex/bg", "Tex/bg.png", ResourceKind.Texture, "base")],
        });
        mF.Init();

        var h = mF.Content.LoadAssetAsync<Texture>("Tex/bg");
        mF.FramesUntil(h);
        Assert.Equal(OperationStatus.Failed, h.Status);
        // Compares the whole message, so the order is fixed: the key, then kind and entry, then
        // the bundle, and last the fault with the bundle's full location.
        Assert.Equal(
            "cannot load 'Tex/bg' (Texture 'Tex/bg.png' in bundle 'base'): " + fault.Replace("{bundle}", mF.Location("Catalog/base.bundle"), StringComparison.Ordinal),
            h.OperationException!.Message);
    }

    [Fact]
    public void Initialisation_fails_naming_a_missing_or_corrupt_catalog()
    {
        var missing = mF.Content.InitializeAsync();
        missing.WaitForCompletion();
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("catalog: file not found: " + mF.Location("Catalog/catalog.json"), missing.OperationException!.Message);
        Assert.False(mF.Content.IsInitialized);

        mF.Put("Catalog/catalog.json", "{ nope"u8.ToArray());
        // A failed initialisation can be tried again on the same catalog; the new message shows
        // that the file was looked for afresh.
        var corrupt = mF.Content.InitializeAsync();
        corrupt.WaitForCompletion();
        Assert.Contains("catalog " + mF.Location("Catalog/catalog.json") + " is not valid JSON", corrupt.OperationException!.Message);
        Assert.False(mF.Content.IsInitialized);
    }

    [Fact]
    public void The_transform_sees_every_location_and_its_answer_is_what_is_loaded()
    {
        mF.Standard();
        // This copy lies outside the Catalog folder and holds different text, so "patched" can
        // only come from the rewritten location.
        var copy = mF.Bundle("elsewhere/base.bundle", "base", ("Text/hello.txt", ContentFixture.Utf8("patched")));
        var seen = new List<string>();
        // Set before Init, otherwise the catalog's own location would be missing from the list.
        mF.Content.LocationRewrite = loc =>
        {
            seen.Add(loc.Kind + ":" + loc.InternalId);
            return loc.Kind == ResourceKind.Bundle && loc.PrimaryKey == "base" ? new Uri(copy).AbsoluteUri : loc.InternalId;
        };
        mF.Init();

        Assert.Equal("patched", mF.Content.LoadAssetAsync<TextAsset>("Text/hello").WaitForCompletion()!.Text);
        // The hook is asked for the catalog during Init, then for the asset, then for its bundle.
        // Bundles arrive as full locations, while an asset's id stays the entry path inside its
        // bundle.
        Assert.Equal(
            ["Catalog:" + mF.Location("Catalog/catalog.json"), "Text:Text/hello.txt", "Bundle:" + mF.Location("Catalog/base.bundle")],
            seen);
    }

    [Fact]
    public void A_failing_transform_fails_the_load_instead_of_throwing_and_opens_nothing()
    {
        mF.Standard();
        mF.Init();
        // Set after Init so that only the bundle lookup can throw. scnTest needs "scenes" and
        // "base"; although the first resolves, neither may stay open once the second fails.
        mF.Content.LocationRewrite = loc => loc.PrimaryKey == "base" ? throw new InvalidOperationException("hook broke") : loc.InternalId;
        var h = mF.Content.LoadSceneAsync("scnTest");
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains("hook broke", h.OperationException!.Message);
        Assert.Equal(0, mF.Content.OpenBundleCount);
    }

    [Fact]
    public void Instantiate_places_the_object_under_a_parent_or_at_a_world_position_and_release_destroys_it()
    {
        mF.Standard();
        mF.Init();
        // Shift, scale and turn all differ from the defaults, so a world placement that ignored
        // any of them would show in the checks below.
        var parent = new SceneObject(mF.Engine, "Parent")
        {
            LocalPosition = new Vector3(100, 0, 0),
            LocalScale = new Vector3(2, 2, 2),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        };

        var local = mF.Content.InstantiateAsync("UI/Badge", parent);
        var made = local.WaitForCompletion()!;
        Assert.Same(parent, made.Parent);
        Assert.Equal(new Vector3(5, 6, 0), made.LocalPosition);
        // The template's field and a direct load of the same key share one texture object.
        Assert.Same(mF.Content.LoadAssetAsync<Texture>("Tex/bg").WaitForCompletion(), made.GetComponent<AssetHolder>()!.Tex);

        // Under a moved, scaled and turned parent the object keeps its template's place, turn and size in the world.
        var world = mF.Content.InstantiateAsync("UI/Badge", parent, instantiateInWorldSpace: true).WaitForCompletion()!;
        Assert.Same(parent, world.Parent);
        // The parent doubles sizes, turns a quarter about Z and shifts by 100, so the local
        // position must become about (3, 47.5, 0): doubled (6, 95), turned (-95, 6), shifted (5,
        // 6). The tolerance covers rounding in the turn.
        Assert.True(Vector3.Distance(new Vector3(5, 6, 0), world.Position) < 1e-4f, $"placed at {world.Position}");
        Assert.True(Quaternion.Dot(Quaternion.Identity, world.Rotation) > 0.99999f, $"turned by {world.Rotation}");
        Assert.Equal(Vector3.One, world.LossyScale);

        // The given position replaces the template's (5, 6, 0).
        var at = mF.Content.InstantiateAsync("UI/Badge", new Vector3(1, 2, 3)).WaitForCompletion()!;
        Assert.Null(at.Parent);
        Assert.Equal(new Vector3(1, 2, 3), at.Position);

        local.Release();
        Assert.True(made.IsDestroyed);
        Assert.True(mF.Content.ReleaseInstance(at));
        Assert.True(at.IsDestroyed);
        // The catalog did not make this object, so it refuses to release it and reports false.
        Assert.False(mF.Content.ReleaseInstance(parent));
    }

    [Fact]
    public void A_scene_opens_in_single_mode_with_its_bundle_assets_and_is_released_when_replaced()
    {
        mF.Standard();
        mF.Init();
        var keep = new SceneObject(mF.Engine, "Keep");
        // Marks this root to survive a single-mode load; "Old" is left unmarked and must be gone
        // afterwards.
        keep.KeepAcrossLoads();
        _ = new SceneObject(mF.Engine, "Old");

        var h = mF.Content.LoadSceneAsync("scnTest", SceneLoadMode.Single, activateOnLoad: true, priority: 100, releaseOnUnload: true);
        mF.FramesUntil(h);

        Assert.Equal(OperationStatus.Succeeded, h.Status);
        Assert.True(h.Result!.IsActivated);
        Assert.Equal("scnTest", mF.Engine.ActiveSceneName);
        // Destroyed roots are filtered out so that one still listed does not spoil the comparison.
        Assert.Equal(["Keep", "Loader"], mF.Engine.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name));
        var holder = mF.Engine.FindRoot("Loader")!.GetComponent<AssetHolder>()!;
        Assert.Equal("from bundle", holder.Title);
        Assert.NotNull(holder.Tex!.Data);
        Assert.NotNull(holder.Clip!.Data);
        // "scenes" holds the scene file and "base" is its dependency for the texture and the
        // sound.
        Assert.Equal(2, mF.Content.OpenBundleCount);

        var next = mF.Content.LoadSceneAsync("scnOther");
        mF.FramesUntil(next);
        Assert.Equal("scnOther", mF.Engine.ActiveSceneName);
        // The test never releases h itself: with releaseOnUnload set, replacing the scene does it
        // and frees the bundles it held.
        Assert.False(h.IsValid);
        Assert.Equal(1, mF.Content.OpenBundleCount); // "base" went with scnTest; "scenes" is held by scnOther
    }

    [Fact]
    public void A_scene_loaded_without_activation_opens_on_request()
    {
        mF.Standard();
        mF.Init();

        var h = mF.Content.LoadSceneAsync("scnOther", activateOnLoad: false);
        // The load completes with a scene instance while the engine's objects stay as they were;
        // only Activate opens it.
        var inst = h.WaitForCompletion()!;
        Assert.False(inst.IsActivated);
        Assert.Null(mF.Engine.FindRoot("Other"));

        // Opening is an operation with a handle of its own, which is run to its end across frames.
        var open = inst.Activate();
        mF.FramesUntil(open);
        Assert.Equal(OperationStatus.Succeeded, open.Status);
        Assert.NotNull(mF.Engine.FindRoot("Other"));
    }

    [Fact]
    public void A_scene_with_a_bad_field_fails_and_leaves_the_running_scene()
    {
        // AssetHolder has no field "Nope", so the file is read and the failure comes when the
        // scene's components are filled.
        mF.Bundle("Catalog/s.bundle", "s", ("bad.json", ContentFixture.Utf8("""{ "name": "bad", "objects": [ { "name": "A", "components": [ { "type": "AssetHolder", "fields": { "Nope": 1 } } ] } ] }""")));
        mF.Catalog(new CatalogDocument
        {
            Id = "c",
            Bundles = [new() { Name = "s", InternalId = "Catalog/s.bundle" }],
            Locations = [ContentFixture.Loc("bad", "bad.json", ResourceKind.Scene, "s")],
        });
        mF.Init();
        _ = new SceneObject(mF.Engine, "Running");

        var h = mF.Content.LoadSceneAsync("bad");
        mF.FramesUntil(h);
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains("scene 'bad' could not be opened", h.OperationException!.Message);
        Assert.Contains("Nope", h.OperationException.Message);
        // In single mode the old scene would be replaced, so its root still standing shows that a
        // scene which cannot be built does not clear the running one.
        Assert.NotNull(mF.Engine.FindRoot("Running"));
    }

    public void Dispose() => mF.Dispose();
}
