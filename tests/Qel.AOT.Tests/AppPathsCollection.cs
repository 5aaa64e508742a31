namespace Qel.AOT.Tests;

/// <summary>
/// Tests that set the process-wide <see cref="Qel.Engine.AppPaths"/> run with the boot tests, one at a time:
/// the content layer's tests set the paths and drive the engine and the boot statics together.
/// </summary>
public static class AppPathsCollection
{
    public const string Name = Boot.BootCollection.Name;
}

/// <summary>Tests that read the process-wide game log run alone, so no other test's lines reach their sink.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameLogCollection
{
    public const string Name = "GameLog";
}
