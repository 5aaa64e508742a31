namespace Qel.Runtime;

/// <summary>How strictly a supplementary metadata image must match the ahead-of-time assembly it supplements.</summary>
public enum MetadataLoadMode
{
    /// <summary>The image must be the very build the process runs: same version, culture, key and module id.</summary>
    Consistent,

    /// <summary>The image may be a newer build of the same assembly: same simple name, culture and key.</summary>
    Superset,
}
