namespace Qel.Patching;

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
