/// <summary>How a failure that ends the boot is shown.</summary>
internal enum PatchFailureKind
{
    /// <summary>A fault no retry mends (a signature, a list or a digest that does not check): the dialog that quits for a redownload.</summary>
    Integrity,

    /// <summary>Anything else (a file the CDN does not serve, a cache that cannot be read or written): the status line.</summary>
    Other,
}

/// <summary>
/// What the boot's work reports as it goes, in the order it happens; the patcher screen shows each one as it comes,
/// so its texts and log lines keep their order with the work's own log lines.
/// </summary>
internal abstract record PatchEvent
{
    private PatchEvent()
    {
    }

    /// <summary>A new text for the status line.</summary>
    public sealed record Status(string Text) : PatchEvent;

    /// <summary>A new value for the progress bar, 0 to 1.</summary>
    public sealed record Progress(float Value) : PatchEvent;

    /// <summary>The running transfers' counts, once a frame while files download: bytes in place of all, and bytes received this run.</summary>
    public sealed record Bytes(long Done, long Total, long Fetched) : PatchEvent;

    /// <summary>The failure that ended the work; nothing follows it.</summary>
    public sealed record Failed(string Text, PatchFailureKind Kind) : PatchEvent;
}

/// <summary>
/// What a patch session that did not fail leaves for the boot: the hot assembly's bytes (none when the package has
/// no readable copy) and, when the CDN served a list that verified, that list, with the cache brought up to date.
/// </summary>
internal sealed record PatchResult(byte[]? HotDll, AndroidPatchList.Document? List)
{
    /// <summary>True when the hot assembly comes from the CDN's patch; false: the copy shipped in the package.</summary>
    public bool FromCdn => List is not null;
}
