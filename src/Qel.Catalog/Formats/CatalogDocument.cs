using System.Text.Json;

namespace Qel.Catalog;

/// <summary>
/// A catalog file: the keys of the content and where each resource lives. Written by the content build,
/// read by <see cref="ContentCatalog.InitializeAsync"/> and by catalog updates. The format is described in
/// docs/content-catalog.md.
/// </summary>
public sealed class CatalogDocument
{
    /// <summary>The format tag every catalog carries.</summary>
    public const string FormatTag = "qel-catalog";

    /// <summary>The newest format version this code reads and the one it writes.</summary>
    public const int CurrentVersion = 1;

    public string Format { get; set; } = FormatTag;

    public int Version { get; set; } = CurrentVersion;

    /// <summary>The catalog's id; an update replaces the loaded catalog of the same id.</summary>
    public string Id { get; set; } = "";

    /// <summary>Location of the text file holding the SHA-256 (hex) of the remote copy of this catalog, if it has one.</summary>
    public string? RemoteHash { get; set; }

    /// <summary>Location of the remote copy of this catalog, if it has one.</summary>
    public string? RemoteCatalog { get; set; }

    public List<CatalogBundle> Bundles { get; set; } = [];

    public List<CatalogLocation> Locations { get; set; } = [];

    /// <summary>Parses and checks a catalog; raises <see cref="ContentException"/> naming <paramref name="origin"/> and the fault.</summary>
    public static CatalogDocument Parse(ReadOnlySpan<byte> json, string origin)
    {
        CatalogDocument? doc;
        try
        {
            doc = JsonSerializer.Deserialize(json, CatalogJson.Default.CatalogDocument);
        }
        catch (JsonException ex)
        {
            throw new ContentException($"catalog {origin} is not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex);
        }

        if (doc is null)
        {
            throw new ContentException($"catalog {origin} is empty");
        }

        doc.Check(origin);
        return doc;
    }

    /// <summary>The catalog as UTF-8 JSON.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, CatalogJson.Default.CatalogDocument);

    private void Check(string origin)
    {
        if (Format != FormatTag)
        {
            throw new ContentException($"catalog {origin} is not a catalog (format '{Format}', expected '{FormatTag}')");
        }

        if (Version < 1 || Version > CurrentVersion)
        {
            throw new ContentException($"catalog {origin} has format version {Version}; this game reads version {CurrentVersion}");
        }

        if (string.IsNullOrEmpty(Id))
        {
            throw new ContentException($"catalog {origin} has no id");
        }

        if ((RemoteHash is null) != (RemoteCatalog is null))
        {
            throw new ContentException($"catalog {origin} names a remote hash or a remote catalog without the other");
        }

        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles ?? [])
        {
            if (b is null || string.IsNullOrEmpty(b.Name) || string.IsNullOrEmpty(b.InternalId))
            {
                throw new ContentException($"catalog {origin} has a bundle without a name or internal id");
            }

            if (!bundles.Add(b.Name))
            {
                throw new ContentException($"catalog {origin} lists bundle '{b.Name}' twice");
            }
        }

        var n = 0;
        foreach (var l in Locations ?? [])
        {
            n++;
            if (l is null || l.Keys is not { Count: > 0 } || l.Keys.Exists(string.IsNullOrEmpty) || string.IsNullOrEmpty(l.InternalId))
            {
                throw new ContentException($"catalog {origin}: location {n} needs keys and an internal id");
            }

            var what = $"catalog {origin}: location '{l.Keys[0]}'";
            if (!ResourceKinds.IsAsset(l.Kind) || !Enum.IsDefined(l.Kind))
            {
                throw new ContentException($"{what} has kind {l.Kind}, which is not an asset kind");
            }

            if (string.IsNullOrEmpty(l.Bundle) || !bundles.Contains(l.Bundle))
            {
                throw new ContentException($"{what} names bundle '{l.Bundle}', which the catalog does not list");
            }

            foreach (var d in l.Dependencies ?? [])
            {
                if (!bundles.Contains(d))
                {
                    throw new ContentException($"{what} depends on bundle '{d}', which the catalog does not list");
                }
            }
        }
    }
}
