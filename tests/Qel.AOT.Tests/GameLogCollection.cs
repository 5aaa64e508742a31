namespace Qel.AOT.Tests;

/// <summary>
/// Tests that read the process-wide game log run with the boot tests, one at a time, after the others: no other
/// test's lines reach their sink, and the boot tests read the log too.
/// </summary>
public static class GameLogCollection
{
    public const string Name = Boot.BootCollection.Name;
}
