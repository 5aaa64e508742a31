using Qel.Engine;

/// <summary>Start-up hook of the hot assembly: the boot runs <see cref="AfterHotLoad"/> once after loading it.</summary>
public static class Game
{
    /// <summary>How often the boot ran the hook in this process (a second boot runs it again).</summary>
    public static int HotLoads { get; private set; }

    /// <summary>Whether the content catalog system reported ready since the hook ran.</summary>
    public static bool CatalogReady { get; private set; }

    /// <summary>Called by the boot once the assembly is registered, before the content catalog starts.</summary>
    public static void AfterHotLoad()
    {
        HotLoads++;
        CatalogReady = false;
        Log.Info($"[Game] AfterHotLoad: version {GameAOT.appVersion}, patch {GameAOT.patchId}, api \"{GameAOT.apiUrl}\", site \"{GameAOT.siteUrl}\"");
        HotBridge.AfterCatalogReady = OnCatalogReady;
    }

    private static void OnCatalogReady()
    {
        CatalogReady = true;
        GameAOT.tutorialed = PlayerProfile.TutorialDone();
        Log.Info($"[Game] AfterCatalogReady: tutorial {(GameAOT.tutorialed ? "done" : "not done")}");
    }
}
