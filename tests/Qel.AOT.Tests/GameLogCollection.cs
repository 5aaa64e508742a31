namespace Qel.AOT.Tests;

/// <summary>Tests that read the process-wide game log run alone, so no other test's lines reach their sink.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameLogCollection
{
    public const string Name = "GameLog";
}
