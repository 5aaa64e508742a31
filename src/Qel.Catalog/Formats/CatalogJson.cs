using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qel.Catalog;

/// <summary>The source-generated JSON of the catalog file and the bundle index.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UseStringEnumConverter = true,
    WriteIndented = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    AllowTrailingCommas = true,
    ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(CatalogDocument))]
[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class CatalogJson : JsonSerializerContext
{
}
