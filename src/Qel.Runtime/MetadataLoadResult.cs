namespace Qel.Runtime;

/// <summary>Answer of <see cref="AotMetadata.LoadSupplementaryMetadata"/>; the names are printed in logs and error texts.</summary>
public enum MetadataLoadResult
{
    /// <summary>The image was checked and recorded.</summary>
    Ok,

    /// <summary>Metadata for an assembly of that name was recorded earlier.</summary>
    AlreadyLoaded,

    /// <summary>The bytes are empty, not a PE image, truncated or carry unreadable metadata.</summary>
    InvalidImage,

    /// <summary>A PE image without managed metadata, or a module without an assembly manifest.</summary>
    NotAssemblyImage,

    /// <summary>No ahead-of-time assembly of the image's name is part of the process.</summary>
    AotAssemblyNotFound,

    /// <summary>The ahead-of-time assembly exists but the image's identity does not match it in the asked mode.</summary>
    IdentityMismatch,

    /// <summary>The mode is not one of <see cref="MetadataLoadMode"/>.</summary>
    InvalidMode,
}
