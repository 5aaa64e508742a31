namespace Qel.AOT.Tests;

/// <summary>Tests that set the process-wide <see cref="Qel.Engine.AppPaths"/> run in this one collection, never side by side.</summary>
[CollectionDefinition(Name)]
public sealed class AppPathsCollection
{
    public const string Name = "AppPaths";
}
