using Qel.Engine;

/// <summary>Start-up hook of the hot assembly: the boot runs <see cref="AfterHotLoad"/> once after loading it.</summary>
public static class Game
{
    /// <summary>Called by the boot once the assembly is registered, before the content catalog starts.</summary>
    public static void AfterHotLoad()
    {
        Log.Info("[Game] AfterHotLoad");
        HotBridge.AfterCatalogReady = OnCatalogReady;
    }

    private static void OnCatalogReady() => Log.Info("[Game] AfterCatalogReady");
}
