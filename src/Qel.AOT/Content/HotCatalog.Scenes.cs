using System.Collections;
using Qel.Catalog;

/// <summary>Hot scenes: loaded from the catalog in single mode, on the host that survives the switch they cause.</summary>
public static partial class HotCatalog
{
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
    /// Loads the hot scene at <paramref name="scnName"/> from the catalog so that it replaces every open scene,
    /// starting the catalog first when needed; then calls <paramref name="onDone"/>, or <paramref name="onErr"/>
    /// with the error text. Returns at once; the work runs on the persistent host.
    /// </summary>
    public static void LoadScene(string scnName, Action? onDone, Action<string>? onErr)
    {
        EnsureHost();
        sHost!.StartRoutine(LoadSceneCo(scnName, onDone, onErr));
    }

    private static IEnumerator LoadSceneCo(string scnName, Action? onDone, Action<string>? onErr)
    {
        if (!sInited)
        {
            string? initErr = null;
            yield return InitCo(false, null, e => initErr = e);
            if (initErr is not null)
            {
                onErr?.Invoke(initErr);
                yield break;
            }
        }

        bool ok = false;
        string? error = null;

        // Scene names go to the catalog as given: no address corrections for scenes.
        var handle = Start(
            () => ContentCatalog.LoadSceneAsync(scnName, SceneLoadMode.Single, activateOnLoad: true, priority: 100, releaseOnUnload: true),
            out var startError);
        if (handle is null)
        {
            error = startError;
        }
        else
        {
            yield return WaitHandle(handle, (o, e) => (ok, error) = (o, e));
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
