using System.Numerics;
using System.Text.Json.Nodes;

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

/// <summary>One object of a scene or template file.</summary>
public sealed class ObjectDefinition
{
    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public Vector3 Position { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ComponentDefinition> Components { get; } = [];

    public List<ObjectDefinition> Children { get; } = [];
}

/// <summary>One component of an object: its class and the fields the file sets.</summary>
public sealed class ComponentDefinition
{
    public required Type Type { get; init; }

    public bool Enabled { get; init; } = true;

    /// <summary>Field name and raw value, in file order.</summary>
    public List<KeyValuePair<string, JsonNode?>> Fields { get; } = [];
}

/// <summary>A scene or template file is malformed; the text names the file, the object path and the field.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string? objectPath, string? field, string reason, Exception? inner = null)
        : base(Format(file, objectPath, field, reason), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
    }

    public SceneFileException()
    {
        File = "";
    }

    public SceneFileException(string message)
        : base(message)
    {
        File = "";
    }

    public SceneFileException(string message, Exception inner)
        : base(message, inner)
    {
        File = "";
    }

    public string File { get; }

    public string? ObjectPath { get; }

    public string? Field { get; }

    private static string Format(string file, string? objectPath, string? field, string reason)
    {
        var where = $"[Scene] {file}";
        if (objectPath is not null)
        {
            where += $": object '{objectPath}'";
        }

        if (field is not null)
        {
            where += $", field '{field}'";
        }

        return where + ": " + reason;
    }
}
