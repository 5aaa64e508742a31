/*
 * Boots the game's patcher in process for every row of a table, once with one transfer and once
 * with eight, and compares the outcome with what the row expects. RowNames hands the row names to
 * Boot, which looks the row up, lays out a run folder with streaming assets, cache and CDN, runs
 * the boot, then checks statuses, progress, log, screen, disk and requests in turn. The expected
 * texts and progress values are put together from shared arrays, so an edit to one of those arrays
 * changes many rows. PatchFixture supplies the CDN folders and listed files to all cases, while
 * the boot works through process-wide statics such as HotBridge and GameAOT, so these tests must
 * not run beside others that use them.
 */
using Qel.Engine;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>Where a row's patch comes from.</summary>
internal enum Origin
{
    /// <summary>No patch URL at all.</summary>
    NoUrl,

    /// <summary>A loopback port nobody listens on.</summary>
    Closed,
    /// <summary>
    /// Served by LoopbackOrigin.StartAsync. Boot passes the row's PublishAfter and Compress to this
    /// origin alone, so a row that sets either must use it.
    /// </summary>
    Kestrel,
    /// <summary>
    /// Served by LoopbackOrigin.Raw, which gets the row's faults and kept-alive connections. The
    /// rows use it for answers that stall, stop short of their length or ignore a range request.
    /// </summary>
    Raw,

    /// <summary>A file:// CDN whose list is a FIFO.</summary>
    FileListFifo,

    /// <summary>A file:// CDN whose list is a folder.</summary>
    FileListFolder,
}

/// <summary>What the cache holds before the boot.</summary>
internal enum CachePrep
{
    /// <summary>
    /// The cache folder itself still exists; it just holds no file.
    /// </summary>
    Empty,
    /// <summary>
    /// Holds every file of the fixture's full patch. Against the "full" CDN nothing is left to
    /// download; against "indexed" the same files count as an earlier version, and "data/a b.bin"
    /// is fetched again.
    /// </summary>
    All,
    /// <summary>
    /// As All, but "data/a b.bin" is overwritten with a short text, so it no longer matches the
    /// list and is the one file to download.
    /// </summary>
    AllButOneChanged,

    /// <summary>A file where the cache wants the "data" folder.</summary>
    FolderBlocked,

    /// <summary>The hot assembly the list names first (of the patch that names it twice).</summary>
    HotListedFirst,

    /// <summary>The "data" folder a link to a folder outside the cache that holds the listed files, whole.</summary>
    FolderLinked,

    /// <summary>Everything cached, but "data/a b.bin" a link to the listed file, whole, outside the cache.</summary>
    FileLinked,
}

/// <summary>How the streaming assets differ from the game's.</summary>
internal enum StreamingPrep
{
    /// <summary>
    /// The run's own copy of the streaming assets, with no change beyond the URL file that Boot may
    /// write.
    /// </summary>
    AsShipped,
    /// <summary>
    /// Puts the three UTF-8 mark bytes in front of a URL file already written, so the row needs an
    /// origin or a UrlFile that writes one. The boot must still read the address behind the mark.
    /// </summary>
    UrlFileWithBom,
    /// <summary>
    /// Removes the image of Qel.AOT.dll, the first one in Meta, so the boot fails with progress
    /// still at 0.72, before the 0.732 that follows a loaded image.
    /// </summary>
    NoBootMetadataImage,
    /// <summary>
    /// Removes the copy the boot falls back to when it has no CDN, which turns an unreachable CDN
    /// from a local boot into a failure.
    /// </summary>
    NoLocalHotAssembly,

    /// <summary>A local hot assembly of bytes that are no assembly.</summary>
    BadLocalHotAssembly,
    /// <summary>
    /// Removes catalog.json. The hot assembly and its hook have run by the time this shows, so the
    /// row expects progress up to 0.9 before the failure.
    /// </summary>
    NoCatalog,

    /// <summary>"Patch/patchUrl.txt" a FIFO.</summary>
    UrlFileFifo,
}

/// <summary>Hooks the row's hot code sets, in place of the hot assembly's own start-up hook.</summary>
internal enum BootHook
{
    /// <summary>
    /// Boot still assigns null to HotBridge.AfterAotBoot, which clears a hook left in that static
    /// by an earlier case.
    /// </summary>
    None,
    /// <summary>
    /// Ends the boot with "FAIL HotLoad". A raising catalog hook is milder: it is logged as an
    /// error and the boot goes on to the login.
    /// </summary>
    StartUpHookRaises,

    /// <summary>The start-up hook sets a catalog hook that raises.</summary>
    CatalogHookRaises,
}

