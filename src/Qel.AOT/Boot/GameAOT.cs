using Qel.Engine;

/// <summary>The global settings record, shared by the boot layer and the hot assembly.</summary>
public static class GameAOT
{
    public static string appVersion = "1.0.611";
    public static int patchId = 1113;
    public static float bgm = 0.5f;
    public static float sfx = 1.0f;
    public static int graphicsLv = GraphicsIndex.high;
    public static bool isMobile;
    public static string apiUrl = "";
    public static string siteUrl = "";
    public static bool tutorialed;
    public static SceneObject? inst;
    private static bool runOnStarted;

    /// <summary>The record's start values, for <see cref="BootLayerState.Reset"/>.</summary>
    internal static void ResetStatics()
    {
        appVersion = "1.0.611";
        patchId = 1113;
        bgm = 0.5f;
        sfx = 1.0f;
        graphicsLv = GraphicsIndex.high;
        isMobile = false;
        apiUrl = "";
        siteUrl = "";
        tutorialed = false;
        inst = null;
        runOnStarted = false;
    }

    /// <summary>Applies the one-shot start-up settings; later calls do nothing.</summary>
    public static void RunOnStart()
    {
        if (runOnStarted)
        {
            return;
        }

        runOnStarted = true;
        var app = EngineHost.Current.App;
        isMobile = app.IsMobile;
        app.VSyncCount = 0;
        app.TargetFrameRate = 35;
        // Silent until the first screen's fade-in brings the sound up.
        EngineHost.Current.Audio.ListenerVolume = 0;
        app.SleepTimeout = AppServices.NeverSleep;
    }

    /// <summary>Makes sure the shell object "0_Game", which survives every scene load, exists.</summary>
    public static void EnsureShell()
    {
        if (inst.IsLive())
        {
            return;
        }

        inst = new SceneObject("0_Game");
        inst.KeepAcrossLoads();
    }
}
