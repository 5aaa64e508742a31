namespace Qel.Catalog;

/// <summary>One entry of a bundle index.</summary>
public sealed class BundleIndexEntry
{
    public string Path { get; set; } = "";

    public long Size { get; set; }

    /// <summary>SHA-256 of the entry's bytes, lower-case hex.</summary>
    public string Sha256 { get; set; } = "";
}
