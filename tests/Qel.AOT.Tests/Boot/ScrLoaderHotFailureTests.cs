/*
 * Drives a hot scene load with no catalog to load from and checks how the loader reports it. The
 * test requests the scene, runs frames until the error line appears, then compares that line with
 * the open dialog and the loader's static target. Those statics are process-wide, so the class
 * runs in the non-parallel boot collection.
 */
using Qel.AOT.Tests.Content;
using Qel.Engine;

namespace Qel.AOT.Tests.Boot;

/// <summary>The loader's hot branch when the catalog cannot give the scene.</summary>
[Collection(BootCollection.Name)]
public sealed class ScrLoaderHotFailureTests : IDisposable
{
    private readonly HotWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void A_failed_hot_scene_load_logs_and_shows_the_text_with_the_build_hint_and_keeps_the_target()
    {
        // No catalog is shipped, so the start inside the load fails; the dialog templates are the built-in ones.
        mWorld.Engine.Resources.Root = BootWorld.BuiltinRoot;
        ScrLoader.LoadScene(typeof(ProbeScreen), "scnStoneTower");

        const string Prefix = "[ScrLoader] hot scene Catalog failed: ";
        const string Hint = "\nBuild: Qel/HotCode/5. Prepare Android CDN publish";
        // The failure surfaces while frames run, so the checks below must wait for its log line.
        mWorld.FramesUntil(() => mWorld.Lines.Exists(l => l.Text.StartsWith(Prefix, StringComparison.Ordinal)));

        var line = Assert.Single(mWorld.Lines, l => l.Text.StartsWith(Prefix, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.EndsWith(Hint, line.Text, StringComparison.Ordinal);
        Assert.Contains("catalog.json", line.Text, StringComparison.Ordinal);
        Assert.Contains(mWorld.Lines, l => l.Text == "[ScrLoader] LoadScene Catalog scnStoneTower");

        var shown = new List<DlgOKAOT>();
        foreach (var root in mWorld.Engine.Roots)
        {
            root.GetComponents(shown, includeDescendants: true);
        }

        // Comparing whole lists also proves that exactly one dialog opened, with the logged text
        // unchanged, prefix and hint included.
        Assert.Equal([line.Text], shown.ConvertAll(d => d.Message));
        Assert.True(DlgBase.IsAnyModalDlgOpened());
        // The failed load must leave the requested screen type and scene name in place.
        Assert.Equal(typeof(ProbeScreen), ScrLoader.screenType);
        Assert.Equal("scnStoneTower", ScrLoader.scnName);
    }
}
