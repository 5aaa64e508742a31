namespace Qel.Patching;

/// <summary>Why a file could not be had.</summary>
public enum FileFailureKind
{
    /// <summary>The transfer failed: no connection, an error status, a stall, a body cut short.</summary>
    Transfer,

    /// <summary>
    /// The server holds a file of another size under that name: it announced a longer body, sent more bytes than
    /// listed, or ended a whole answer (its length announced, or a local file read to its end) short of the listed
    /// size. Nothing of it was kept.
    /// </summary>
    Size,

    /// <summary>The whole body arrived but its digest is not the one asked for; nothing of it was kept.</summary>
    Digest,

    /// <summary>The bytes could not be written where they belong (disk full, a file where a folder goes).</summary>
    Write,
}
