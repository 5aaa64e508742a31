namespace Qel.Publish;

/// <summary>Calls a build makes at its steps, so a check can change the world exactly there.</summary>
internal sealed class BuildOptions
{
    /// <summary>The options of a build given none.</summary>
    public static BuildOptions Default { get; } = new();

    /// <summary>Runs after a file was copied and hashed, before it is checked for changes, with its list path.</summary>
    public Action<string>? AfterCopy { get; init; }

    /// <summary>Runs before each rename into the output folder, with the list path of the file.</summary>
    public Action<string>? BeforeRename { get; init; }
}
