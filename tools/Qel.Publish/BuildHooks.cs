namespace Qel.Publish;

/// <summary>
/// Calls a build makes at its steps, so a test can change the world exactly there. The tool itself runs with
/// <see cref="None"/>; a test hands its own to <see cref="ListBuilder"/>'s constructor (or <see cref="PublishCli"/>'s).
/// </summary>
internal sealed class BuildHooks
{
    /// <summary>The hooks of a build given none: nothing is called.</summary>
    public static BuildHooks None { get; } = new();

    /// <summary>Runs after a file was copied and hashed, before it is checked for changes, with its list path.</summary>
    public Action<string>? AfterCopy { get; init; }

    /// <summary>Runs before each rename into the output folder, with the list path of the file.</summary>
    public Action<string>? BeforeRename { get; init; }
}
