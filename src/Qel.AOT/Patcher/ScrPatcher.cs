/// <summary>The patcher screen, which runs the boot sequence of the "scnPatcher" scene.</summary>
public class ScrPatcher : ScrBase
{
}
