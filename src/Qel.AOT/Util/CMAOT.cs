/// <summary>Common declarations of the boot layer shared with the hot assembly.</summary>
public static class CMAOT
{
    /// <summary>A callback without arguments or result.</summary>
    public delegate void SimpleDelegate();
}
