/// <summary>The patcher screen, which runs the boot sequence of the "scnPatcher" scene.</summary>
public class ScrPatcher : ScrBase
{
    /// <summary>The patcher scene's model, found on the screen's own object.</summary>
    protected SmPatcher? sm;

    protected override void onBeginInit()
    {
        sm = Object.GetComponent<SmPatcher>();
        openScene(0.05f);
    }
}
