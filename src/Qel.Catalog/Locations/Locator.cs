/*
 * Indexes a parsed catalog so that a key leads to its resource locations. Read hashes the raw
 * bytes and parses them, then Build makes the bundle locations first, since each asset location
 * points to them as dependencies, and files every asset under all its keys. TryLocate answers from
 * that index, which is not changed after Build.
 */
using System.Security.Cryptography;

namespace Qel.Catalog;

/// <summary>A loaded catalog: keys to locations, with the digest of the bytes it was read from.</summary>
internal sealed class Locator : IResourceLocator
{
    private readonly Dictionary<string, List<ResourceLocation>> mByKey;
    private readonly List<object> mKeys;

    private Locator(string id, string hash, CatalogDocument doc, Dictionary<string, List<ResourceLocation>> byKey, List<object> keys, IReadOnlyDictionary<string, ResourceLocation> bundles)
    {
        LocatorId = id;
        Hash = hash;
        Document = doc;
        mByKey = byKey;
        mKeys = keys;
        Bundles = bundles;
        // The hash location takes the catalog's id plus ".hash" as its key, so id "main" gives
        // "main.hash", while the catalog location keeps the id itself. Either is null when the
        // document names none.
        RemoteHash = doc.RemoteHash is { } h ? new ResourceLocation(id + ".hash", h, ResourceKind.Catalog, null) : null;
        RemoteCatalog = doc.RemoteCatalog is { } c ? new ResourceLocation(id, c, ResourceKind.Catalog, null) : null;
    }

    public string LocatorId { get; }

    public IEnumerable<object> Keys => mKeys;

    /// <summary>SHA-256 (lower-case hex) of the catalog file this locator was read from.</summary>
    public string Hash { get; }

    public CatalogDocument Document { get; }

    public ResourceLocation? RemoteHash { get; }

    public ResourceLocation? RemoteCatalog { get; }

    public IReadOnlyDictionary<string, ResourceLocation> Bundles { get; }

    /// <summary>Reads and checks a catalog file's bytes; the locator keeps their digest. Raises <see cref="ContentException"/> naming <paramref name="origin"/>.</summary>
    public static Locator Read(byte[] body, string origin, string runtimeLocation)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        return Build(CatalogDocument.Parse(body, origin), hash, runtimeLocation);
    }

    /// <summary>Builds the locator of a checked catalog; ids without a scheme are made absolute against <paramref name="runtimeLocation"/>.</summary>
    public static Locator Build(CatalogDocument doc, string hash, string runtimeLocation)
    {
        var bundles = new Dictionary<string, ResourceLocation>(StringComparer.Ordinal);
        foreach (var b in doc.Bundles)
        {
            // Asset locations share these objects, so a bundle is one ResourceLocation however
            // many assets depend on it.
            bundles[b.Name] = new ResourceLocation(b.Name, Absolute(b.InternalId, runtimeLocation), ResourceKind.Bundle, null);
        }

        var byKey = new Dictionary<string, List<ResourceLocation>>(StringComparer.Ordinal);
        var keys = new List<object>();
        foreach (var l in doc.Locations)
        {
            // The asset's own bundle goes first, then its other dependencies in document order
            // without repeats: bundle "a" with dependencies "b", "a", "b" gives "a", "b". Each
            // name must be among the document's bundles, or the indexer raises
            // KeyNotFoundException.
            var deps = new List<ResourceLocation>(1 + (l.Dependencies?.Count ?? 0)) { bundles[l.Bundle] };
            foreach (var d in l.Dependencies ?? [])
            {
                if (d != l.Bundle && !deps.Exists(x => x.PrimaryKey == d))
                {
                    deps.Add(bundles[d]);
                }
            }

            // Needs at least one key, the first of which becomes the primary key. The same object
            // is filed under each key.
            var loc = new ResourceLocation(l.Keys[0], l.InternalId, l.Kind, l.Bundle, deps);
            foreach (var k in l.Keys)
            {
                if (!byKey.TryGetValue(k, out var list))
                {
                    byKey[k] = list = [];
                    // Added only when a key is first seen, so Keys has no repeats. If x has keys
                    // "p", "ui" and y has "q", "ui", the order is "p", "ui", "q", and "ui" leads
                    // to x, then y.
                    keys.Add(k);
                }

                list.Add(loc);
            }
        }

        return new Locator(doc.Id, hash, doc, byKey, keys, bundles);
    }

    /// <summary>A bundle or catalog id as a location: relative ids hang under the runtime location.</summary>
    public static string Absolute(string id, string runtimeLocation)
    {
        if (id.Contains("://", StringComparison.Ordinal) || Path.IsPathRooted(id))
        {
            return id;
        }

        // Exactly one slash is added when the base lacks it: "b.bin" under "/data" or "/data/"
        // gives "/data/b.bin".
        return runtimeLocation.EndsWith('/') ? runtimeLocation + id : runtimeLocation + "/" + id;
    }

    public bool TryLocate(object key, ResourceKind? kind, out IList<ResourceLocation> locations)
    {
        if (key is string s && mByKey.TryGetValue(s, out var all))
        {
            if (kind is null)
            {
                // This is the index's own list, not a copy, so changing it would change later
                // answers; a lookup by kind builds a new list.
                locations = all;
                return true;
            }

            List<ResourceLocation>? some = null;
            foreach (var l in all)
            {
                if (l.Kind == kind)
                {
                    (some ??= []).Add(l);
                }
            }

            if (some is not null)
            {
                locations = some;
                return true;
            }
        }

        // A key that exists but has no location of the wanted kind is answered like an unknown
        // key: false with an empty list.
        locations = [];
        return false;
    }
}
