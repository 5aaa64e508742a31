// Tests that run the game share the boot layer, the log and the folders: they join the "Game" collection and
// run one at a time. The rest (the command line) runs beside them, and every order is shuffled.
[assembly: TestFramework("Qel.Tests.ShuffledTestFramework", "Qel.Game.Tests")]
[assembly: TestCaseOrderer("Qel.Tests.GivenOrder", "Qel.Game.Tests")]
[assembly: TestCollectionOrderer("Qel.Tests.GivenOrder", "Qel.Game.Tests")]

namespace Qel.Game.Tests;

/// <summary>Tests that boot the game in this process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
