namespace Qel.Patching;

/// <summary>
/// How one file's fetch ended: done (verified, ready to move into place), cancelled (a quit, or a failure earlier in
/// the list), failed with a kind and a cause, or to be started over from nothing (kept bytes that did not fit).
/// </summary>
internal readonly record struct FetchResult(bool Ok, FileFailureKind? Kind, string? Cause, bool RetryFromZero)
{
    /// <summary>The error status the server answered with, if that was the failure.</summary>
    public int Status { get; init; }

    /// <summary>For a file that took the reuse path: what it reused, or why it was fetched whole.</summary>
    public ChunkReuse? Reuse { get; init; }

    public static FetchResult Done => new(true, null, null, false);

    public static FetchResult Cancelled => new(false, null, null, false);

    public static FetchResult StartOver => new(false, null, null, true);

    public static FetchResult Fail(FileFailureKind kind, string cause) => new(false, kind, cause, false);

    /// <summary>
    /// What an exception that cut a transfer off means: a stall, a quit (or a failure earlier in the list), a body cut
    /// short after <paramref name="received"/> of <paramref name="size"/> bytes, or the error itself.
    /// </summary>
    public static FetchResult Interrupted(Exception ex, BodyRequest body, CancellationToken token, long received, long size)
    {
        if (body.Stalled)
        {
            return Fail(FileFailureKind.Transfer, body.StallText);
        }

        if (token.IsCancellationRequested)
        {
            return Cancelled;
        }

        if (received > 0 && !TransferErrors.IsReset(ex) && !TransferErrors.IsCorruptCoding(ex))
        {
            return Fail(FileFailureKind.Transfer, TransferErrors.CutShort(received, size));
        }

        return Fail(FileFailureKind.Transfer, TransferErrors.Describe(ex));
    }
}
