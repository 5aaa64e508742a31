// Tests that run the game in this process share the boot layer, the log and the current engine: they join the
// "Game" collection and run one at a time. The rest (the command line, the game as a child process) runs beside
// them, and every order is shuffled.
[assembly: TestFramework("Qel.Tests.ShuffledTestFramework", "Qel.Game.Tests")]
[assembly: TestCaseOrderer("Qel.Tests.GivenOrder", "Qel.Game.Tests")]
[assembly: TestCollectionOrderer("Qel.Tests.GivenOrder", "Qel.Game.Tests")]

namespace Qel.Game.Tests;

/// <summary>
/// Tests that boot the game or the patcher in this process. They share the boot layer's statics, the log and its
/// file, the current engine and the HTTP layer's transport, so they run one at a time; no test outside the
/// collection touches any of them (those start the game as a child process or only read the command line), so the
/// collection runs beside the others.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
