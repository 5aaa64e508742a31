using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// The chunk index published beside each patch file (its path and <see cref="ChunkIndex.Suffix"/>): its name, the
/// pass that chunks a file while it is hashed or copied, and what is wrong with an index that does not describe its
/// file. The index is a hint for fetching less, outside the signed list: one that is missing or wrong costs a player
/// bytes, never a patch, so it is reported as a warning.
/// </summary>
internal static class IndexFiles
{
    /// <summary>What each warning about an index ends with: its cost.</summary>
    private const string Cost = "a player who has an earlier version fetches the whole file";

    /// <summary>The list path of the index of the file at <paramref name="relPath"/>.</summary>
    public static string PathOf(string relPath) => relPath + ChunkIndex.Suffix;

    /// <summary>
    /// True for a name the index of another file would take. Letter case is ignored: on a file system that ignores
    /// it, "a.QCI" and the index of "a" are one file.
    /// </summary>
    public static bool IsIndexName(string relPath) => relPath.EndsWith(ChunkIndex.Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads <paramref name="source"/> to its end once: its index (with the whole file's size and SHA-256), every
    /// byte written to <paramref name="copy"/> when given, and each read's length to <paramref name="progress"/>.
    /// Memory is the chunker's one buffer and the chunk list, whatever the file's size.
    /// </summary>
    public static ChunkIndex Read(Stream source, Stream? copy = null, Action<int>? progress = null, CancellationToken ct = default) =>
        ChunkIndex.Build(new ReadThrough(source, copy, progress), ct);

    /// <summary>The warning for an index that is not there (<paramref name="where"/>: how it was looked for, or empty).</summary>
    public static string Missing(string relPath, string where = "") => $"{PatchNames.Show(PathOf(relPath))} is missing{where}; {Cost}";

    /// <summary>The warning for an index that could not be read at all.</summary>
    public static string Unreadable(string relPath, string cause) => $"{PatchNames.Show(PathOf(relPath))} could not be read ({cause}); {Cost}";

    /// <summary>
    /// The most of an index that is read to tell what is wrong with it: a stale index of a larger earlier version is
    /// longer than the file's own could be, and still worth naming as stale.
    /// </summary>
    public static long ReadCap(PatchListFormat.Entry entry) => Math.Max(ChunkIndex.MaxEncodedSize(entry.Size), 16L << 20);

    /// <summary>The warning for an index longer than any index of its file.</summary>
    public static string TooLong(PatchListFormat.Entry entry, long length) =>
        $"{PatchNames.Show(PathOf(entry.RelPath))} is too long for the index of its file: {length} bytes, where a file of {entry.Size} bytes has one of at most {ChunkIndex.MaxEncodedSize(entry.Size)}; {Cost}";

    /// <summary>
    /// Why <paramref name="data"/> is not the index of the file <paramref name="entry"/> lists, or null when it is;
    /// with <paramref name="actual"/> (the file's own index) the chunks are compared too, else only the size and digest.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> data, PatchListFormat.Entry entry, ChunkIndex? actual = null)
    {
        var name = PatchNames.Show(PathOf(entry.RelPath));
        if (!ChunkIndex.TryDecode(data, out var index, out var error))
        {
            return data.Length > ChunkIndex.MaxEncodedSize(entry.Size) ? TooLong(entry, data.Length) : $"{name} does not decode: {error}; {Cost}";
        }

        if (!Fits(index, entry))
        {
            return $"{name} is stale: it describes a file of {index.FileSize} bytes with digest {Convert.ToHexStringLower(index.FileSha256)}, "
                + $"the list says {entry.Size} bytes with digest {Convert.ToHexStringLower(entry.Sha256)}; {Cost}";
        }

        return actual is not null && Difference(index, actual) is { } differs ? $"{name} does not match its file: {differs}; {Cost}" : null;
    }

    /// <summary>True when <paramref name="index"/> names the size and digest <paramref name="entry"/> lists.</summary>
    public static bool Fits(ChunkIndex index, PatchListFormat.Entry entry) =>
        index.FileSize == entry.Size && PatchListFormat.Sha256Equals(index.FileSha256, entry.Sha256);

    // Size and digest agree here, so only the cut, a chunk's digest or its block digests can differ.
    private static string? Difference(ChunkIndex found, ChunkIndex actual)
    {
        if (found.Chunks.Count != actual.Chunks.Count)
        {
            return $"it holds {found.Chunks.Count} chunks, the file cuts into {actual.Chunks.Count}";
        }

        for (var i = 0; i < found.Chunks.Count; i++)
        {
            var (a, b) = (found.Chunks[i], actual.Chunks[i]);
            if (a.Length != b.Length || !a.Sha256.AsSpan().SequenceEqual(b.Sha256))
            {
                return $"chunk {i + 1} of {found.Chunks.Count} differs";
            }

            if (!found.BlocksOf(i).SequenceEqual(actual.BlocksOf(i)))
            {
                return $"the block digests of chunk {i + 1} of {found.Chunks.Count} differ";
            }
        }

        return null;
    }

    /// <summary>A read-only pass over a stream that copies what is read and reports each read's length.</summary>
    private sealed class ReadThrough(Stream source, Stream? copy, Action<int>? progress) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = source.Read(buffer);
            if (n > 0)
            {
                copy?.Write(buffer[..n]);
                progress?.Invoke(n);
            }

            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
