namespace Qel.Catalog;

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
