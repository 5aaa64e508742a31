/// <summary>
/// The boot layer's process-wide state in one place. A process starts with it as it is; tests and a second
/// boot in the same process put it back with <see cref="Reset"/>.
/// </summary>
internal static class BootLayerState
{
    /// <summary>Puts every static of the boot layer back to the value a fresh process starts with.</summary>
    internal static void Reset()
    {
        GameAOT.ResetStatics();
        ScrLoader.ResetStatics();
        ScrBase.activeInst = null;
        HotBridge.ResetStatics();
        HotCatalog.ResetStatics();
        DlgBase.InitStack();
    }
}
