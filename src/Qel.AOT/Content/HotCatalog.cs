using System.Collections;
using Qel.Catalog;
using Qel.Engine;

/// <summary>
/// The boot layer's one entry to the content catalog system: the location-rewrite hook (patch cache first,
/// then the remote placeholder), the remote base, the start of the catalogs, address resolution with the
/// synchronous loads, and hot scenes loaded on the persistent host.
/// </summary>
public static partial class HotCatalog
{
    /// <summary>Prefix of every remote location's internal id; the content build writes it and the location hook replaces it.</summary>
    public const string RemoteLoadHostPlaceholder = RemoteLocations.HostPlaceholder;

    /// <summary>Where placeholder locations go while no server base is set.</summary>
    internal const string OfflinePlaceholderBase = "file:///qel-catalog-offline/";

    /// <summary>The scenes served as hot content.</summary>
    public static readonly string[] HotSceneNames = ["scnStoneTower", "scnMiniCastle", "scnStoneCastle", "scnCamp", "scnLava"];

    private static string? sRemoteBase;
    private static bool sInited;
    private static bool sTransformHooked;
    private static HotCatalogHost? sHost;
    private static bool sPreferPatchCache;
    private static Dictionary<string, string>? sPatchRelByFileName;

    // The hook runs for every location the catalog loads; a span view of the map keeps its lookup free of allocations.
    private static Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> sPatchRelBySpan;

    /// <summary>Whether the catalog system has been started successfully.</summary>
    public static bool IsInited => sInited;

    /// <summary>The server base of remote content (ending in "/"), or none.</summary>
    internal static string? RemoteBase => sRemoteBase;

    /// <summary>Whether content named in the verified patch list is taken from the cache.</summary>
    internal static bool PrefersPatchCache => sPreferPatchCache && sPatchRelByFileName is not null;

    /// <summary>
    /// Content files named in <paramref name="doc"/> are taken from the patch cache from now on, found by bare
    /// file name (letter case ignored; the first entry of a name wins). No list or an empty one turns it off.
    /// </summary>
    public static void SetPatchCacheFromList(AndroidPatchList.Document? doc)
    {
        sPreferPatchCache = doc?.Files is { Count: > 0 };
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        sPatchRelByFileName = map;
        sPatchRelBySpan = map.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!sPreferPatchCache)
        {
            return;
        }

