using Qel.Patching;

namespace Qel.Engine;

/// <summary>What an engine is made with, besides its clock.</summary>
public sealed record EngineOptions
{
    /// <summary>The game's folders for this engine; the defaults when none are given.</summary>
    public AppFolders Folders { get; init; } = new();

    /// <summary>
    /// The class lookup scene files and screen requests ask first (the boot layer's order, so a hot class wins);
    /// it answers none for names it does not know. None: names are found in the loaded assemblies only.
    /// </summary>
    public Func<string, Type?>? TypeLookup { get; init; }

    /// <summary>The client and clock of the engine's HTTP requests and patch transfers; none: the process's shared transport.</summary>
    public HttpTransport? Http { get; init; }

    /// <summary>
    /// Settings the host hands the systems of other assemblies (the patcher's options, say), one object per class;
    /// each is found with <see cref="EngineSystems.Find{T}"/>.
    /// </summary>
    public IReadOnlyList<object> Given { get; init; } = [];
}
