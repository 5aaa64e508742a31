/// <summary>The patcher screen, which runs the boot sequence of the "scnPatcher" scene.</summary>
public class ScrPatcher : ScrBase
{
    /// <summary>Replaces the text of "Patch/patchUrl.txt" for this run when set (the game's --patch-url); "" means none.</summary>
    public static string? PatchUrlOverride;

    /// <summary>The patcher scene's model, found on the screen's own object.</summary>
    protected SmPatcher? sm;

    protected override void onBeginInit()
    {
        sm = Object.GetComponent<SmPatcher>();
        openScene(0.05f);
    }
}