        foreach (var e in doc!.Files)
        {
            if (string.IsNullOrEmpty(e.RelPath))
            {
                continue;
            }

            var name = FileNameOf(e.RelPath);
            if (name.Length > 0)
            {
                sPatchRelBySpan.TryAdd(name, e.RelPath);
            }
        }
    }

    /// <summary>The patch list path recorded for a bare file name, as the list wrote it; none when not listed.</summary>
    internal static string? PatchRelPathFor(string fileName) =>
        sPatchRelByFileName is not null && sPatchRelByFileName.TryGetValue(fileName, out var rel) ? rel : null;

    /// <summary>Content is no longer taken from the patch cache.</summary>
    public static void ClearPatchCachePreference()
    {
        sPatchRelByFileName = null;
        sPatchRelBySpan = default;
        sPreferPatchCache = false;
    }

    /// <summary>Sets the content server base (stored with a trailing "/"), or clears it for null or empty.</summary>
    public static void SetRemoteBase(string? cdnBase) =>
        sRemoteBase = string.IsNullOrEmpty(cdnBase) ? null : cdnBase.EndsWith('/') ? cdnBase : cdnBase + "/";

    /// <summary>
    /// A step routine that starts the catalog system, then, when asked and a server base is set, updates the
    /// catalogs that have newer copies. <paramref name="onErr"/> gets null on success, else the error text.
    /// </summary>
    public static IEnumerator InitCo(bool tryCatalogUpdate, Action<string>? onStatus, Action<string?>? onErr)
    {
        EnsureTransformHook();
        if (sInited)
        {
            onErr?.Invoke(null);
            yield break;
        }

        onStatus?.Invoke("Addr Init...");
        var init = new HandleOutcome();

        // Kept until it is read: a handle released on completion would no longer say how it ended.
        var initHandle = Start(static () => ContentCatalog.InitializeAsync(autoReleaseHandle: false), out var startError);
        if (initHandle is null)
        {
            onErr?.Invoke(startError ?? "Catalog.InitializeAsync failed");
            yield break;
        }

        yield return WaitHandle(initHandle, (ok, err) => (init.Ok, init.Error) = (ok, err));
        initHandle.Release();
        if (!init.Ok)
        {
            onErr?.Invoke(init.Error ?? "Catalog.InitializeAsync failed");
            yield break;
        }

        if (tryCatalogUpdate && !string.IsNullOrEmpty(sRemoteBase))
        {
            onStatus?.Invoke("Addr Catalog...");
            var check = Start(static () => ContentCatalog.CheckForCatalogUpdatesAsync(autoReleaseHandle: false), out _);
            if (check is { IsDone: false })
            {
                yield return check.UntilDone();
            }

            if (check is { IsValid: true, Status: OperationStatus.Succeeded, Result: { Count: > 0 } ids })
            {
                var update = Start(() => ContentCatalog.UpdateCatalogsAsync(ids, autoReleaseHandle: false), out var updateStartError);
                if (update is { IsDone: false })
                {
                    yield return update.UntilDone();
                }

                if (update is null || (update.IsValid && update.Status != OperationStatus.Succeeded))
                {
                    var why = update is null ? updateStartError : update.OperationException?.Message;
                    Log.Warning("[HotCatalog] UpdateCatalogs failed (continuing with local catalog): " + (why ?? "unknown"));
                }
            }
        }

        // The check and update handles are left as they are: their catalogs stay in use.
        sAddressByLower = null;
        sInited = true;
        onStatus?.Invoke(string.IsNullOrEmpty(sRemoteBase) ? "Addr OK (offline)" : "Addr OK");
        onErr?.Invoke(null);
    }

    /// <summary>The location-rewrite hook: a patch-cached copy by file name first, then the remote placeholder, else the id itself.</summary>
    internal static string? TransformInternalId(ResourceLocation? loc)
    {
        var id = loc?.InternalId;
        if (string.IsNullOrEmpty(id))
        {
            return id;
        }

        if (sPreferPatchCache && sPatchRelByFileName is not null)
        {
            var name = FileNameOf(id);
            if (name.Length > 0 && sPatchRelBySpan.TryGetValue(name, out var rel)
                && AndroidPatchCache.HasFile(rel))
            {
                return AndroidPatchCache.FileUri(rel);
            }
        }

        if (id.StartsWith(RemoteLoadHostPlaceholder, StringComparison.OrdinalIgnoreCase))
        {
            var rest = id.AsSpan(RemoteLoadHostPlaceholder.Length);
            return string.IsNullOrEmpty(sRemoteBase) ? string.Concat(OfflinePlaceholderBase, rest) : string.Concat(sRemoteBase, rest);
        }

        return id;
    }

    /// <summary>Makes sure a live host component sits on the persistent shell object.</summary>
    internal static void EnsureHost()
    {
        if (sHost.IsLive())
        {
            return;
        }

        GameAOT.EnsureShell();
        sHost = GameAOT.inst!.GetComponent<HotCatalogHost>() ?? GameAOT.inst.AddComponent<HotCatalogHost>();
    }

    /// <summary>
    /// A step routine that waits for <paramref name="handle"/> to end and reports once through
    /// <paramref name="onDone"/>: success, or the failure's message. A handle that is no longer valid cannot
    /// say how its work ended, so it is a failure too.
    /// </summary>
    internal static IEnumerator WaitHandle(OperationHandle? handle, Action<bool, string?> onDone)
    {
        if (handle is { IsDone: false })
        {
            yield return handle.UntilDone();
        }

        if (handle is null || !handle.IsValid)
        {
            onDone(false, "Catalog operation handle is no longer valid; its outcome is unknown");
        }
        else if (handle.Status != OperationStatus.Succeeded)
        {
            onDone(false, handle.OperationException?.Message ?? "Catalog operation failed");
        }
        else
        {
            onDone(true, null);
        }
    }

    /// <summary>Every static back to its start value (tests, and a fresh start of the content layer).</summary>
    internal static void ResetStatics()
    {
        sRemoteBase = null;
        sInited = false;
        sTransformHooked = false;
        sHost = null;
        ClearPatchCachePreference();
        sAddressByLower = null;
    }

    private static void EnsureTransformHook()
    {
        if (sTransformHooked)
        {
            return;
        }

        ContentCatalog.Current.LocationRewrite = static loc => TransformInternalId(loc) ?? string.Empty;
        sTransformHooked = true;
    }

    /// <summary>The text after the last forward or backward slash.</summary>
    private static ReadOnlySpan<char> FileNameOf(string path) => path.AsSpan(path.AsSpan().LastIndexOfAny('/', '\\') + 1);

    /// <summary>Starts a catalog operation; a platform error becomes its full text instead of escaping the routine.</summary>
    private static T? Start<T>(Func<T> start, out string? error)
        where T : OperationHandle
    {
        try
        {
            error = null;
            return start();
        }
        catch (Exception ex)
        {
            error = ex.ToString();
            return null;
        }
    }

    /// <summary>Where a waited operation's outcome lands.</summary>
    private sealed class HandleOutcome
    {
        public bool Ok;
        public string? Error;
    }
}
