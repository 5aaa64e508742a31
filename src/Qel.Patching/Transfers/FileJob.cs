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
