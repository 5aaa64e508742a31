using System.Collections;
using Qel.Engine;

/// <summary>The hot content layer: which scenes are hot, and their loads on the persistent host.</summary>
public static class HotCatalog
{
    /// <summary>The scenes served as hot content.</summary>
    public static readonly string[] HotSceneNames = ["scnStoneTower", "scnMiniCastle", "scnStoneCastle", "scnCamp", "scnLava"];

    private static HotCatalogHost? sHost;
    private static string? sRemoteBase;
    private static bool sInited;
    private static bool sPreferPatchCache;
    private static Dictionary<string, string>? sPatchRelByFileName;

    /// <summary>Whether content named in the verified patch list is taken from the cache.</summary>
    internal static bool PrefersPatchCache => sPreferPatchCache && sPatchRelByFileName is not null;

    /// <summary>Whether the catalog system has started.</summary>
    public static bool IsInited => sInited;

    /// <summary>Content files named in <paramref name="doc"/> are taken from the patch cache from now on.</summary>
    public static void SetPatchCacheFromList(AndroidPatchList.Document? doc)
    {
        sPreferPatchCache = doc is not null && doc.Files.Count > 0;
        sPatchRelByFileName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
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

            var p = e.RelPath.Replace('\\', '/');
            var name = p[(p.LastIndexOf('/') + 1)..];
            if (name.Length > 0)
            {
                sPatchRelByFileName.TryAdd(name, e.RelPath);
            }
        }
    }

    /// <summary>Content is no longer taken from the patch cache.</summary>
    public static void ClearPatchCachePreference()
    {
        sPatchRelByFileName = null;
        sPreferPatchCache = false;
    }

    /// <summary>Sets the content server base (ending in "/"), or clears it for null or empty.</summary>
    public static void SetRemoteBase(string? cdnBase) =>
        sRemoteBase = string.IsNullOrEmpty(cdnBase) ? null : cdnBase.EndsWith('/') ? cdnBase : cdnBase + "/";

    /// <summary>Starts the catalog system; <paramref name="onErr"/> gets null on success, else the error text.</summary>
    public static IEnumerator InitCo(bool tryCatalogUpdate, Action<string>? onStatus, Action<string?>? onErr)
    {
        if (sInited)
        {
            onErr?.Invoke(null);
            yield break;
        }

        onStatus?.Invoke("Addr Init...");
        yield return null;
        sInited = true;
        onStatus?.Invoke(string.IsNullOrEmpty(sRemoteBase) ? "Addr OK (offline)" : "Addr OK");
        onErr?.Invoke(null);
    }

    /// <summary>True when <paramref name="scnName"/> is a hot scene (letter case ignored).</summary>
    public static bool IsHotScene(string? scnName)
    {
        if (string.IsNullOrEmpty(scnName))
        {
            return false;
        }

        foreach (var n in HotSceneNames)
        {
            if (string.Equals(n, scnName, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Loads a hot scene in single mode on the persistent host, then calls <paramref name="onDone"/>, or
    /// <paramref name="onErr"/> with the error text. Until content catalogs ship, hot scenes are read from
    /// the game's built-in scene files.
    /// </summary>
    public static void LoadScene(string scnName, Action? onDone, Action<string>? onErr)
    {
        EnsureHost();
        sHost!.StartRoutine(LoadSceneCo(scnName, onDone, onErr));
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

    private static IEnumerator LoadSceneCo(string scnName, Action? onDone, Action<string>? onErr)
    {
        var engine = Engine.Current;
        bool done = false, ok = false;
        string? error = null;
        engine.LoadScene(
            scnName,
            () => (done, ok) = (true, true),
            err => (done, error) = (true, err));
        while (!done)
        {
            yield return null;
        }

        if (ok)
        {
            onDone?.Invoke();
        }
        else
        {
            onErr?.Invoke(error ?? "Catalog.LoadSceneAsync failed: " + scnName);
        }
    }
}

/// <summary>Component on the persistent shell object on which content routines run across scene switches.</summary>
public class HotCatalogHost : Qel.Engine.Component
{
}
