namespace Qel.Patching;

/// <summary>
/// One file for a <see cref="FileTransferBatch"/> to fetch: where from, how long it must be and the SHA-256 digest
/// it must have.
/// </summary>
/// <param name="Location">An absolute <c>http://</c>, <c>https://</c> or <c>file://</c> location.</param>
/// <param name="Size">The exact length (decoded, for a compressed answer); a longer body is refused as it passes it, a shorter one is cut short.</param>
/// <param name="Sha256">The digest the whole file must have (32 bytes).</param>
public sealed record FileJob(string Location, long Size, byte[] Sha256)
{
    /// <summary>Where the verified file goes; none: the bytes are only checked, never kept.</summary>
    public string? TargetPath { get; init; }

    /// <summary>
    /// The file the bytes are written to until they are verified; it stays when a transfer is cut off, so the next
    /// batch for the same target and digest fetches only the rest. Required with <see cref="TargetPath"/>, in the
    /// same folder.
    /// </summary>
    public string? PartialPath { get; init; }

    /// <summary>
    /// The cache folder <see cref="TargetPath"/> lies in. With it, a folder between the two that is a link (or a
    /// Windows reparse point) fails the file as a write fault (<see cref="LinkInCachePath"/>) before anything is
    /// read from or written to that folder, and again before the move into place: a link would lead the bytes out.
    /// </summary>
    public string? CacheRoot { get; init; }

    /// <summary>
    /// Where the chunk index of this version of the file is (the file's location + <see cref="ChunkIndex.Suffix"/>).
    /// With it, when <see cref="TargetPath"/> holds an earlier version, only the chunks that version lacks are
    /// fetched; the index is a hint, and <see cref="Sha256"/> still decides what is kept. None: the whole file.
    /// </summary>
    public string? IndexLocation { get; init; }

    /// <summary>The cause of a write refused for a link on the way to the target.</summary>
    public const string LinkInCachePath = "link in the cache path";

    /// <summary>The file beside a partial that holds the server's validator, for a resume that must not mix versions.</summary>
    public static string TagPathFor(string partialPath) => partialPath + ".tag";

    /// <summary>Whether a folder on the way from the cache root to the target is a link.</summary>
    internal bool LinkOnTheWay() => CacheRoot is { } root && TargetPath is { } target && DiskPaths.LinkedFolder(root, target) is not null;
}

/// <summary>What happened to a file of a batch, in the order the main thread must apply it.</summary>
public enum FileTransferEventKind
{
    /// <summary>The file's transfer began (in list order).</summary>
    Started,

    /// <summary>The file is verified and in place (in list order, so every earlier file is in place too).</summary>
    Completed,

    /// <summary>The batch ended on this file's failure; nothing follows.</summary>
    Failed,
}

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

/// <summary>
/// One event of a batch: the job's index in the batch's list, and for a failure why, with the server's error
/// status when that was the failure (0 otherwise). A file completed from an earlier version carries how much of it
/// was reused (<see cref="Reuse"/>); one that tried to be and was fetched whole instead carries why.
/// </summary>
public readonly record struct FileTransferEvent(FileTransferEventKind Kind, int Index, FileFailureKind Failure = FileFailureKind.Transfer, string? Cause = null, int Status = 0, ChunkReuse? Reuse = null);

/// <summary>
/// How a file was assembled from its earlier version: bytes taken from that version (or from an earlier start's
/// assembly), bytes of the file fetched, and bytes of the chunk index fetched. With <see cref="Fallback"/>, the file
/// was fetched whole instead: nothing was reused, and <see cref="FetchedBytes"/> are the file's bytes fetched in vain
/// before the reuse was given up (the whole file's come on top).
/// </summary>
public sealed record ChunkReuse(long ReusedBytes, long FetchedBytes, long IndexBytes)
{
    /// <summary>Why the file was fetched whole ("the server answers a range request with the whole file"); none: it was assembled.</summary>
    public string? Fallback { get; init; }
}

/// <summary>How a batch runs.</summary>
public sealed record FileTransferOptions
{
    /// <summary>Transfers at once, at least 1; 1 fetches the files one after another in list order.</summary>
    public int MaxTransfers
    {
        get;
        init => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(MaxTransfers), value, "at least one transfer is needed");
    } = 8;

    /// <summary>Seconds without a byte after which a transfer fails; a transfer that flows never times out. 0: never.</summary>
    public int StallSeconds { get; init; } = 120;

    /// <summary>The client for http(s) locations; none: the process's shared one.</summary>
    public HttpClient? Client { get; init; }

    /// <summary>The clock stalls are counted on; none: the HTTP layer's.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Where the batch's work is reported while it runs; none: nowhere.</summary>
    public IBackgroundWork? Background { get; init; }

    /// <summary>How the batch's requests go: its client and clock, or the process's shared ones.</summary>
    internal BodyOptions Bodies => new(Client ?? HttpTransport.Shared.Client, StallSeconds, Time ?? HttpTransport.Shared.Time);
}
