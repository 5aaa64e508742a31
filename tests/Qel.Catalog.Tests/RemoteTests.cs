/*
 * Tests content that comes over HTTP: bundles downloaded on demand, and catalogs replaced by a
 * newer remote one. A loopback server serves the fixture's "cdn" folder, so a file put there
 * becomes available at once under its name without that prefix. Catalogs name remote files under a
 * placeholder prefix, which the LocationRewrite hook swaps for the server's base address when a
 * location is used. Remote and Updatable build the catalog documents, the latter with a hash and a
 * catalog location for the update tests.
 */
using System.Security.Cryptography;
using Qel.Engine;
using Qel.Tests;

namespace Qel.Catalog.Tests;

public sealed class RemoteTests : IAsyncLifetime
{
    /// <summary>
    /// Names under the reserved "invalid" domain do not resolve, so a location that missed the
    /// rewrite would fail instead of reaching a real host.
    /// </summary>
    private const string Placeholder = "https://remote.invalid/";
    private readonly ContentFixture mF = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs; the rewrite hook reads
    /// it only when a location is looked up.
    /// </summary>
    private LoopbackOrigin mServer = null!;

    public async Task InitializeAsync()
    {
        // A plain file server: each file whole, no validators.
        mServer = await LoopbackOrigin.StartAsync(Directory.CreateDirectory(mF.Path_("cdn")).FullName, new OriginOptions { WholeFiles = true });

        // The location hook of a game: the placeholder prefix becomes the server's base.
        mF.Content.LocationRewrite = loc => loc.InternalId.StartsWith(Placeholder, StringComparison.Ordinal)
            ? mServer.Base + loc.InternalId[Placeholder.Length..]
            : loc.InternalId;
    }

    public async Task DisposeAsync()
    {
        // The fixture goes first, so the catalog is closed while the server it downloads from is
        // still running.
        mF.Dispose();
        await mServer.DisposeAsync();
    }

    [Fact]
    public void A_remote_bundle_downloads_once_and_its_assets_load_across_frames()
    {
        mF.Bundle("cdn/extras.bundle", "extras", ("News.txt", ContentFixture.Utf8("news")), ("Pic.png", ContentFixture.Png));
        mF.Catalog(Remote(("News", "News.txt", ResourceKind.Text), ("Pic", "Pic.png", ResourceKind.Texture)));
        mF.Init();

        var news = mF.Content.LoadAssetAsync<TextAsset>("News");
        mF.FramesUntil(news);
        Assert.True(news.Status == OperationStatus.Succeeded, news.OperationException?.Message);
        Assert.Equal("news", news.Result!.Text);

        // The second asset comes from the bundle already fetched, which the single request counted
        // below confirms.
        var pic = mF.Content.LoadAssetAsync<Texture>("Pic").WaitForCompletion();
        Assert.Equal(2, pic!.Width);
        Assert.Equal(1, mServer.Paths.Count(p => p == "extras.bundle"));
    }

    [Fact]
    public void A_remote_bundle_the_server_lacks_fails_naming_its_url()
    {
        // No bundle is put in the folder, so the server answers 404. Init still succeeds, because
        // a bundle is fetched only when an asset needs it.
        mF.Catalog(Remote(("News", "News.txt", ResourceKind.Text)));
        mF.Init();

        var h = mF.Content.LoadAssetAsync<TextAsset>("News");
        h.WaitForCompletion();
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains("'News'", h.OperationException!.Message);
        Assert.Contains(mServer.Base + "extras.bundle", h.OperationException.Message);
        Assert.Contains("404", h.OperationException.Message);
    }

