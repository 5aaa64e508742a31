using System.Text.Json.Nodes;

namespace Qel.Engine;

/// <summary>One component of an object: its class and the fields the file sets.</summary>
public sealed class ComponentDefinition
{
    public required Type Type { get; init; }

    public bool Enabled { get; init; } = true;

    /// <summary>Field name and raw value, in file order.</summary>
    public List<KeyValuePair<string, JsonNode?>> Fields { get; } = [];
}
