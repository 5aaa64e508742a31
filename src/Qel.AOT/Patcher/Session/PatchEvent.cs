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
