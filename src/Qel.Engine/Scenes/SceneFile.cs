/*
 * Parses JSON text into definitions without creating any live object. ParseScene and ParseTemplate
 * both start at ParseRoot and hand objects to ParseObject, which calls itself for children and
 * ParseComponent for components. Structure and component classes are checked here, but field
 * values are kept as raw JSON, to be matched against the class's members when the scene is checked
 * or built. Malformed input raises SceneFileException with the file and, where known, the object
 * path and key.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qel.Engine;

/// <summary>
/// Reads scene and template files. A scene file is <c>{"name": "...", "objects": [ object, ... ]}</c>; a
/// template file is one object. An object is <c>{"name", "active", "layer", "position": [x, y, z],
/// "scale": [x, y, z], "components": [{"type": "ClassName", "enabled": true, "fields": {...}}],
/// "children": [...]}</c>. Field values are plain JSON values, <c>{"ref": "Path/To/Object"}</c> for objects
/// and components, or <c>{"asset": "path"}</c> for resources.
/// </summary>
public static class SceneFile
{
    /// <summary>
    /// Lets hand-written files carry comments and a comma after the last item, which strict JSON
    /// refuses.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads a scene file; component classes are found through <paramref name="types"/> (<see cref="TypeRegistry.Default"/> for none).</summary>
    public static SceneDefinition ParseScene(string json, string file, string? fallbackName = null, TypeRegistry? types = null)
    {
        types ??= TypeRegistry.Default;
        var root = ParseRoot(json, file);
        // The file's own name wins; the fallback steps in when the key is missing or null, and
        // with neither the file is refused.
        var name = OptionalString(root, "name", file, null) ?? fallbackName
            ?? throw new SceneFileException(file, null, "name", "a scene needs a name");
        // A missing or null array is an error, whereas an empty one gives a scene without roots.
        if (root["objects"] is not JsonArray objects)
        {
            throw new SceneFileException(file, null, "objects", "a scene needs an \"objects\" array");
        }

        var roots = new List<ObjectDefinition>();
        foreach (var o in objects)
        {
            roots.Add(ParseObject(o, file, null, types));
        }

        return new SceneDefinition(name, roots, file);
    }

    /// <summary>Reads a template file; component classes are found through <paramref name="types"/> (<see cref="TypeRegistry.Default"/> for none).</summary>
    public static ObjectDefinition ParseTemplate(string json, string file, TypeRegistry? types = null) =>
        ParseObject(ParseRoot(json, file), file, null, types ?? TypeRegistry.Default);

    private static JsonObject ParseRoot(string json, string file)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: Options);
        }
        catch (JsonException ex)
        {
            // The exception counts lines and bytes from zero, so one is added to match what
            // editors show.
            throw new SceneFileException(file, null, null, $"malformed JSON at line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}: {ex.Message}", ex);
        }

        // Valid JSON of another kind, such as a top-level array or null, ends here.
        return node as JsonObject ?? throw new SceneFileException(file, null, null, "the file must hold a JSON object");
    }

    /// <summary>
    /// Builds one definition and, by recursion, its subtree. Until the name is known, errors can
    /// only point to the parent's path; afterwards they use the object's own.
    /// </summary>
    private static ObjectDefinition ParseObject(JsonNode? node, string file, string? parentPath, TypeRegistry types)
    {
        if (node is not JsonObject o)
        {
            throw new SceneFileException(file, parentPath, null, "an object must be a JSON object");
        }

        var name = OptionalString(o, "name", file, parentPath);
        if (string.IsNullOrEmpty(name))
        {
            throw new SceneFileException(file, parentPath, "name", "every object needs a non-empty name");
        }

        // Same form as the paths used in references: child "B" of root "A" becomes "A/B".
        var path = parentPath is null ? name : parentPath + "/" + name;
        // Each missing or null key gets its default: active, layer 0, position zero, scale one.
        // The cast on the layer drops a fraction, so 2.7 becomes 2.
        var def = new ObjectDefinition
        {
            Name = name,
            Active = OptionalBool(o, "active", file, path) ?? true,
            Layer = (int)(OptionalNumber(o, "layer", file, path) ?? 0),
            Position = OptionalVector(o, "position", file, path) ?? Vector3.Zero,
            Scale = OptionalVector(o, "scale", file, path) ?? Vector3.One,
        };

        if (o["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                def.Components.Add(ParseComponent(c, file, path, types));
            }
        }
        else if (o["components"] is not null)
        {
            // Reached for a value that is present but not an array; a missing key and JSON null
            // both read as null and mean no components.
            throw new SceneFileException(file, path, "components", "must be an array");
        }

        if (o["children"] is JsonArray children)
        {
            foreach (var c in children)
            {
                def.Children.Add(ParseObject(c, file, path, types));
            }
        }
        else if (o["children"] is not null)
        {
            throw new SceneFileException(file, path, "children", "must be an array");
        }

        return def;
    }

    /// <summary>
    /// Resolves the class while parsing, so an unknown name fails here with its object path and not
    /// later during the build.
    /// </summary>
    private static ComponentDefinition ParseComponent(JsonNode? node, string file, string path, TypeRegistry types)
    {
        if (node is not JsonObject c)
        {
            throw new SceneFileException(file, path, null, "a component must be a JSON object");
        }

        var typeName = OptionalString(c, "type", file, path);
        if (string.IsNullOrEmpty(typeName))
        {
            throw new SceneFileException(file, path, "type", "a component needs a class name");
        }

        var type = types.Resolve(typeName);
        // The registry can return any class, so it must also derive from Component, and an
        // abstract one is refused because it could not be instantiated.
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new SceneFileException(file, path, "type", $"unknown component class '{typeName}'");
        }

        var def = new ComponentDefinition { Type = type, Enabled = OptionalBool(c, "enabled", file, path) ?? true };
        if (c["fields"] is JsonObject fields)
        {
            foreach (var kv in fields)
            {
                // A JsonNode belongs to one parent; the clone stands alone, so the definition does
                // not hold on to the parsed document. An explicit null stays in the list as a null
                // value, which differs from leaving the field out.
                def.Fields.Add(new(kv.Key, kv.Value?.DeepClone()));
            }
        }
        else if (c["fields"] is not null)
        {
            throw new SceneFileException(file, path, "fields", "must be an object");
        }

        return def;
    }

    /// <summary>
    /// Shared pattern of the Optional helpers: missing or JSON null gives null, so callers apply
    /// defaults with ??, while a value of the wrong kind throws. The number 5 as a name is refused,
    /// not turned into text.
    /// </summary>
    private static string? OptionalString(JsonObject o, string key, string file, string? path) => o[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string? s) => s,
        _ => throw new SceneFileException(file, path, key, "must be a string"),
    };

    /// <summary>
    /// Only the JSON literals count; the string "true" is refused.
    /// </summary>
    private static bool? OptionalBool(JsonObject o, string key, string file, string? path) => o[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out bool b) => b,
        _ => throw new SceneFileException(file, path, key, "must be true or false"),
    };

    private static double? OptionalNumber(JsonObject o, string key, string file, string? path) => o[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out double d) => d,
        _ => throw new SceneFileException(file, path, key, "must be a number"),
    };

    /// <summary>
    /// Null leaves the default to the caller; a value that is present but cannot be read as a
    /// vector is an error.
    /// </summary>
    private static Vector3? OptionalVector(JsonObject o, string key, string file, string path)
    {
        if (o[key] is null)
        {
            return null;
        }

        return FieldValues.TryVector(o[key], out var v) ? v : throw new SceneFileException(file, path, key, "must be an array of 2 or 3 numbers");
    }
}
