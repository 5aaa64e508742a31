/*
 * Checks that content state belongs to an engine and not to the process. Both test classes build
 * two ContentFixtures, so two engines with their own temporary folders and catalogs exist at once;
 * the work mostly goes through the first and the second is then read for traces of it. The first
 * class uses the fixtures' catalogs directly, while the second goes through ContentCatalog's
 * static members, which follow the current engine. Building or stepping an engine makes it
 * current, so the second class is kept from running beside other collections.
 */
using Qel.Engine;

namespace Qel.Catalog.Tests;

/// <summary>Each engine has a catalog of its own, and what it makes goes to that engine, whichever engine is current.</summary>
public sealed class CatalogSystemTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so this engine is no longer the current one when a
    /// test starts to work through it.
    /// </summary>
    private readonly ContentFixture mFirst = new();
    private readonly ContentFixture mSecond = new(); // the current engine from here on

    public void Dispose()
    {
        mFirst.Dispose();
        mSecond.Dispose();
    }

    [Fact]
    public void Two_engines_keep_their_own_catalogs_and_scenes_and_objects_land_in_the_catalogs_engine()
    {
        Assert.Same(mFirst.Content, CatalogSystem.For(mFirst.Engine));
        Assert.NotSame(mFirst.Content, mSecond.Content);
        Assert.Same(mFirst.Engine, mFirst.Content.Engine);

        mFirst.Standard();
        mFirst.Init();
        Assert.True(mFirst.Content.IsInitialized);
        Assert.False(mSecond.Content.IsInitialized);
        // The refusal is already on the returned handle, so no frame or wait is needed before
        // reading it.
        Assert.Contains("not initialised", mSecond.Content.LoadAssetAsync<TextAsset>("Text/hello").OperationException!.Message);

        var scene = mFirst.Content.LoadSceneAsync("scnOther");
        mFirst.FramesUntil(scene);
        var badge = mFirst.Content.InstantiateAsync("UI/Badge");
        mFirst.FramesUntil(badge);

        Assert.Equal(OperationStatus.Succeeded, scene.Status);
        Assert.Equal("scnOther", mFirst.Engine.ActiveSceneName);
        Assert.NotNull(mFirst.Engine.FindRoot("Other"));
        Assert.Same(mFirst.Engine, badge.Result!.Engine);
        Assert.Empty(mSecond.Engine.Roots);
        Assert.Equal("", mSecond.Engine.ActiveSceneName);
        Assert.Equal(0, mSecond.Content.OpenBundleCount);
    }

    [Fact]
    public void Sounds_read_from_bundles_are_numbered_per_engine()
    {
        foreach (var f in new[] { mFirst, mSecond })
        {
            f.Standard();
            f.Init();
            // Both passes expect number 1: with one counter for the process, the second fixture's
            // clip would be number 2.
            Assert.Equal("memory:1:Snd/beep", f.Content.LoadAssetAsync<AudioClip>("Snd/beep").WaitForCompletion()!.Source);
        }

        // The audio system passed in picks the counter: the beep took 1 in each engine, so the
        // next clip is 2 in both.
        Assert.Equal("memory:2:more", AudioClip.FromWavBytes("more", ContentFixture.Wav(8), "more.wav", mFirst.Engine.Audio).Source);
        Assert.Equal("memory:2:more", AudioClip.FromWavBytes("more", ContentFixture.Wav(8), "more.wav", mSecond.Engine.Audio).Source);
    }

    [Fact]
    public void The_runtime_location_defaults_to_the_engines_streaming_assets()
    {
        // The folder is only named, not created, since the test compares locations and loads
        // nothing.
        var folder = Path.Combine(Path.GetTempPath(), "qel-streaming-" + Guid.NewGuid().ToString("N"));
        var catalog = CatalogSystem.For(new Qel.Engine.EngineHost(new ManualClock(), new EngineOptions { Folders = new AppFolders(streamingAssetsDir: folder) }));
        Assert.Equal(new Uri(folder).AbsoluteUri, catalog.RuntimeLocation);
        Assert.Equal([ContentCatalog.DefaultCatalogPath], catalog.CatalogPaths);
    }
}

/// <summary>The game's static entry reads the current engine's catalog; it makes engines current, so it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrentEngineCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute below; if the two names differed, the
    /// tests would lose the ban on running in parallel.
    /// </summary>
    public const string Name = "current engine";
}

[Collection(CurrentEngineCollection.Name)]
public sealed class ContentCatalogTests : IDisposable
{
    /// <summary>
    /// Must stay above mSecond: the test's first assertion needs the second engine to be the
    /// current one.
    /// </summary>
    private readonly ContentFixture mFirst = new();
    private readonly ContentFixture mSecond = new();

    public void Dispose()
    {
        mFirst.Dispose();
        mSecond.Dispose();
    }

    [Fact]
    public void The_static_entry_is_the_current_engines_catalog()
    {
        Assert.Same(mSecond.Content, ContentCatalog.Current);
        mFirst.Standard();
        mFirst.Frame(); // a step makes the first engine current

        Assert.Same(mFirst.Content, ContentCatalog.Current);
        var init = ContentCatalog.InitializeAsync();
        init.WaitForCompletion();
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        Assert.True(mFirst.Content.IsInitialized);
        Assert.False(mSecond.Content.IsInitialized);
        Assert.Equal("hello", ContentCatalog.LoadAssetAsync<TextAsset>("Text/hello").WaitForCompletion()!.Text);
        Assert.Equal(1, mFirst.Content.OpenBundleCount);

        Func<ResourceLocation, string> rewrite = loc => loc.InternalId;
        mFirst.Content.LocationRewrite = rewrite;
        Assert.Same(rewrite, ContentCatalog.LocationRewrite);
        Assert.Equal(mFirst.Content.RuntimeLocation, ContentCatalog.RuntimeLocation);
        Assert.Same(mFirst.Content.CatalogPaths, ContentCatalog.CatalogPaths);
    }
}
