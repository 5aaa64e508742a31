namespace Qel.Catalog;

/// <summary>A bundle's index: the entries the bundle holds, with their sizes and digests.</summary>
public sealed class BundleIndex
{
    /// <summary>The format tag every bundle index carries.</summary>
    public const string FormatTag = "qel-bundle";

    /// <summary>The newest bundle format version this code reads and the one it writes.</summary>
    public const int CurrentVersion = 1;

    public string Format { get; set; } = FormatTag;

    public int Version { get; set; } = CurrentVersion;

    public string Name { get; set; } = "";

    public List<BundleIndexEntry> Entries { get; set; } = [];
}
