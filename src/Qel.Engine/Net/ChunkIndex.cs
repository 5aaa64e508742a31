using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Qel.Engine.Net;

/// <summary>
/// The chunk index published beside a patch file (<see cref="Suffix"/>): the file's size and SHA-256, and each
/// content-defined chunk's length and SHA-256, in file order. Little-endian throughout:
/// <code>
/// "QCI1"                      4 bytes
/// min, average, max size      3 x u32 (the chunker's constants; an index cut otherwise is refused)
/// file size                   u64
/// file SHA-256                32 bytes
/// chunk count                 u32
/// per chunk: length, SHA-256  u32 + 32 bytes
/// </code>
/// The index is a hint for fetching less, never a source of truth: the file's listed digest decides what is kept.
/// </summary>
public sealed class ChunkIndex
{
    /// <summary>What the index's name adds to its file's name.</summary>
    public const string Suffix = ".qci";

    /// <summary>Bytes before the first chunk entry.</summary>
    public const int HeaderSize = 4 + 12 + 8 + 32 + 4;

    /// <summary>Bytes of one chunk entry.</summary>
    public const int EntrySize = 4 + 32;

    private static ReadOnlySpan<byte> Magic => "QCI1"u8;

    public ChunkIndex(long fileSize, byte[] fileSha256, IReadOnlyList<Chunk> chunks)
    {
        ArgumentNullException.ThrowIfNull(fileSha256);
        ArgumentNullException.ThrowIfNull(chunks);
        FileSize = fileSize;
        FileSha256 = fileSha256;
        Chunks = chunks;
    }

    public long FileSize { get; }

    public byte[] FileSha256 { get; }

    /// <summary>The chunks in file order; their offsets follow from the lengths before them.</summary>
    public IReadOnlyList<Chunk> Chunks { get; }

    /// <summary>The size of the index in bytes.</summary>
    public long EncodedSize => HeaderSize + ((long)EntrySize * Chunks.Count);

    /// <summary>The largest index a file of <paramref name="fileSize"/> bytes can have; anything longer is no index of it.</summary>
    public static long MaxEncodedSize(long fileSize) =>
        HeaderSize + (EntrySize * ((Math.Max(0, fileSize) / ContentChunker.MinSize) + 1));

    /// <summary>Chunks <paramref name="source"/> to its end, streaming, and gives its index.</summary>
    public static ChunkIndex Build(Stream source, CancellationToken ct = default)
    {
        var sha = new byte[32];
        var chunks = ContentChunker.CutAll(source, sha, ct);
        var size = chunks.Count == 0 ? 0 : chunks[^1].Offset + chunks[^1].Length;
        return new ChunkIndex(size, sha, chunks);
    }

    /// <summary>The index of the file at <paramref name="path"/>.</summary>
    public static ChunkIndex BuildFromFile(string path, CancellationToken ct = default)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        return Build(stream, ct);
    }

    public byte[] Encode()
    {
        var bytes = new byte[EncodedSize];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], ContentChunker.MinSize);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], ContentChunker.AverageSize);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], ContentChunker.MaxSize);
        BinaryPrimitives.WriteUInt64LittleEndian(span[16..], (ulong)FileSize);
        FileSha256.CopyTo(span[24..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[56..], (uint)Chunks.Count);
        var at = HeaderSize;
        foreach (var c in Chunks)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)c.Length);
            c.Sha256.CopyTo(span[(at + 4)..]);
            at += EntrySize;
        }

        return bytes;
    }

    /// <summary>
    /// Reads an index, checking only its shape: the magic, the chunker's constants, entry lengths within the
    /// chunker's bounds that add up to the file size. Whether it describes the file it stands beside is for the
    /// caller to check (<see cref="FileSize"/>, <see cref="FileSha256"/>, and each chunk's bytes).
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, [NotNullWhen(true)] out ChunkIndex? index, [NotNullWhen(false)] out string? error)
    {
        index = null;
        if (data.Length < HeaderSize || !data[..4].SequenceEqual(Magic))
        {
            error = "not a chunk index (no QCI1 header)";
            return false;
        }

        var min = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        var avg = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        var max = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        if (min != ContentChunker.MinSize || avg != ContentChunker.AverageSize || max != ContentChunker.MaxSize)
        {
            error = $"chunked with sizes {min}/{avg}/{max}, not {ContentChunker.MinSize}/{ContentChunker.AverageSize}/{ContentChunker.MaxSize}";
            return false;
        }

        var size = BinaryPrimitives.ReadUInt64LittleEndian(data[16..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(data[56..]);
        if (size > long.MaxValue || (long)HeaderSize + ((long)EntrySize * count) != data.Length)
        {
            error = $"{data.Length} bytes do not hold a header and {count} chunk entries";
            return false;
        }

        var chunks = new Chunk[count];
        long offset = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = data.Slice(HeaderSize + (i * EntrySize), EntrySize);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(entry);
            if (length == 0 || length > ContentChunker.MaxSize || (length < ContentChunker.MinSize && i != count - 1))
            {
                error = $"chunk {i} has a length of {length} bytes, outside {ContentChunker.MinSize}..{ContentChunker.MaxSize}";
                return false;
            }

            chunks[i] = new Chunk(offset, (int)length, entry[4..].ToArray());
            offset += length;
        }

        if (offset != (long)size)
        {
            error = $"the chunks add up to {offset} bytes, the index says the file has {size}";
            return false;
        }

        index = new ChunkIndex((long)size, data.Slice(24, 32).ToArray(), chunks);
        error = null;
        return true;
    }
}
