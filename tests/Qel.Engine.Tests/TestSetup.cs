namespace Qel.Engine.Tests;

/// <summary>
/// Tests that touch process-wide state run one at a time, after the others: objects made on
/// <see cref="EngineHost.Current"/> and the folders read through it (<see cref="AppPaths"/>), log sinks and the log
/// file, and the HTTP layer's shared transport and clock. The rest build their own engine (with its folders and
/// class lookup), and values, and run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}
