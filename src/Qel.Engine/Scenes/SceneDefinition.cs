namespace Qel.Engine;

/// <summary>A scene as read from its file: a name and its root objects.</summary>
public sealed class SceneDefinition(string name, IReadOnlyList<ObjectDefinition> roots, string sourceFile)
{
    public string Name { get; } = name;

    public IReadOnlyList<ObjectDefinition> Roots { get; } = roots;

    /// <summary>File the scene came from (used in error texts).</summary>
    public string SourceFile { get; } = sourceFile;

    /// <summary>
    /// Where the scene's <c>{"asset": path}</c> fields are looked up first (content that came with the scene,
    /// such as its bundle); none or a null answer falls back to the built-in resources.
    /// </summary>
    public Func<string, Type, object?>? Assets { get; init; }
}