/// <summary>One boot of the table: set-up, and everything that must be true afterwards.</summary>
internal sealed record BootRow(
    string Name,
    Origin Origin,
    string[] Statuses,
    float[] Progress,
    bool Dialog,
    string? Screen,
    string[] CachedAfter,
    string[]? Requests = null,
    string Cdn = "full",
    Dictionary<string, Fault>? Faults = null,
    CachePrep Cache = CachePrep.Empty,
    StreamingPrep Streaming = StreamingPrep.AsShipped,
    bool Tutorialed = true,
    string? Cause = null,
    string? LogEnds = null,
    string? PublishAfter = null,
    string? PublishedCdn = null,
    int PatchId = 77,
    string? UrlFile = null,
    bool SceneBase = false,
    BootHook Hook = BootHook.None,
    string? Compress = null,
    string[]? Logged = null)
{
    /// <summary>
    /// Gives the short name in place of the record's generated text, which would print every
    /// property.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// xUnit makes a new instance for each case but one PatchFixture for the class, so a case must
/// leave the fixture's folders as it found them and change only copies in places of its own. The
/// collection keeps cases from running in parallel with other tests of the same collection, which
/// share the boot's statics.
/// </summary>
[Collection(PatcherCollection.Name)]
public sealed class BootTableTests(PatchFixture fx) : IClassFixture<PatchFixture>
{
    private const string Hot = "HotUpdate.dll.bytes";
    private const string A = PatchFixture.FileA;
    private const string Odd = PatchFixture.FileOdd;
    private const string ListReq = "/aList00.dat";
    private const string SigReq = "/aList00.sig";
    private const string HotReq = "/HotUpdate.dll.bytes";
    /// <summary>
    /// Request paths as the server records them, percent-encoded. In the next one "odd #?%.bin"
    /// becomes "odd%20%23%3F%25.bin"; unescaped, the "#" would start a fragment and the "?" a
    /// query, and the wrong file would be asked for.
    /// </summary>
    private const string AReq = "/data/a%20b.bin";
    private const string OddReq = "/data/odd%20%23%3F%25.bin";
    /// <summary>
    /// Suffix of a file's chunk index. The rows expect this request just before the file's own when
    /// a real but different copy is in the cache, and not when the file is missing or is a link.
    /// </summary>
    private const string Index = ".qci";

    /// <summary>
    /// Static initializers run from top to bottom, and the arrays below spread this one, so it must
    /// stay above them: a spread of a field not yet set meets null and fails the whole class.
    /// </summary>
    private static readonly string[] Meta =
    [
        "AOT meta...", "AOT Qel.AOT.dll", "AOT Qel.Ui.dll", "AOT System.Linq.dll", "AOT Qel.Engine.dll", "AOT System.Private.CoreLib.dll",
    ];

    /// <summary>
    /// One value for each of the six Meta lines, 0.72 rising by 0.012 to 0.78, then 0.8 when the
    /// hot assembly loads, 0.9 once its hook has returned and 1 at the end. A failed boot also
    /// finishes on 1, so the last value alone does not tell success from failure.
    /// </summary>
    private static readonly float[] MetaProgress = [0.72f, 0.732f, 0.744f, 0.756f, 0.768f, 0.78f, 0.8f, 0.9f, 1f];

    /// <summary>
    /// The no-catalog row takes Local[..^3], which cuts the last three lines here and stops after
    /// "Addr Init...". A line added at the end would shift that cut.
    /// </summary>
    private static readonly string[] LoginTail = ["Catalog...", "Addr Init...", "Addr OK (offline)", "Ready -> Login", "ScrLogin..."];

    private static readonly string[] Local = ["Local DLL...", .. Meta, "Loading HotUpdate (local)...", "AfterHotLoad...", .. LoginTail];

    /// <summary>
    /// For a list that cannot be had: no listener, 404, 500, an empty body, a stall or an
    /// unreadable coding. The boot then goes on from local files. A list that arrives but fails its
    /// signature or does not parse ends the boot with a dialog instead.
    /// </summary>
    private static readonly string[] Unreachable = ["CDN patch list...", "CDN unreachable -> local", .. Local];

    /// <summary>
    /// Has 0.12 between the 0.05 and 0.5 of a plain local boot, because the CDN was tried first.
    /// </summary>
    private static readonly float[] UnreachableProgress = [0.05f, 0.12f, 0.5f, .. MetaProgress];

    private static readonly string[] FromCdnTail = [.. Meta, "Loading HotUpdate (CDN)...", "AfterHotLoad...", .. LoginTail];

    /// <summary>
    /// The file lines stand in list order, and the check for eight transfers relies on that. Rows
    /// also slice by position: [..4] ends with "DL a b.bin", the file that fails in most failure
    /// rows, and [2..] keeps the file lines alone.
    /// </summary>
    private static readonly string[] Downloads = ["CDN patch list...", "patchId ok", "DL HotUpdate.dll.bytes", "DL a b.bin", "DL odd #?%.bin"];

    /// <summary>
    /// Expected when the list turns out to have changed under the boot. After a 404, an oversized
    /// body or a wrong hash the list and signature are fetched again; a new list brings these two
    /// lines and another walk, the same list brings the failure. A truncated or stalled file fails
    /// without that second look. Walks splits on the first of the two texts.
    /// </summary>
    private static readonly string[] Again = ["patch changed, again...", "patchId ok"];

    /// <summary>
    /// Ends on the loading line, so a row whose local assembly is missing drops it with [..^1],
    /// since the boot fails before showing it.
    /// </summary>
    private static readonly string[] LocalUntilHot = ["Local DLL...", .. Meta, "Loading HotUpdate (local)..."];

    /// <summary>
    /// Stops at 0.78, before the hot assembly loads. Rows that get as far as loading append 0.8
    /// themselves; the row after a failed CDN takes [1..] because it has already listed 0.05.
    /// </summary>
    private static readonly float[] LocalMetaProgress = [0.05f, 0.5f, 0.72f, 0.732f, 0.744f, 0.756f, 0.768f, 0.78f];

    private const string NotAUrl = "which is not an absolute http://, https:// or file:// URL";

    /// <summary>
    /// Download progress fits 0.15 + 0.55 * done / files, where files are those the current walk
    /// has to fetch. Three files give 0.3333, 0.5167 and 0.7; two give 0.425 and 0.7; one gives
    /// 0.7. In the first row the hot assembly is done out of three (0.3333), then the list changes
    /// and two files remain, so 0.425 and 0.7 follow. Names must be unique, because Boot finds its
    /// row by name.
    /// </summary>
    private static readonly BootRow[] Rows =
    [
        new BootRow("a file changed by a publish during the boot", Origin.Kestrel, [.. Downloads[..4], .. Again, "DL a b.bin", "DL odd #?%.bin", .. FromCdnTail], [0.05f, 0.12f, 0.33333334f, 0.425f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, HotReq, AReq, ListReq, SigReq, AReq, OddReq], PublishAfter: SigReq, PublishedCdn: "changed", PatchId: 79),
        new BootRow("a file of another size after a publish during the boot", Origin.Kestrel, [.. Downloads[..4], .. Again, "DL a b.bin", "DL odd #?%.bin", .. FromCdnTail], [0.05f, 0.12f, 0.33333334f, 0.425f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, HotReq, AReq, ListReq, SigReq, AReq, OddReq], PublishAfter: SigReq, PublishedCdn: "resized", PatchId: 81),
        new BootRow("a file removed by a publish during the boot", Origin.Kestrel, [.. Downloads, .. Again, .. FromCdnTail], [0.05f, 0.12f, 0.33333334f, 0.51666665f, .. MetaProgress], false, "ScrLogin", [Hot, A], [ListReq, SigReq, HotReq, AReq, OddReq, ListReq, SigReq], PublishAfter: SigReq, PublishedCdn: "removed", PatchId: 80),
        new BootRow("the signature replaced before the list", Origin.Kestrel, ["CDN patch list...", .. Again, .. Downloads[2..], .. FromCdnTail], [0.05f, 0.12f, 0.33333334f, 0.51666665f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, ListReq, SigReq, HotReq, AReq, OddReq], PublishAfter: ListReq, PublishedCdn: "changed", PatchId: 79),
        new BootRow("no patch URL file", Origin.NoUrl, Local, [0.05f, 0.5f, .. MetaProgress], false, "ScrLogin", [], Requests: []),
        new BootRow("server not listening", Origin.Closed, Unreachable, UnreachableProgress, false, "ScrLogin", []),
        new BootRow("list 404", Origin.Kestrel, Unreachable, UnreachableProgress, false, "ScrLogin", [], [ListReq], Faults: new() { [ListReq] = Fault.Status404 }),
        new BootRow("list 500", Origin.Kestrel, Unreachable, UnreachableProgress, false, "ScrLogin", [], [ListReq], Faults: new() { [ListReq] = Fault.Status500 }),
        new BootRow("list empty", Origin.Kestrel, Unreachable, UnreachableProgress, false, "ScrLogin", [], [ListReq], Faults: new() { [ListReq] = Fault.EmptyBody }),
        new BootRow("list in a coding the game cannot read", Origin.Kestrel, Unreachable, UnreachableProgress, false, "ScrLogin", [], [ListReq], Compress: "x-foo", Logged: ["W [ScrPatcher] GET BASEaList00.dat: unsupported Content-Encoding 'x-foo'"]),
        new BootRow("list stalled", Origin.Raw, Unreachable, UnreachableProgress, false, "ScrLogin", [], [ListReq], Faults: new() { [ListReq] = Fault.Stall }),
        new BootRow("signature missing", Origin.Kestrel, ["CDN patch list...", "patch sig fail"], [0.05f, 0.12f, 1f], true, null, [], [ListReq, SigReq, ListReq, SigReq], Faults: new() { [SigReq] = Fault.Status404 }),
        new BootRow("signature wrong", Origin.Kestrel, ["CDN patch list...", "patch sig fail"], [0.05f, 0.12f, 1f], true, null, [], [ListReq, SigReq, ListReq, SigReq], Cdn: "wrongsig"),
        new BootRow("signature of another list", Origin.Kestrel, ["CDN patch list...", "patch sig fail"], [0.05f, 0.12f, 1f], true, null, [], [ListReq, SigReq, ListReq, SigReq], Cdn: "othersig"),
        new BootRow("signed list that does not parse", Origin.Kestrel, ["CDN patch list...", "patch list fail"], [0.05f, 0.12f, 1f], true, null, [], [ListReq, SigReq], Cdn: "badlist"),
        new BootRow("file 404", Origin.Kestrel, [.. Downloads[..4], "FAIL CDN DL fail: data/a b.bin fail"], [0.05f, 0.12f, 0.33333334f, 1f], false, null, [Hot], [ListReq, SigReq, HotReq, AReq, ListReq, SigReq], Faults: new() { [AReq] = Fault.Status404 }, Cause: "HTTP 404 Not Found"),
        new BootRow("file truncated mid-body", Origin.Raw, [.. Downloads[..4], "FAIL CDN DL fail: data/a b.bin fail"], [0.05f, 0.12f, 0.33333334f, 1f], false, null, [Hot], [ListReq, SigReq, HotReq, AReq], Faults: new() { [AReq] = Fault.Truncate }, Cause: "body cut short: 150000 of 300000 bytes"),
        new BootRow("file cut short by an HTTP/1.0 answer without a length", Origin.Raw, [.. Downloads[..4], "FAIL CDN DL fail: data/a b.bin fail"], [0.05f, 0.12f, 0.33333334f, 1f], false, null, [Hot], [ListReq, SigReq, HotReq, AReq], Faults: new() { [AReq] = Fault.Http10Short }, Cause: "body cut short: 150000 of 300000 bytes"),
        new BootRow("file stalled", Origin.Raw, [.. Downloads[..4], "FAIL CDN DL fail: data/a b.bin fail"], [0.05f, 0.12f, 0.33333334f, 1f], false, null, [Hot], [ListReq, SigReq, HotReq, AReq], Faults: new() { [AReq] = Fault.Stall }, Cause: "no byte for 120 s"),
        new BootRow("file larger than listed", Origin.Kestrel, [.. Downloads[..4], "FAIL CDN DL fail: data/a b.bin fail"], [0.05f, 0.12f, 0.33333334f, 1f], false, null, [Hot], [ListReq, SigReq, HotReq, AReq, ListReq, SigReq], Faults: new() { [AReq] = Fault.ExtraBytes }, Cause: "body of 301024 bytes is over the listed 300000 bytes"),
        new BootRow("file with one flipped byte, and again with the same list", Origin.Kestrel, [.. Downloads[..4], "CDN hash fail data/a b.bin"], [0.05f, 0.12f, 0.33333334f, 1f], true, null, [Hot], [ListReq, SigReq, HotReq, AReq, ListReq, SigReq], Faults: new() { [AReq] = Fault.FlipByte }),
        new BootRow("a server that gzips every answer, asked or not", Origin.Kestrel, [.. Downloads, .. FromCdnTail], [0.05f, 0.12f, 0.33333334f, 0.51666665f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, HotReq, AReq, OddReq], Compress: "gzip"),
        new BootRow("three files missing, URL file with a byte-order mark", Origin.Kestrel, [.. Downloads, .. FromCdnTail], [0.05f, 0.12f, 0.33333334f, 0.51666665f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, HotReq, AReq, OddReq], Streaming: StreamingPrep.UrlFileWithBom),
        new BootRow("everything cached", Origin.Kestrel, ["CDN patch list...", "patchId ok", .. FromCdnTail], [0.05f, 0.12f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq], Cache: CachePrep.All),
        new BootRow("cached file changed on disk", Origin.Kestrel, ["CDN patch list...", "patchId ok", "DL a b.bin", .. FromCdnTail], [0.05f, 0.12f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, AReq + Index, AReq], Cache: CachePrep.AllButOneChanged, Logged: ["I [ScrPatcher] data/a b.bin: fetched the whole file (no chunk index: GET BASEdata/a%20b.bin.qci: HTTP 404 Not Found)"]),
        new BootRow("an earlier version cached and its chunk index published", Origin.Kestrel, ["CDN patch list...", "patchId ok", "DL a b.bin", .. FromCdnTail], [0.05f, 0.12f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, AReq + Index, AReq], Cdn: "indexed", Cache: CachePrep.All, PatchId: 82, Logged: ["I [ScrPatcher] data/a b.bin: reused 283.6 kB of 300.0 kB, fetched 16.4 kB"]),
        new BootRow("an earlier version cached and a server that ignores Range", Origin.Raw, ["CDN patch list...", "patchId ok", "DL a b.bin", .. FromCdnTail], [0.05f, 0.12f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, AReq + Index, AReq, AReq], Cdn: "indexed", Cache: CachePrep.All, PatchId: 82, Logged: ["I [ScrPatcher] data/a b.bin: fetched the whole file (the server answers a range request with the whole file)"]),
        new BootRow("no HotUpdate.dll.bytes entry", Origin.Kestrel, ["CDN patch list...", "patchId ok", "DL HotUpdate.dll.bytes", "DL a b.bin", "FAIL Patch list missing HotUpdate.dll.bytes"], [0.05f, 0.12f, 0.425f, 0.7f, 1f], false, null, ["Patch/HotUpdate.dll.bytes", A], Cdn: "nohot"),
        new BootRow("missing metadata image", Origin.Kestrel, ["CDN patch list...", "patchId ok", "AOT meta...", "AOT Qel.AOT.dll", "FAIL AOT meta: missing: Qel.AOT.dll (*"], [0.05f, 0.12f, 0.72f, 1f], false, null, [Hot, A, Odd], [ListReq, SigReq], Cache: CachePrep.All, Streaming: StreamingPrep.NoBootMetadataImage),
        new BootRow("cache folder that cannot be made", Origin.Kestrel, [.. Downloads[..4], "FAIL Cache write fail: data/a b.bin (IOException: *"], [0.05f, 0.12f, 0.33333334f, 1f], false, null, [Hot], [ListReq, SigReq, HotReq, AReq], Cache: CachePrep.FolderBlocked),
        new BootRow("URL file holding an address without a scheme", Origin.NoUrl, Unreachable, UnreachableProgress, false, "ScrLogin", [], UrlFile: "127.0.0.1:8080\n", Logged: ["W [ScrPatcher] Patch/patchUrl.txt of the streaming assets holds '127.0.0.1:8080', " + NotAUrl]),
        new BootRow("URL file holding an ftp URL", Origin.NoUrl, Unreachable, UnreachableProgress, false, "ScrLogin", [], UrlFile: "ftp://x", Logged: ["W [ScrPatcher] Patch/patchUrl.txt of the streaming assets holds 'ftp://x', " + NotAUrl]),
        new BootRow("URL file holding words", Origin.NoUrl, Unreachable, UnreachableProgress, false, "ScrLogin", [], UrlFile: " not a url ", Logged: ["W [ScrPatcher] Patch/patchUrl.txt of the streaming assets holds 'not a url', " + NotAUrl]),
        new BootRow("the scene's patchCdnBaseUrl, not the URL file", Origin.Kestrel, [.. Downloads, .. FromCdnTail], [0.05f, 0.12f, 0.33333334f, 0.51666665f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, HotReq, AReq, OddReq], SceneBase: true),
        new BootRow("cached hot assembly that is not the one listed first", Origin.Kestrel, ["CDN patch list...", "patchId ok", "DL HotUpdate.dll.bytes", "hot dll hash fail"], [0.05f, 0.12f, 0.7f, 1f], true, null, [Hot], [ListReq, SigReq, HotReq + Index, HotReq], Cdn: "hottwice", Cache: CachePrep.HotListedFirst),
        new BootRow("CDN down and no local copy", Origin.Closed, ["CDN patch list...", "CDN unreachable -> local", .. LocalUntilHot[..^1], "FAIL No HotUpdate.dll (CDN down and no local streaming-assets Patch copy)"], [0.05f, 0.12f, .. LocalMetaProgress[1..], 1f], false, null, [], Streaming: StreamingPrep.NoLocalHotAssembly),
        new BootRow("local hot assembly that does not load", Origin.NoUrl, [.. LocalUntilHot, "FAIL HotLoad: System.BadImageFormatException: Cannot load an assembly from 15 bytes: *"], [.. LocalMetaProgress, 0.8f, 1f], false, null, [], Requests: [], Streaming: StreamingPrep.BadLocalHotAssembly, Logged: ["E [ScrPatcher] Assembly.Load: System.BadImageFormatException: Cannot load an assembly from 15 bytes: *"]),
        new BootRow("start-up hook that raises", Origin.NoUrl, [.. LocalUntilHot, "AfterHotLoad...", "FAIL HotLoad: System.InvalidOperationException: start-up hook broke*"], [.. LocalMetaProgress, 0.8f, 1f], false, null, [], Requests: [], Hook: BootHook.StartUpHookRaises, Logged: ["E [HotBridge] AfterHotLoad failed: System.InvalidOperationException: start-up hook broke*"]),
        new BootRow("catalog hook that raises", Origin.NoUrl, Local, [0.05f, 0.5f, .. MetaProgress], false, "ScrLogin", [], Requests: [], Hook: BootHook.CatalogHookRaises, Logged: ["I [HotBridge] AfterAotBoot delegate OK", "E [ScrPatcher] AfterCatalogReady: System.InvalidOperationException: catalog hook broke*"]),
        new BootRow("no content catalog", Origin.NoUrl, [.. Local[..^3], "FAIL Addr: catalog: file not found: file:///*"], [0.05f, 0.5f, .. MetaProgress[..^1], 1f], false, null, [], Requests: [], Streaming: StreamingPrep.NoCatalog),
        new BootRow("cache folder that is a link to outside files", Origin.Kestrel, [.. Downloads[..4], "FAIL Cache write fail: data/a b.bin (link in the cache path)"], [0.05f, 0.12f, 0.33333334f, 1f], false, null, [Hot], [ListReq, SigReq, HotReq], Cache: CachePrep.FolderLinked),
        new BootRow("cached file that is a link to an outside file", Origin.Kestrel, ["CDN patch list...", "patchId ok", "DL a b.bin", .. FromCdnTail], [0.05f, 0.12f, 0.7f, .. MetaProgress], false, "ScrLogin", [Hot, A, Odd], [ListReq, SigReq, AReq], Cache: CachePrep.FileLinked),
        new BootRow("file:// list that is a FIFO", Origin.FileListFifo, Unreachable, UnreachableProgress, false, "ScrLogin", [], LogEnds: "not a regular file: {cdn}/aList00.dat"),
        new BootRow("file:// list that is a folder", Origin.FileListFolder, Unreachable, UnreachableProgress, false, "ScrLogin", [], LogEnds: "not a regular file: {cdn}/aList00.dat"),
        new BootRow("patch URL file that is a FIFO", Origin.NoUrl, Local, [0.05f, 0.5f, .. MetaProgress], false, "ScrLogin", [], Requests: [], Streaming: StreamingPrep.UrlFileFifo, LogEnds: "not a regular file: {streaming}/Patch/patchUrl.txt"),
        new BootRow("tutorial not done", Origin.Kestrel, ["CDN patch list...", "patchId ok", .. Meta, "Loading HotUpdate (CDN)...", "AfterHotLoad...", "Catalog...", "Addr Init...", "Addr OK (offline)", "Ready -> Tutorial", "Tutorial..."], [0.05f, 0.12f, .. MetaProgress], false, "ScrBattleTutorial", [Hot, A, Odd], [ListReq, SigReq], Cache: CachePrep.All, Tutorialed: false),
    ];

    /// <summary>
    /// Maps a row's Cdn or PublishedCdn to a fixture folder. Any name without an arm, "badlist"
    /// among them, gets the folder with the unparsable list, so a new CDN needs an arm of its own.
    /// </summary>
    private string CdnFor(string name) => name switch
    {
        "full" => fx.Cdn,
        "changed" => fx.ChangedCdn,
        "resized" => fx.ResizedCdn,
        "removed" => fx.RemovedCdn,
        "nohot" => fx.NoHotCdn,
        "wrongsig" => fx.WrongSigCdn,
        "othersig" => fx.OtherSigCdn,
        "hottwice" => fx.HotTwiceCdn,
        "indexed" => fx.IndexedCdn,
        _ => fx.BadListCdn,
    };

    /// <summary>
    /// Splits the status lines into passes over the patch list. The "patch changed, again..." line
    /// opens a new walk and belongs to it, so a boot without that line gives one walk and a boot
    /// with one publish gives two.
    /// </summary>
    private static List<List<string>> Walks(IEnumerable<string> statuses)
    {
        // Starts with one empty walk so that walks[^1] exists for the first line.
        var walks = new List<List<string>> { new() };
        foreach (var t in statuses)
        {
            if (t == Again[0])
            {
                walks.Add([]);
            }

            walks[^1].Add(t);
        }

        return walks;
    }

    /// <summary>
    /// The trailing space matters: it keeps the test to lines that name a file.
    /// </summary>
    private static bool IsDownload(string status) => status.StartsWith("DL ", StringComparison.Ordinal);

    /// <summary>Every row one file after another, and with eight transfers at once.</summary>
    public static TheoryData<string, int> RowNames
    {
        // Passes names and not rows: BootRow is internal and cannot appear in the signature of a
        // public test method, and a string shows up readably in the test's name.
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var r in Rows)
            {
                data.Add(r.Name, 1);
                data.Add(r.Name, 8);
            }

            return data;
        }
    }

    /// <summary>
    /// Works in a fixed order: folders and server, URL file, cache, streaming assets, boot, checks.
    /// The URL file comes before the streaming changes because the byte-order-mark row rewrites it,
    /// and everything on disk must be ready before the boot runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowNames))]
    public async Task Boot(string name, int transfers)
    {
        // Single throws on an unknown name and on two rows with the same name, so a copied row
        // that kept its name fails here.
        var row = Rows.Single(r => r.Name == name);
        // Eight hex digits of a new GUID keep the runs of one row apart; the streaming assets are
        // asked for under the same name.
        var runDir = Path.Combine(fx.Root, "runs", Guid.NewGuid().ToString("N")[..8]);
        var streaming = fx.NewStreamingAssets(Path.GetFileName(runDir));
        var data = Path.Combine(runDir, "data");
        var cache = Path.Combine(data, AndroidPatchCache.RootFolder);
        Directory.CreateDirectory(cache);
        var cdn = CdnFor(row.Cdn);
        // The folder that is live when the boot ends. The cached files are compared with this one,
        // so after a publish an old version left in the cache is a failure.
        var finalCdn = row.PublishedCdn is { } published ? CdnFor(published) : cdn;
        var faults = row.Faults ?? [];
        // Stays null for the origins that need no server. Later checks then see no requests, and a
        // "BASE" in an expected log line is left as it is.
        await using var server = row.Origin switch
        {
            // A publish during the boot serves whole files from whichever folder is live; a compressing server
            // compresses every answer, asked or not.
            Origin.Kestrel => await LoopbackOrigin.StartAsync(cdn, new OriginOptions
            {
                Faults = faults,
                WholeFiles = row.PublishAfter is not null,
                Publish = row.PublishAfter is { } after ? (after, finalCdn) : null,
                Compress = row.Compress,
                CompressAlways = true,
            }),
            Origin.Raw => LoopbackOrigin.Raw(cdn, new OriginOptions { Faults = faults, KeepAlive = true }),
            _ => null,
        };
        var fileCdn = Path.Combine(runDir, "cdn");
        if (row.Origin is Origin.FileListFifo or Origin.FileListFolder)
        {
            // Works on a copy, because the list is about to be replaced and the CDN folder is
            // shared with the other cases.
            PatchFixture.CopyTree(cdn, fileCdn);
            var list = Path.Combine(fileCdn, AndroidPatchList.FileName);
            // The FIFO or folder takes the list's own path, so the real list has to go first.
            File.Delete(list);
            if (row.Origin == Origin.FileListFifo)
            {
                SpecialFiles.Fifo(list);
            }
            else
            {
                Directory.CreateDirectory(list);
            }
        }

        // Null for NoUrl, in which case no URL file is written unless the row brings its own text.
        var baseUrl = row.Origin switch
        {
            Origin.Closed => Loopback.ClosedBase(),
            Origin.FileListFifo or Origin.FileListFolder => new Uri(fileCdn).AbsoluteUri,
            _ => server?.Base,
        };
        var urlFile = Path.Combine(streaming, "Patch", "patchUrl.txt");
        if (row.UrlFile is { } urlText)
        {
            // Written exactly as given. " not a url " keeps its spaces, and the row expects the
            // log to quote it without them.
            File.WriteAllText(urlFile, urlText);
        }
        else if (baseUrl is not null)
        {
            // As a person would save it: no final "/" and a line break. A base in the scene's data leaves the file unread.
            File.WriteAllText(urlFile, (row.SceneBase ? Loopback.ClosedBase() : baseUrl).TrimEnd('/') + "\r\n");
        }

        // Outside the cache, the listed files as a link in it may lead to them; nothing may change them.
        var outside = Path.Combine(runDir, "outside");
        // The linked files are whole and match the list, so a boot that followed the link would
        // find nothing to download. That makes the refusal of links visible in the rows' statuses
        // and requests.
        if (row.Cache is CachePrep.FolderLinked or CachePrep.FileLinked)
        {
            Directory.CreateDirectory(outside);
            File.WriteAllBytes(Path.Combine(outside, Path.GetFileName(A)), fx.Files[A]);
            File.WriteAllBytes(Path.Combine(outside, Path.GetFileName(Odd)), fx.Files[Odd]);
        }

        if (row.Cache == CachePrep.FolderLinked)
        {
            // Makes "data" itself the link. The row expects the write of "data/a b.bin" to be
            // refused before any request for that file goes out.
            Directory.CreateSymbolicLink(Path.Combine(cache, "data"), outside);
        }

        if (row.Cache is CachePrep.All or CachePrep.AllButOneChanged or CachePrep.FileLinked)
        {
            foreach (var (rel, bytes) in fx.Files)
            {
                var p = Path.Combine(cache, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllBytes(p, bytes);
            }

            if (row.Cache == CachePrep.AllButOneChanged)
            {
                // Differs from the listed file in both length and content. The "full" CDN answers
                // 404 for the chunk index, so the row expects the whole file to be fetched.
                File.WriteAllText(Path.Combine(cache, A), "changed on disk");
            }
            else if (row.Cache == CachePrep.FileLinked)
            {
                // The copy written by the loop above occupies the path, and a link cannot be
                // created over an existing file.
                File.Delete(Path.Combine(cache, A));
                File.CreateSymbolicLink(Path.Combine(cache, A), Path.Combine(outside, Path.GetFileName(A)));
            }
        }
        else if (row.Cache == CachePrep.FolderBlocked)
        {
            // A plain file named "data" makes it impossible to create the folder of that name. The
            // check of the disk leaves this file out by name.
            File.WriteAllText(Path.Combine(cache, "data"), "a file where the folder goes");
        }
        else if (row.Cache == CachePrep.HotListedFirst)
        {
            // The cached bytes match one of the two entries for the hot assembly in the "hottwice"
            // list. The row expects a download for the other entry and then a hash failure when
            // the assembly is checked before loading.
            File.WriteAllBytes(Path.Combine(cache, Hot), fx.HotDll);
        }

        if (row.Streaming == StreamingPrep.UrlFileWithBom)
        {
            var url = Path.Combine(streaming, "Patch", "patchUrl.txt");
            File.WriteAllBytes(url, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(url)]);
        }
        else if (row.Streaming == StreamingPrep.NoBootMetadataImage)
        {
            File.Delete(Path.Combine(streaming, "Patch", "AOT", "Qel.AOT.dll.bytes"));
        }
        else if (row.Streaming == StreamingPrep.NoLocalHotAssembly)
        {
            File.Delete(Path.Combine(streaming, "Patch", Hot));
        }
        else if (row.Streaming == StreamingPrep.BadLocalHotAssembly)
        {
            File.WriteAllText(Path.Combine(streaming, "Patch", Hot), "not an assembly");
        }
        else if (row.Streaming == StreamingPrep.NoCatalog)
        {
            File.Delete(Path.Combine(streaming, "Catalog", "catalog.json"));
        }
        else if (row.Streaming == StreamingPrep.UrlFileFifo)
        {
            SpecialFiles.Fifo(Path.Combine(streaming, "Patch", "patchUrl.txt"));
        }

        // Declared outside the using block because the checks run after the boot is disposed.
        BootOutcome outcome;
        (string Message, bool Quit)? pressed = null;
        using (var boot = new InProcessBoot(fx, streaming, data, row.Tutorialed, transfers)
        {
            OnPatcher = row.SceneBase ? p => p.patchCdnBaseUrl = baseUrl!.TrimEnd('/') : null,
        })
        {
            // Set before Run, which is when the hook is called. The catalog hook is assigned
            // inside the start-up hook, so it comes into being during the boot, at the point where
            // hot code would set it.
            HotBridge.AfterAotBoot = row.Hook switch
            {
                BootHook.StartUpHookRaises => static () => throw new InvalidOperationException("start-up hook broke"),
                BootHook.CatalogHookRaises => static () => HotBridge.AfterCatalogReady = static () => throw new InvalidOperationException("catalog hook broke"),
                _ => null,
            };
            outcome = boot.Run(server);
            if (outcome.DialogOpened)
            {
                // Pressed while the boot still lives, since the dialog belongs to it. The message
                // and whether the game quit are kept for the check further down.
                pressed = boot.PressDialogButton();
            }
        }

        // The status line, step by step ("*" ends a text whose rest depends on the platform's error). With several
        // transfers the "DL" lines come as transfers start: each of the one-by-one walk's, in list order, and
        // perhaps some of files after a failing one; every other line is the same.
        var statuses = outcome.Statuses;
        // Both lists are replaced below by copies without their "DL" lines when several transfers
        // run, so the comparison that follows serves both cases.
        var wanted = row.Statuses;
        if (transfers > 1)
        {
            // Walk by walk: a publish during the boot starts the walk again.
            var walks = Walks(statuses);
            var wantedWalks = Walks(wanted);
            Assert.Equal(wantedWalks.Count, walks.Count);
            for (var w = 0; w < walks.Count; w++)
            {
                var downloads = walks[w].Where(IsDownload).ToList();
                Assert.Equal(downloads.Distinct(), downloads);
                // Filtering the full list by what was seen gives the seen files in list order.
                // Equality therefore proves the order and also rejects a "DL" line for a file that
                // Downloads does not name.
                Assert.Equal(Downloads.Where(downloads.Contains), downloads);
                // The wanted lines must all be there, and extra ones may be. In the "file 404" row
                // "DL odd #?%.bin" may appear as well, because that transfer can start before the
                // failure of "data/a b.bin" is known.
                Assert.Superset(wantedWalks[w].Where(IsDownload).ToHashSet(), downloads.ToHashSet());
            }

            statuses = [.. statuses.Where(t => !IsDownload(t))];
            wanted = [.. wanted.Where(t => !IsDownload(t))];
        }

        // Put into failure messages only; long lines are cut to 300 characters to keep those
        // readable.
        var log = string.Join("\n", outcome.Lines.Select(l => l.Text.Length > 300 ? l.Text[..300] : l.Text));
        Assert.True(wanted.Length == statuses.Count, $"statuses:\n  {string.Join("\n  ", statuses)}\nlog:\n{log}");
        for (var i = 0; i < wanted.Length; i++)
        {
            var want = wanted[i];
            if (want.EndsWith('*'))
            {
                Assert.StartsWith(want[..^1], statuses[i], StringComparison.Ordinal);
                // An opening bracket left unclosed before the "*" means the text must still end
                // with ")". "FAIL AOT meta: missing: Qel.AOT.dll (*" has one "(" and no ")", so
                // the status must close it, whatever the platform's error says between.
                if (want.Count(c => c == '(') > want.Count(c => c == ')'))
                {
                    Assert.EndsWith(")", statuses[i], StringComparison.Ordinal);
                }
            }
            else
            {
                Assert.True(want == statuses[i], $"status {i}: '{statuses[i]}', not '{want}'\nlog:\n{log}");
            }
        }

        // A failed download says why on the line after it.
        if (row.Cause is { } cause)
        {
            // Looks for the failure line and then at the one right after it. The ending is built
            // from AReq, so Cause fits only rows in which "data/a b.bin" is the file that fails.
            var fail = outcome.Lines.ToList().FindIndex(l => l.Text.StartsWith("[ScrPatcher] FAIL CDN DL fail: ", StringComparison.Ordinal));
            Assert.True(fail >= 0 && fail + 1 < outcome.Lines.Count, log);
            Assert.EndsWith(AReq + ": " + cause, outcome.Lines[fail + 1].Text, StringComparison.Ordinal);
        }

        // A read refused at once says why.
        if (row.LogEnds is { } logged)
        {
            // Fills in this run's folders, which have a new name each time and cannot be written
            // in the table.
            var text = logged.Replace("{cdn}", fileCdn, StringComparison.Ordinal).Replace("{streaming}", streaming, StringComparison.Ordinal);
            Assert.True(outcome.Lines.Any(l => l.Text.EndsWith(text, StringComparison.Ordinal)), $"no line ends with '{text}'\nlog:\n{log}");
        }

        // Not relaxed for eight transfers: the same values must come in the same order, so files
        // finished out of turn must not show in the progress.
        Assert.True(row.Progress.Length == outcome.Progress.Count, $"progress: {string.Join(", ", outcome.Progress)}");
        for (var i = 0; i < row.Progress.Length; i++)
        {
            // The tolerance absorbs rounding of values such as 0.51666665 and is far below the
            // smallest step in the table, 0.012.
            Assert.Equal(row.Progress[i], outcome.Progress[i], 0.0005f);
        }

        Assert.Equal(row.Dialog, outcome.DialogOpened);
        if (pressed is { } dialog)
        {
            // Every integrity failure offers the same way out: the redownload text, and a button that quits.
            Assert.Equal(ScrPatcher.RedownloadMsg, dialog.Message);
            Assert.True(dialog.Quit, "the dialog's button did not quit the game");
        }

        foreach (var line in row.Logged ?? [])
        {
            // An expected log line starts with its level, "W", "E" or anything else for
            // information, then a space; [2..] drops both. "BASE" stands for the server's address,
            // whose port is not known when the table is written, and a final "*" asks for a match
            // of the beginning only.
            var level = line[0] switch { 'W' => LogLevel.Warning, 'E' => LogLevel.Error, _ => LogLevel.Info };
            var text = server is null ? line[2..] : line[2..].Replace("BASE", server.Base, StringComparison.Ordinal);
            Assert.True(
                outcome.Lines.Any(l => l.Level == level && (text.EndsWith('*') ? l.Text.StartsWith(text[..^1], StringComparison.Ordinal) : l.Text == text)),
                $"not logged: {line}\nlog:\n{log}");
        }
        // A null Screen in the row means that the boot must not open one.
        Assert.Equal(row.Screen, outcome.Screen);
        if (row.Screen is not null)
        {
            Assert.Equal(row.Screen == "ScrLogin" ? "scnStoneTower" : "scnMiniCastle", outcome.Scene);
            // The id comes from the patch list when a server's list was accepted, and is then the
            // row's PatchId, that of the last list after a publish. In every other boot that opens
            // a screen it must be 1113.
            Assert.Equal(row.Origin is Origin.Kestrel or Origin.Raw && row.Statuses.Contains("patchId ok") ? row.PatchId : 1113, GameAOT.patchId);
        }
        else
        {
            // A failed boot must still be in the patcher's own scene.
            Assert.Equal("scnPatcher", outcome.Scene);
        }

        // No step ended the boot without a text, and no error beyond the failure's own line.
        Assert.DoesNotContain(outcome.Lines, l => l.Text.Contains("step routine of ScrPatcher", StringComparison.Ordinal));
        Assert.DoesNotContain(outcome.Lines, l => l.Text.StartsWith("[ScrPatcher] FAIL Boot step failed", StringComparison.Ordinal));

        // On disk: exactly the verified files, each as listed, and nothing half-written; a link is not a cached file.
        var real = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        // Naming ReparsePoint as the attribute to skip leaves out links and whatever lies behind a
        // linked folder. It also replaces the default that skips hidden and system files, so a
        // leftover temporary file with a hidden name is counted and fails the check. The "data"
        // left out by name is the blocking file of FolderBlocked.
        var onDisk = Directory.Exists(cache)
            ? Directory.EnumerateFiles(cache, "*", real).Select(p => Path.GetRelativePath(cache, p).Replace('\\', '/')).Where(p => p != "data").Order(StringComparer.Ordinal).ToArray()
            : [];
        Assert.Equal(row.CachedAfter.Order(StringComparer.Ordinal), onDisk);
        foreach (var rel in row.CachedAfter)
        {
            // Read from the folder that was live at the end, by the same relative path as in the
            // cache.
            var want = File.ReadAllBytes(Path.Combine(finalCdn, rel));
            Assert.True(want.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(cache, rel))), $"{rel} differs from the patch");
        }

        if (row.Compress is { } coding)
        {
            // Every answer came compressed, the list and signature as much as the files.
            var encodings = server!.Seen.Select(r => r.ContentEncoding ?? "").ToList();
            // Checks that a coding was recorded for each request, so that no answer escapes the
            // check below.
            Assert.Equal(server.Requests.Count, encodings.Count);
            Assert.All(encodings, e => Assert.Equal(coding, e));
        }

        // Exists only in the rows with links. The same two names and the same bytes prove that the
        // boot neither wrote nor deleted through a link.
        if (Directory.Exists(outside))
        {
            Assert.Equal([Path.GetFileName(A), Path.GetFileName(Odd)], Directory.GetFiles(outside).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(fx.Files[A], File.ReadAllBytes(Path.Combine(outside, Path.GetFileName(A))));
            Assert.Equal(fx.Files[Odd], File.ReadAllBytes(Path.Combine(outside, Path.GetFileName(Odd))));
        }

        // Null leaves the requests unchecked, while an empty array demands that there were none.
        // Without a server the list is empty anyway.
        if (row.Requests is not null)
        {
            var requests = server?.Requests ?? [];
            if (transfers == 1)
            {
                Assert.Equal(row.Requests, requests);
            }
            else
            {
                // The list and its signature first; then every file the walk fetches, and perhaps later ones.
                Assert.Equal(row.Requests.Take(2), requests.Take(2));
                // Compares sets, so order and repeats are not checked here: a second fetch of the
                // list and signature counts the same as the first. The exact sequence is checked
                // with one transfer.
                Assert.Superset(row.Requests.ToHashSet(), requests.ToHashSet());
            }
        }
    }
}

/// <summary>The patcher's in-process boots share the boot layer with the game's: they run in its collection.</summary>
public static class PatcherCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time. Sharing the game
    /// collection's name makes xUnit run both groups one after the other.
    /// </summary>
    public const string Name = GameCollection.Name;
}
