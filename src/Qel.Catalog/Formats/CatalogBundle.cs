namespace Qel.Catalog;

/// <summary>A bundle file named by a catalog.</summary>
public sealed class CatalogBundle
{
    /// <summary>The bundle's name, unique in its catalog.</summary>
    public string Name { get; set; } = "";

    /// <summary>
    /// Where the bundle file is: a path relative to <see cref="ContentCatalog.RuntimeLocation"/>, a <c>file://</c>
    /// URL, or a remote URL (starting with the remote placeholder, replaced by the location hook).
    /// </summary>
    public string InternalId { get; set; } = "";
}
