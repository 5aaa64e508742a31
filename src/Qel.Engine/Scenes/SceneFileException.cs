/*
 * Reports a malformed file with its location kept both in the message and in properties, so
 * callers can read the parts without parsing text.
 */
namespace Qel.Engine;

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
        // File is not nullable, so constructors without a location leave it empty; ObjectPath and
        // Field stay null.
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

    /// <summary>
    /// Adds only the known parts: "a.json", "A/B", "speed" and "bad" give "[Scene] a.json: object
    /// 'A/B', field 'speed': bad".
    /// </summary>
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
