/*
 * Tests the content command, which turns a source folder with a content.json into bundles and a
 * catalog. The output has a streaming half with the local bundles and a patch half that also holds
 * the remote bundle and the catalog's hash. The first test checks the files, then the parsed
 * catalog, and finally loads each location through ContentCatalog, whose Current is static and
 * must be closed afterwards. The others check repeatable output and the wording of refusals,
 * including one by the build command.
 */
using System.Security.Cryptography;
using Qel.Catalog;
using Qel.Engine;

namespace Qel.Publish.Tests;

[Collection(ToolInProcessCollection.Name)]
public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// Evaluated once, when the class is first used; if RepoRoot throws, the tests that touch the
    /// class fail with a type initialization error.
    /// </summary>
    internal static readonly string HotContent = Path.Combine(RepoRoot(), "content", "hot");
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    [Fact]
    public void The_game_content_builds_into_a_catalog_whose_every_asset_loads_and_whose_remote_ids_carry_the_placeholder()
    {
        var output = mBox.Dir("hot-content");
        var run = ToolSandbox.Run("content", "--input", HotContent, "--out", output);
        Assert.True(run.Code == 0, run.Err);
        Assert.Contains("remote: hot_extras", run.Out);

        var streaming = Path.Combine(output, "streaming");
        var patch = Path.Combine(output, "patch");
        // Names drops the folders, so this compares bare file names; hot_extras.bundle is found in
        // the patch half alone.
        Assert.Equal(["catalog.json", "hot_scenes.bundle", "hot_shared.bundle"], Names(streaming));
        Assert.Equal(["catalog_remote.hash", "catalog_remote.json", "hot_extras.bundle", "hot_scenes.bundle", "hot_shared.bundle"], Names(patch));
        foreach (var local in new[] { "hot_scenes.bundle", "hot_shared.bundle" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(streaming, "Catalog", local)), File.ReadAllBytes(Path.Combine(patch, "Catalog", local)));
        }

        var catalogBytes = File.ReadAllBytes(Path.Combine(streaming, "Catalog", "catalog.json"));
        Assert.Equal(catalogBytes, File.ReadAllBytes(Path.Combine(patch, "Catalog", "catalog_remote.json")));
        // The hash file holds just the 64 lower-case hex digits of the catalog's SHA-256; even a
        // trailing line break would fail the comparison.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(catalogBytes)), File.ReadAllText(Path.Combine(patch, "Catalog", "catalog_remote.hash")));

        var doc = CatalogDocument.Parse(catalogBytes, "catalog.json");
        // A remote id is the placeholder followed by the path, while the local bundles have a
        // plain path that starts with "Catalog/".
        Assert.Equal(HotCatalog.RemoteLoadHostPlaceholder + "Catalog/hot_extras.bundle", doc.Bundles.Single(b => b.Name == "hot_extras").InternalId);
        Assert.StartsWith(HotCatalog.RemoteLoadHostPlaceholder, doc.RemoteHash);
        Assert.All(doc.Bundles.Where(b => b.Name != "hot_extras"), b => Assert.StartsWith("Catalog/", b.InternalId));
        foreach (var scene in HotCatalog.HotSceneNames)
        {
            // Single also fails when two locations share a scene name as their first key.
            var loc = doc.Locations.Single(l => l.Keys[0] == scene);
            Assert.Equal(ResourceKind.Scene, loc.Kind);
            Assert.Equal(["hot_shared"], loc.Dependencies!);
        }

        // Every asset loads through the catalog, the remote bundle from the patch copy standing in for the server.
        Assert.Equal("Qel.Ui", typeof(Qel.Ui.Label).Assembly.GetName().Name); // the scenes' widget classes are found among loaded assemblies
        _ = new Qel.Engine.EngineHost(new ManualClock());
        ContentCatalog.Current.RuntimeLocation = new Uri(streaming + "/").AbsoluteUri;
        // Cuts the placeholder off and looks for the rest under the patch folder: placeholder +
        // "Catalog/hot_extras.bundle" becomes the file URI of patch/Catalog/hot_extras.bundle.
        // Other ids pass through unchanged.
        ContentCatalog.Current.LocationRewrite = loc => loc.InternalId.StartsWith(HotCatalog.RemoteLoadHostPlaceholder, StringComparison.Ordinal)
            ? new Uri(Path.Combine(patch, loc.InternalId[HotCatalog.RemoteLoadHostPlaceholder.Length..])).AbsoluteUri
            : loc.InternalId;
        try
        {
            var init = ContentCatalog.InitializeAsync();
            // Loading needs an initialized catalog, so the test blocks here and checks the status
            // before it asks for any asset.
            init.WaitForCompletion();
            Assert.True(init.Status == OperationStatus.Succeeded, init.OperationException?.Message);
            foreach (var l in doc.Locations)
            {
                // Scenes have their own load call and are loaded without being activated. The cast
                // gives both branches the common handle type, so that they can be waited for in
                // the same way.
                var h = l.Kind == ResourceKind.Scene
                    ? (OperationHandle)ContentCatalog.LoadSceneAsync(l.Keys[0], activateOnLoad: false)
                    : ContentCatalog.LoadAssetAsync<object>(l.Keys[0]);
                h.WaitForCompletionUntyped();
                Assert.True(h.Status == OperationStatus.Succeeded, l.Keys[0] + ": " + h.OperationException?.Message);
            }
        }
        finally
        {
            // Runs even after a failed assertion, because the static catalog outlives this test
            // and would stay open for later ones.
            ContentCatalog.Current.Close();
        }
    }

    [Fact]
    public void A_second_build_of_the_same_content_gives_the_same_bytes()
    {
        Assert.Equal(0, ToolSandbox.Run("content", "-i", HotContent, "-o", mBox.Dir("a")).Code);
        Assert.Equal(0, ToolSandbox.Run("content", "-i", HotContent, "-o", mBox.Dir("b")).Code);
        foreach (var f in Directory.GetFiles(mBox.Dir("a"), "*", SearchOption.AllDirectories))
        {
            // Swapping the folder prefix gives the counterpart path in b; a file missing there
            // makes the read throw, which fails the test too.
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(f.Replace(mBox.Dir("a"), mBox.Dir("b"), StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Each row holds the content.json text, the files to create and a part of the expected error.
    /// In the third row x.txt and x.csv both lose their extension and become the Text key 'a/x', so
    /// the two collide.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        {
            """{ "catalog": "c", "bundles": [ { "name": "ui", "include": ["a/"] }, { "name": "UI", "include": ["b/"] } ] }""",
            ["a/x.txt", "b/y.txt"],
            "'Catalog/ui.bundle' and 'Catalog/UI.bundle', whose file names differ only in letter case"
        },
        { """{ "catalog": "c", "bundles": [ { "name": "b", "include": ["a/"] } ] }""", ["a/x.txt", "z/y.txt"], "'z/y.txt' falls in no bundle" },
        { """{ "catalog": "c", "bundles": [ { "name": "b", "include": ["a/"] } ] }""", ["a/x.txt", "a/x.csv"], "both give the Text key 'a/x'" },
        { """{ "catalog": "c", "bundles": [ { "name": "b", "include": ["a/"] } ] }""", ["a/x.gif"], "is of no content kind" },
        { """{ "catalog": "c", "bundles": [ { "name": "b.x", "include": ["a/"] } ] }""", ["a/x.txt"], "plain name" },
        { """{ "bundles": [] }""", ["a/x.txt"], "give a \"catalog\" id" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Faulty_content_is_refused_with_the_reason(string config, string[] files, string reason)
    {
        mBox.Put("in/content.json", System.Text.Encoding.UTF8.GetBytes(config));
        foreach (var f in files)
        {
            // One byte is enough for each file, since the expected refusals turn on names and
            // configuration, not on content.
            mBox.Put("in/" + f, "x"u8.ToArray());
        }

        var run = ToolSandbox.Run("content", "-i", mBox.Dir("in"), "-o", mBox.Dir("out"));
        Assert.Equal(1, run.Code);
        Assert.Contains(reason, run.Err);
    }

    [Fact]
    public void An_output_that_cannot_be_written_is_one_line_naming_it()
    {
        // A file where the output folder goes fails as a full disk or a read-only folder would: with the error, not a trace.
        var output = mBox.Put("taken", [1]);
        var run = ToolSandbox.Run("content", "-i", HotContent, "-o", Path.Combine(output, "out"));
        Assert.Equal(1, run.Code);
        // The match stops after the colon because the rest comes from the operating system and
        // varies; the single-line check below rules out a stack trace.
        Assert.StartsWith($"error: cannot write the content build to '{Path.Combine(output, "out")}': ", run.Err);
        Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The two files lie in different folders, Catalog and old, so their paths differ by more than
    /// case: the rule looks at the file name alone.
    /// </summary>
    [Fact]
    public void A_patch_build_refuses_file_names_that_differ_only_in_case_naming_both()
    {
        mBox.Put("patch/Catalog/hot_shared.bundle", [1]);
        mBox.Put("patch/old/HOT_SHARED.bundle", [2]);
        var run = ToolSandbox.Run("build", "-i", mBox.Dir("patch"), "-o", mBox.Dir("cdn"), "--patch-id", "1", "-k", mBox.PrivateKey);
        Assert.Equal(1, run.Code);
        Assert.Contains("'Catalog/hot_shared.bundle' and 'old/HOT_SHARED.bundle'", run.Err);
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted ordinally to make the
    /// comparison stable.
    /// </summary>
    private static string[] Names(string dir) =>
        [.. Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal).Cast<string>()];

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor that holds Qel.slnx. Parent is
    /// null above the file system root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Qel.slnx")))
        {
            d = d.Parent;
        }

        return d?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
