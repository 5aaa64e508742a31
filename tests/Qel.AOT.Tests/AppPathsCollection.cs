namespace Qel.AOT.Tests;

/// <summary>Tests that set the process-wide <see cref="Qel.Engine.AppPaths"/> run in this one collection, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppPathsCollection
{
    public const string Name = "AppPaths";
}

/// <summary>Tests that read the process-wide game log run alone, so no other test's lines reach their sink.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameLogCollection
{
    public const string Name = "GameLog";
}