    [Fact]
    public void A_catalog_update_is_found_applied_and_its_new_content_loads()
    {
        mF.Bundle("Catalog/base.bundle", "base", ("Text/hello.txt", ContentFixture.Utf8("old")));
        mF.Bundle("cdn/base2.bundle", "base2", ("Text/hello.txt", ContentFixture.Utf8("new")));
        mF.Catalog(Updatable("Catalog/base.bundle"));
        // Has the same Id "c" and the same key as the local catalog but points at another bundle,
        // so the loaded text tells which catalog is in use.
        var remote = Updatable(Placeholder + "base2.bundle").ToJson();
        mF.Put("cdn/catalog.json", remote);
        // The hash is the lower-case hex SHA-256 of the exact catalog bytes; the trailing newline
        // checks that whitespace after it is accepted.
        mF.Put("cdn/catalog.hash", ContentFixture.Utf8(Convert.ToHexStringLower(SHA256.HashData(remote)) + "\n"));
        mF.Init();
        // This handle is not released, yet after the update the same key must load the new text
        // and not share the old asset.
        Assert.Equal("old", mF.Content.LoadAssetAsync<TextAsset>("Text/hello").WaitForCompletion()!.Text);

        // Automatic release is turned off because the status and result are read after completion,
        // when a released handle would no longer give its result.
        var check = mF.Content.CheckForCatalogUpdatesAsync(autoReleaseHandle: false);
        mF.FramesUntil(check);
        Assert.True(check.Status == OperationStatus.Succeeded, check.OperationException?.Message);
        Assert.Equal(["c"], check.Result!);

        var update = mF.Content.UpdateCatalogsAsync(check.Result, autoReleaseHandle: false);
        mF.FramesUntil(update);
        Assert.True(update.Status == OperationStatus.Succeeded, update.OperationException?.Message);
        Assert.Equal("c", Assert.Single(update.Result!).LocatorId);
        Assert.Equal("new", mF.Content.LoadAssetAsync<TextAsset>("Text/hello").WaitForCompletion()!.Text);

        // The loaded catalog is now the remote one: nothing more to update.
        Assert.Empty(mF.Content.CheckForCatalogUpdatesAsync().WaitForCompletion()!);
    }

    [Fact]
    public void An_update_whose_catalog_does_not_match_its_hash_fails_and_keeps_the_loaded_catalog()
    {
        mF.Bundle("Catalog/base.bundle", "base", ("Text/hello.txt", ContentFixture.Utf8("old")));
        mF.Catalog(Updatable("Catalog/base.bundle"));
        mF.Put("cdn/catalog.json", Updatable(Placeholder + "base2.bundle").ToJson());
        // Has the length of a SHA-256 in hex but is not this catalog's digest. The missing base2
        // bundle does not matter, as the update stops at the hash.
        mF.Put("cdn/catalog.hash", ContentFixture.Utf8(new string('0', 64)));
        mF.Init();

        var update = mF.Content.UpdateCatalogsAsync();
        var seen = new List<OperationStatus>();
        // The status is recorded inside the completion call, the last point at which this
        // automatically released handle is still valid. The list also shows that the call came
        // exactly once.
        update.Completed += h => seen.Add(h.Status);
        update.WaitForCompletion();

        Assert.Equal([OperationStatus.Failed], seen);
        Assert.False(update.IsValid); // released automatically after its completion calls
        Assert.Equal("old", mF.Content.LoadAssetAsync<TextAsset>("Text/hello").WaitForCompletion()!.Text);
    }

    [Fact]
    public void A_check_fails_when_the_hash_cannot_be_fetched_and_updates_need_an_initialised_catalog()
    {
        // Nothing is initialised yet, so the check is refused at once and the handle has failed
        // without a wait.
        Assert.Equal(OperationStatus.Failed, mF.Content.CheckForCatalogUpdatesAsync(false).Status);
        mF.Bundle("Catalog/base.bundle", "base", ("Text/hello.txt", ContentFixture.Utf8("old")));
        mF.Catalog(Updatable("Catalog/base.bundle"));
        mF.Init();

        // No catalog.hash was put in the served folder. The message must name the rewritten server
        // address, not the placeholder.
        var check = mF.Content.CheckForCatalogUpdatesAsync(false);
        check.WaitForCompletion();
        Assert.Equal(OperationStatus.Failed, check.Status);
        Assert.Contains(mServer.Base + "catalog.hash", check.OperationException!.Message);
    }

    /// <summary>
    /// Puts every asset in one remote bundle, "extras", and gives no remote hash or catalog.
    /// </summary>
    private static CatalogDocument Remote(params (string Key, string Entry, ResourceKind Kind)[] assets) => new()
    {
        Id = "r",
        Bundles = [new() { Name = "extras", InternalId = Placeholder + "extras.bundle" }],
        Locations = [.. assets.Select(a => ContentFixture.Loc(a.Key, a.Entry, a.Kind, "extras"))],
    };

    /// <summary>
    /// The bundle's name follows from its id: "Catalog/base.bundle" gives "base", and an id
    /// containing "base2" gives "base2". The bundle entry and the asset's location must use the
    /// same name, or the location would point at a bundle the catalog does not list.
    /// </summary>
    private static CatalogDocument Updatable(string bundleId) => new()
    {
        Id = "c",
        RemoteHash = Placeholder + "catalog.hash",
        RemoteCatalog = Placeholder + "catalog.json",
        Bundles = [new() { Name = bundleId.Contains("base2", StringComparison.Ordinal) ? "base2" : "base", InternalId = bundleId }],
        Locations = [ContentFixture.Loc("Text/hello", "Text/hello.txt", ResourceKind.Text, bundleId.Contains("base2", StringComparison.Ordinal) ? "base2" : "base")],
    };
}
