namespace Qel.Engine.Tests;

/// <summary>
/// Tests that touch process-wide state run one at a time, after the others: objects made on
/// <see cref="EngineHost.Current"/>, log sinks and the log file, and the HTTP layer's shared transport and clock.
/// The rest build their own engine, folders and values, and run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}
