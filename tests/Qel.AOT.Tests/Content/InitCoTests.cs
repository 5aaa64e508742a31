/*
 * Runs the catalog start coroutine in a test world and checks what it leaves behind: the status
 * texts in order, the values handed to the error callback, and the static state of HotCatalog. A
 * typical test ships a local catalog, may publish another one and set a remote base, then calls
 * Start, which runs InitCo with both callbacks appending to lists. A single null in the error list
 * means success, and a text means failure. The order matters, since shipping, publishing and the
 * remote base must be in place before Start. One further test covers WaitHandle, which reports
 * load outcomes in the same callback style.
 */
using Qel.AOT.Tests.Boot;
using Qel.Catalog;

namespace Qel.AOT.Tests.Content;

/// <summary>The start of the catalog system: its status texts, the optional catalog update and its failures.</summary>
[Collection(BootCollection.Name)]
public sealed class InitCoTests : IDisposable
{
    /// <summary>
    /// Has to match the start of the logged warning exactly, because it is compared with
    /// StartsWith; the text of the failure itself follows it.
    /// </summary>
    private const string UpdateWarning = "[HotCatalog] UpdateCatalogs failed (continuing with local catalog): ";
    private readonly HotWorld mWorld = new();
    private readonly List<string> mStatus = [];
    /// <summary>
    /// Success arrives as a null entry, so comparing with [null] proves that the callback ran
    /// exactly once, while an empty list would mean it never ran.
    /// </summary>
    private readonly List<string?> mErrs = [];

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// The lists only grow, so a test that starts twice has to clear them in between to see what
    /// the second run reported.
    /// </summary>
    private void Start(bool tryUpdate) => mWorld.Run(HotCatalog.InitCo(tryUpdate, mStatus.Add, mErrs.Add));

    [Fact]
    public void Offline_it_starts_without_a_catalog_check_even_when_an_update_is_asked_for()
    {
        // The catalog has remote entries but no remote base is set, and that alone makes the start
        // offline, whatever tryUpdate says.
        mWorld.ShipStandard(remote: true);
        Start(tryUpdate: true);

        Assert.Equal(["Addr Init...", "Addr OK (offline)"], mStatus);
        Assert.Equal([null], mErrs);
        Assert.True(HotCatalog.IsInited);
        Assert.NotNull(ContentCatalog.LocationRewrite);
        Assert.Empty(mWorld.Warnings);
    }

    [Fact]
    public void Online_with_nothing_newer_it_checks_and_goes_on_with_the_shipped_catalog()
    {
        var doc = mWorld.ShipStandard(remote: true);
        // The very document that was shipped is published, so the check runs and shows its status
        // text but finds nothing to update.
        mWorld.Publish(doc);
        HotCatalog.SetRemoteBase(mWorld.CdnBase);
        Start(tryUpdate: true);

        Assert.Equal(["Addr Init...", "Addr Catalog...", "Addr OK"], mStatus);
        Assert.Equal([null], mErrs);
        Assert.Empty(mWorld.Warnings);
    }

