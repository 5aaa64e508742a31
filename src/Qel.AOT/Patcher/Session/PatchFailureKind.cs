/// <summary>How a failure that ends the boot is shown.</summary>
internal enum PatchFailureKind
{
    /// <summary>A fault no retry mends (a signature, a list or a digest that does not check): the dialog that quits for a redownload.</summary>
    Integrity,

    /// <summary>Anything else (a file the CDN does not serve, a cache that cannot be read or written): the status line.</summary>
    Other,
}
