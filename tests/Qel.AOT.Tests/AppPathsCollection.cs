namespace Qel.AOT.Tests;

/// <summary>
/// Tests that set the process-wide <see cref="Qel.Engine.AppPaths"/> run with the boot tests, one at a time:
/// the content layer's tests set the paths and drive the engine and the boot statics together.
/// </summary>
public static class AppPathsCollection
{
    public const string Name = Boot.BootCollection.Name;
}
