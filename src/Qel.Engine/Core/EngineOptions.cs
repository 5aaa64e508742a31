namespace Qel.Engine;

/// <summary>What an engine is made with, besides its clock.</summary>
public sealed record EngineOptions
{
    /// <summary>The game's folders for this engine; the defaults when none are given.</summary>
    public AppFolders Folders { get; init; } = new();
}