    [Fact]
    public void Online_with_a_newer_catalog_it_updates_and_the_address_map_sees_the_new_keys()
    {
        mWorld.ShipStandard(remote: true);
        mWorld.Publish(HotWorld.StandardCatalog(remote: true, "Snd/Brand_New"));
        HotCatalog.SetRemoteBase(mWorld.CdnBase);
        // The key is still unknown here, so the address comes back as given. The same call after
        // the start must return the catalog's spelling, which shows that this early lookup does
        // not leave a stale answer behind.
        Assert.Equal("snd/brand_new", HotCatalog.ResolveAddress("snd/brand_new"));

        Start(tryUpdate: true);

        Assert.Equal(["Addr Init...", "Addr Catalog...", "Addr OK"], mStatus);
        Assert.Equal([null], mErrs);
        Assert.True(HotCatalog.HasLocation("Snd/Brand_New"));
        Assert.Equal("Snd/Brand_New", HotCatalog.ResolveAddress("snd/brand_new"));
        // Looking up a key in the wrong case may log a "case fix" line, so those are let through
        // and any other warning fails the test.
        Assert.DoesNotContain(mWorld.Warnings, w => !w.Contains("case fix", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_update_warns_and_still_ends_in_success_with_the_shipped_catalog()
    {
        mWorld.ShipStandard(remote: true);
        // The published hash does not belong to the catalog's content, so the update fails after
        // the check has already found something newer.
        mWorld.Publish(HotWorld.StandardCatalog(remote: true, "Snd/Brand_New"), hash: new string('0', 64));
        HotCatalog.SetRemoteBase(mWorld.CdnBase);

        Start(tryUpdate: true);

        Assert.Equal(["Addr Init...", "Addr Catalog...", "Addr OK"], mStatus);
        Assert.Equal([null], mErrs);
        var warning = Assert.Single(mWorld.Warnings);
        Assert.StartsWith(UpdateWarning, warning);
        Assert.Contains("does not match its hash", warning);
        // Both sides are checked: the new key must be absent and a shipped key present, so the
        // failed update has neither been half applied nor emptied the catalog.
        Assert.False(HotCatalog.HasLocation("Snd/Brand_New"));
        Assert.True(HotCatalog.HasLocation("Snd/sndHit"));
    }

    [Fact]
    public void A_check_that_cannot_reach_the_server_goes_on_silently()
    {
        mWorld.ShipStandard(remote: true);
        // Nothing in this test creates that folder, so the check itself fails. Unlike a failure
        // during the update, this must leave no warning.
        HotCatalog.SetRemoteBase(HotWorld.Location(Path.Combine(mWorld.Root, "nowhere")) + "/");

        Start(tryUpdate: true);

        Assert.Equal(["Addr Init...", "Addr Catalog...", "Addr OK"], mStatus);
        Assert.Equal([null], mErrs);
        Assert.Empty(mWorld.Warnings);
    }

    [Fact]
    public void Without_an_update_asked_for_an_online_start_skips_the_check()
    {
        mWorld.ShipStandard(remote: true);
        HotCatalog.SetRemoteBase(mWorld.CdnBase);
        Start(tryUpdate: false);
        // The status ends without "(offline)" although no check ran, so that suffix follows the
        // remote base and not tryUpdate.
        Assert.Equal(["Addr Init...", "Addr OK"], mStatus);
    }

    [Fact]
    public void A_second_run_reports_success_at_once_without_status()
    {
        mWorld.ShipStandard();
        Start(tryUpdate: false);
        mStatus.Clear();
        mErrs.Clear();

        var second = HotCatalog.InitCo(true, mStatus.Add, mErrs.Add);
        // Stepped by hand instead of through Start, to show that the coroutine ends on its first
        // step and has reported success by then, without waiting a frame.
        Assert.False(second.MoveNext());
        Assert.Empty(mStatus);
        Assert.Equal([null], mErrs);
    }

    [Fact]
    public void A_missing_catalog_fails_with_its_location_and_a_later_run_starts_again()
    {
        Start(tryUpdate: false);

        Assert.Equal(["Addr Init..."], mStatus);
        var err = Assert.Single(mErrs);
        Assert.Contains("catalog.json", err);
        Assert.False(HotCatalog.IsInited);
        // The rewrite hook is in place even though the start failed.
        Assert.NotNull(ContentCatalog.LocationRewrite);

        // A failed start does not count as started, so the next run goes through all its steps
        // again instead of returning at once.
        mWorld.ShipStandard();
        mStatus.Clear();
        mErrs.Clear();
        Start(tryUpdate: false);
        Assert.Equal(["Addr Init...", "Addr OK (offline)"], mStatus);
        Assert.Equal([null], mErrs);
    }

    [Fact]
    public void Waiting_on_a_handle_reports_its_outcome_once_and_a_handle_no_longer_valid_is_a_failure()
    {
        mWorld.ShipStandard();
        mWorld.Init();
        var outcomes = new List<(bool Ok, string? Error)>();

        var loaded = ContentCatalog.LoadAssetAsync<Qel.Engine.TextAsset>("Text/hello");
        mWorld.Run(HotCatalog.WaitHandle(loaded, (ok, e) => outcomes.Add((ok, e))));
        var missing = ContentCatalog.LoadAssetAsync<Qel.Engine.TextAsset>("Text/none");
        mWorld.Run(HotCatalog.WaitHandle(missing, (ok, e) => outcomes.Add((ok, e))));
        var released = ContentCatalog.LoadAssetAsync<Qel.Engine.Texture>("Tex/bg");
        // Released before the wait begins, so WaitHandle meets a handle that is already invalid
        // and cannot tell how the load ended.
        released.Release();
        mWorld.Run(HotCatalog.WaitHandle(released, (ok, e) => outcomes.Add((ok, e))));
        mWorld.Run(HotCatalog.WaitHandle(null, (ok, e) => outcomes.Add((ok, e))));

        Assert.Equal(4, outcomes.Count);
        Assert.Equal((true, null), outcomes[0]);
        Assert.False(outcomes[1].Ok);
        Assert.Contains("Text/none", outcomes[1].Error);
        Assert.Equal((false, "Catalog operation handle is no longer valid; its outcome is unknown"), outcomes[2]);
        // A null handle gives the same outcome as a released one: failure with the same text, and
        // no exception.
        Assert.Equal(outcomes[2], outcomes[3]);
    }

    [Fact]
    public void A_platform_error_when_starting_is_reported_as_text_not_thrown()
    {
        ContentCatalog.CatalogPaths.Clear();
        // A NUL character is not valid in a file path, so the failure comes from the platform and
        // its wording is not fixed; the test only asks for some text.
        ContentCatalog.CatalogPaths.Add("\0bad");
        Start(tryUpdate: false);
        Assert.False(HotCatalog.IsInited);
        Assert.False(string.IsNullOrEmpty(Assert.Single(mErrs)));
    }
}
