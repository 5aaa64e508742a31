using System.Collections;
using Qel.Engine;

/// <summary>The hot content layer: which scenes are hot, and their loads on the persistent host.</summary>
public static class HotCatalog
{
    /// <summary>The scenes served as hot content.</summary>
    public static readonly string[] HotSceneNames = ["scnStoneTower", "scnMiniCastle", "scnStoneCastle", "scnCamp", "scnLava"];

    private static HotCatalogHost? sHost;

    /// <summary>No host, as at start.</summary>
    internal static void ResetStatics() => sHost = null;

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
