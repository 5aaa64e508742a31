namespace Qel.Tests;

/// <summary>Puts the boot layer's process-wide state back to what a fresh process starts with.</summary>
internal static class BootState
{
    /// <summary>Resets the boot layer.</summary>
    public static void Reset() => BootLayerState.Reset();
}
