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

/// <summary>One catalog's map from keys to locations.</summary>
public interface IResourceLocator
{
    /// <summary>The catalog's id.</summary>
    string LocatorId { get; }

    /// <summary>Every key the catalog holds, in catalog order. Keys are texts today; callers skip other kinds.</summary>
    IEnumerable<object> Keys { get; }

    /// <summary>The locations of <paramref name="key"/>, restricted to <paramref name="kind"/> when one is given.</summary>
    bool TryLocate(object key, ResourceKind? kind, out IList<ResourceLocation> locations);
}
