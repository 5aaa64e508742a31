namespace Qel.Tests;

/// <summary>Puts the boot layer's process-wide state back to what a fresh process starts with.</summary>
internal static class BootState
{
    public static void Reset()
    {
        ScrLoader.screen = null;
        ScrLoader.screenType = typeof(ScrLogo);
        ScrLoader.scnName = "";
        ScrBase.activeInst = null;
        GameAOT.inst = null;
        GameAOT.bgm = 0.5f;
        GameAOT.sfx = 1f;
        GameAOT.graphicsLv = GraphicsIndex.high;
        GameAOT.isMobile = false;
        DlgBase.InitStack();
    }
}
