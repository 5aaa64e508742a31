namespace Qel.AOT.Tests;

/// <summary>
/// Tests that read the folders through <see cref="Qel.Engine.AppPaths"/> (the patch cache, the patcher's shipped
/// files) make their engine the current one: they run with the boot tests, one at a time.
/// </summary>
public static class AppPathsCollection
{
    public const string Name = Boot.BootCollection.Name;
}
