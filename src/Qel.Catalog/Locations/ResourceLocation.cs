namespace Qel.Catalog;

/// <summary>
/// Where one resource lives: its internal id (an entry of a bundle for assets; a file path or URL for bundles
/// and catalogs), its kind, the bundle that holds it and the locations that must be loaded first (its own
/// bundle, then the bundles its content refers to). The installed internal-id transform sees every location
/// before it is loaded.
/// </summary>
public sealed class ResourceLocation
{
    public ResourceLocation(string primaryKey, string internalId, ResourceKind kind, string? bundle, IReadOnlyList<ResourceLocation>? dependencies = null)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        Kind = kind;
        Bundle = bundle;
        Dependencies = dependencies ?? [];
    }

    /// <summary>The first key of the resource (a bundle's name for bundle locations).</summary>
    public string PrimaryKey { get; }

    /// <summary>The id the resource is loaded from before the transform: an entry path inside a bundle, or a location.</summary>
    public string InternalId { get; }

    public ResourceKind Kind { get; }

    /// <summary>Name of the bundle that holds the resource; none for bundles and catalogs.</summary>
    public string? Bundle { get; }

    /// <summary>Locations loaded before this one: its bundle first, then the bundles its content uses.</summary>
    public IReadOnlyList<ResourceLocation> Dependencies { get; }

    public override string ToString() => $"{PrimaryKey} ({Kind}, {InternalId})";
}

