/*
 * Checks how a location id becomes the place a bundle is loaded from. A cached file with the same
 * file name comes first, then the placeholder host is replaced by the remote base or by an offline
 * URL, and other ids pass through unchanged. The tests set the patch list and the remote base on
 * HotCatalog, then call TransformInternalId directly and compare the result. Both settings are
 * static, so a test sets what it depends on before it reads.
 */
using Qel.AOT.Tests.Boot;
using Qel.Catalog;

namespace Qel.AOT.Tests.Content;

/// <summary>The location-rewrite hook, the patch-cache preference and the remote base.</summary>
[Collection(BootCollection.Name)]
public sealed class RewriteHookTests : IDisposable
{
    private const string Ph = HotCatalog.RemoteLoadHostPlaceholder;
    private readonly HotWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    public static TheoryData<string[], string[], string?, string, string> Rows => new()
    {
        // list, cached files, remote base, location id, expected ("cache:" + path = that cache file's URL)
        { ["bundles/ui.bundle"], ["bundles/ui.bundle"], null, "Catalog/ui.bundle", "cache:bundles/ui.bundle" },
        { ["bundles/ui.bundle"], ["bundles/ui.bundle"], "http://127.0.0.1:9/cdn", "HTTPS://Qel-Remote-Host.INVALID/x/UI.Bundle", "cache:bundles/ui.bundle" },
        { ["bundles/ui.bundle"], ["bundles/ui.bundle"], null, @"C:\content\Catalog\ui.bundle", "cache:bundles/ui.bundle" },
        { [], [], null, "https://QEL-REMOTE-HOST.invalid/Remote/Extra.Bundle", "file:///qel-catalog-offline/Remote/Extra.Bundle" },
        { [], [], "http://127.0.0.1:9/cdn", Ph + "Remote/Extra.Bundle", "http://127.0.0.1:9/cdn/Remote/Extra.Bundle" },
        { [], [], "http://127.0.0.1:9/cdn/", Ph, "http://127.0.0.1:9/cdn/" },
        { ["a/Same.bundle", "b/same.BUNDLE"], ["a/Same.bundle", "b/same.BUNDLE"], null, "x/SAME.bundle", "cache:a/Same.bundle" },
        { ["a/Same.bundle", "b/same.bundle"], ["b/same.bundle"], null, "x/same.bundle", "x/same.bundle" },
        { [@"dir\back.bundle"], ["dir/back.bundle"], null, "Catalog/back.bundle", "cache:dir/back.bundle" },
        { ["bundles/ui.bundle"], [], null, Ph + "bundles/ui.bundle", "file:///qel-catalog-offline/bundles/ui.bundle" },
        { ["bundles/ui.bundle"], [], "http://h/", "Catalog/ui.bundle", "Catalog/ui.bundle" },
        { ["", "bundles/ui.bundle"], ["bundles/ui.bundle"], null, "Catalog/local.bundle", "Catalog/local.bundle" },
        { [], [], "http://h/", "https://qel-remote-host.example/x.bundle", "https://qel-remote-host.example/x.bundle" },
        { [], [], "http://h/", "", "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Locations_go_to_a_cached_copy_by_file_name_then_to_the_server_or_the_offline_placeholder(
        string[] list, string[] cached, string? remoteBase, string id, string expected)
    {
        foreach (var c in cached)
        {
            // Being listed is not enough for a cache hit, as the rows with no cached files show,
            // so the files must exist before the transform runs.
            mWorld.Cache(c, [1]);
        }

        HotCatalog.SetPatchCacheFromList(HotWorld.List(list));
        // Set for each row, null included, so that no base from an earlier row remains.
        HotCatalog.SetRemoteBase(remoteBase);

        var got = HotCatalog.TransformInternalId(new ResourceLocation("k", id, ResourceKind.Bundle, null));

        // "cache:" is six characters long, so "cache:bundles/ui.bundle" leaves
        // "bundles/ui.bundle", whose URL is built here while the test's cache is set up.
        Assert.Equal(expected.StartsWith("cache:", StringComparison.Ordinal) ? AndroidPatchCache.FileUri(expected[6..]) : expected, got);
    }

    [Fact]
    public void The_map_keeps_the_first_path_as_written_and_a_cleared_or_empty_list_turns_the_cache_off()
    {
        // The first two entries share a file name apart from case, so the first one is kept,
        // backslash included. "folder/" has no file name, and the empty name below must not find
        // it.
        HotCatalog.SetPatchCacheFromList(HotWorld.List(@"dir\Back.bundle", "other/back.BUNDLE", "folder/"));
        Assert.True(HotCatalog.PrefersPatchCache);
        Assert.Equal(@"dir\Back.bundle", HotCatalog.PatchRelPathFor("BACK.bundle"));
        Assert.Null(HotCatalog.PatchRelPathFor(""));

        // Cached with a forward slash while the list has a backslash; the two must still meet.
        mWorld.Cache("dir/Back.bundle", [1]);
        var loc = new ResourceLocation("k", HotCatalog.RemoteLoadHostPlaceholder + "back.bundle", ResourceKind.Bundle, null);
        Assert.StartsWith("file://", HotCatalog.TransformInternalId(loc));

        HotCatalog.SetPatchCacheFromList(null);
        Assert.False(HotCatalog.PrefersPatchCache);
        Assert.Null(HotCatalog.PatchRelPathFor("back.bundle"));
        // The file is still in the cache, but without a list it is no longer looked for, and with
        // no remote base the offline URL is used.
        Assert.Equal("file:///qel-catalog-offline/back.bundle", HotCatalog.TransformInternalId(loc));

        HotCatalog.SetPatchCacheFromList(HotWorld.List());
        Assert.False(HotCatalog.PrefersPatchCache);
        // A working list is set again first, so that the clear call has something to turn off.
        HotCatalog.SetPatchCacheFromList(HotWorld.List("dir/back.bundle"));
        HotCatalog.ClearPatchCachePreference();
        Assert.False(HotCatalog.PrefersPatchCache);
        Assert.Equal("file:///qel-catalog-offline/back.bundle", HotCatalog.TransformInternalId(loc));
        Assert.Null(HotCatalog.TransformInternalId(null));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/cdn", "http://127.0.0.1:8080/cdn/")]
    [InlineData("http://127.0.0.1:8080/cdn/", "http://127.0.0.1:8080/cdn/")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_remote_base_ends_in_one_slash_or_is_none(string? given, string? stored)
    {
        // Setting another base first shows that an empty or null value removes the old one instead
        // of leaving it in force.
        HotCatalog.SetRemoteBase("http://before/");
        HotCatalog.SetRemoteBase(given);
        Assert.Equal(stored, HotCatalog.RemoteBase);
    }
}
