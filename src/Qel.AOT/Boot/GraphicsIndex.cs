/// <summary>The graphics levels.</summary>
public sealed class GraphicsIndex
{
    /// <summary>
    /// GameAOT.graphicsLv starts at this level, and ResetStatics restores it.
    /// </summary>
    public const int high = 2;
    public const int medium = 1;
    public const int low = 0;
}
