namespace Qel.Catalog;

/// <summary>One resource: its keys, its entry in its bundle, its kind and the other bundles it uses.</summary>
public sealed class CatalogLocation
{
    public List<string> Keys { get; set; } = [];

    /// <summary>The entry path inside the bundle.</summary>
    public string InternalId { get; set; } = "";

    public ResourceKind Kind { get; set; }

    public string Bundle { get; set; } = "";

    /// <summary>Bundles (besides its own) holding assets the resource refers to.</summary>
    public List<string>? Dependencies { get; set; }
}
