using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qel.Publish;

/// <summary>The content folder's "content.json".</summary>
internal sealed class ContentConfig
{
    public string Catalog { get; set; } = "";

    public List<ContentBundle> Bundles { get; set; } = [];
}

/// <summary>One bundle of the content build: its name, the path prefixes it takes and whether it is served remotely.</summary>
internal sealed class ContentBundle
{
    public string Name { get; set; } = "";

    public List<string>? Include { get; set; }

    public bool Remote { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(ContentConfig))]
internal sealed partial class ContentConfigJson : JsonSerializerContext
{
}
