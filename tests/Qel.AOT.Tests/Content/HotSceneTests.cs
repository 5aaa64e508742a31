/*
 * Loads hot scenes through the catalog, first by calling HotCatalog directly and then through
 * ScrLoader, against content written to a temporary folder. A test ships a catalog, asks for a
 * scene, and steps frames until a callback or an engine state shows the end, because the files are
 * read on worker threads. The callbacks append to one event list, so a test can check both the
 * outcome and that it was reported once.
 */
using Qel.AOT.Tests.Boot;
using Qel.Catalog;
using Qel.Engine;

namespace Qel.AOT.Tests.Content;

/// <summary>Hot scenes from the catalog, on the host that survives the switch, and the scene loader's hot branch.</summary>
[Collection(BootCollection.Name)]
public sealed class HotSceneTests : IDisposable
{
    private readonly HotWorld mWorld = new();
    /// <summary>
    /// Holds "done" or "err:" plus the message, in the order the callbacks ran.
    /// </summary>
    private readonly List<string> mEvents = [];

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// Steps until the condition holds and fails with the recorded events if it does not, so an
    /// unexpected error text appears in the test output.
    /// </summary>
    private void RunUntil(Func<bool> done, int maxFrames = 2000) =>
        Assert.True(mWorld.FramesUntil(done, maxFrames), "did not finish; events: " + string.Join(", ", mEvents));

    [Theory]
    [InlineData("scnStoneTower", "tower")]
    [InlineData("scnCamp", "camp")]
    public void The_first_load_starts_the_catalog_and_replaces_every_scene_while_the_host_runs_on(string scene, string title)
    {
        // The catalog names a remote copy, which gives the start an address it could try. The log
        // check at the end proves that it did not.
        mWorld.ShipStandard(remote: true);
        mWorld.Engine.LoadScene(SceneFile.ParseScene("""{ "name": "scnPatcher", "objects": [ { "name": "Old" } ] }""", "p.json"));
        var old = mWorld.Engine.FindRoot("Old")!;

        HotCatalog.LoadScene(scene, () => mEvents.Add("done"), e => mEvents.Add("err:" + e));
        // Taken before the first frame, since the call itself has to create the host, and kept to
        // show that the same object outlives the scene switch.
        var host = GameAOT.inst!.GetComponent<HotCatalogHost>()!;
        RunUntil(() => mEvents.Count > 0);
        // Five more frames give a second callback the chance to appear in the event list.
        for (var i = 0; i < 5; i++)
        {
            mWorld.Frame();
        }

        Assert.Equal(["done"], mEvents);
        Assert.True(HotCatalog.IsInited);
        Assert.False(old.IsLive());
        Assert.Equal(scene, mWorld.Engine.ActiveSceneName);
        Assert.Equal(title, mWorld.Engine.FindRoot("Title")!.GetComponent<SceneTitle>()!.Text);
        Assert.True(host.IsLive() && GameAOT.inst.IsLive());

        // Offline with no update asked for: the start never reached for the server.
        Assert.DoesNotContain(mWorld.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// The shipped catalog lists "scnStoneTower" and "scnCamp", so the start succeeds and the
    /// failure comes from the missing key.
    /// </summary>
    [Fact]
    public void A_scene_the_catalog_lacks_fails_with_its_message_and_no_done()
    {
        mWorld.ShipStandard();
        HotCatalog.LoadScene("scnLava", () => mEvents.Add("done"), e => mEvents.Add("err:" + e));
        RunUntil(() => mEvents.Count > 0);

        var err = Assert.Single(mEvents);
        Assert.StartsWith("err:", err);
        Assert.Contains("scnLava", err);
    }

    /// <summary>
    /// Nothing was shipped, so the start fails on the absent catalog.json, and that error must
    /// reach the caller of the load.
    /// </summary>
    [Fact]
    public void A_failed_start_inside_a_load_reports_the_start_error_and_loads_nothing()
    {
        HotCatalog.LoadScene("scnStoneTower", () => mEvents.Add("done"), e => mEvents.Add("err:" + e));
        RunUntil(() => mEvents.Count > 0);

        Assert.Contains("catalog.json", Assert.Single(mEvents));
        Assert.False(HotCatalog.IsInited);
        Assert.Equal("", mWorld.Engine.ActiveSceneName);
    }

    [Fact]
    public void Without_callbacks_the_scene_still_loads_and_a_destroyed_host_is_made_again()
    {
        mWorld.ShipStandard();
        HotCatalog.LoadScene("scnCamp", null, null);
        // With no callback to wait for, the active scene's name is the sign that the load ended.
        RunUntil(() => mWorld.Engine.ActiveSceneName == "scnCamp");

        var host = GameAOT.inst!.GetComponent<HotCatalogHost>()!;
        // Removes the host while the catalog stays started. The next load must add a new host to
        // the same GameAOT object instead of using the dead one.
        host.DestroyNow();
        HotCatalog.LoadScene("scnStoneTower", () => mEvents.Add("done"), null);
        RunUntil(() => mEvents.Count > 0);
        Assert.Equal("scnStoneTower", mWorld.Engine.ActiveSceneName);
        Assert.NotSame(host, GameAOT.inst!.GetComponent<HotCatalogHost>());
    }

    [Fact]
    public void The_scene_loader_enters_a_screen_in_a_hot_scene_from_the_catalog()
    {
        // The entry path must equal the InternalId in the catalog below, and the scene needs its
        // own loader object, since that is what attaches the screen after the switch.
        HotWorld.Bundle(Path.Combine(mWorld.Streaming, "Catalog", "scenes.bundle"), "scenes", ("scenes/scnMiniCastle.json", HotWorld.Utf8("""
            { "name": "scnMiniCastle", "objects": [
              { "name": "Loader", "components": [ { "type": "ScrLoader", "fields": { "_Loading": { "ref": "Cover", "component": "ProbeTween" } } } ] },
              { "name": "Cover", "active": false, "components": [ { "type": "ProbeTween" } ] } ] }
            """)));
        mWorld.Ship(new CatalogDocument
        {
            Id = "scenes",
            Bundles = [new() { Name = "scenes", InternalId = "Catalog/scenes.bundle" }],
            Locations = [HotWorld.Loc("scnMiniCastle", "scenes/scnMiniCastle.json", ResourceKind.Scene, "scenes")],
        });

        ScrLoader.LoadScene(typeof(ProbeScreen), "scnMiniCastle");
        RunUntil(() => ScrLoader.screen.IsLive());

        Assert.IsType<ProbeScreen>(ScrLoader.screen);
        Assert.Equal("scnMiniCastle", ScrLoader.screen.scnName);
        // These two lines are written on the catalog branch, so they show the route taken as well
        // as the result.
        Assert.Contains(mWorld.Lines, l => l.Text == "[ScrLoader] LoadScene Catalog scnMiniCastle");
        Assert.Contains(mWorld.Lines, l => l.Text == "[ScrLoader] Catalog scene loaded scnMiniCastle");
    }
}
