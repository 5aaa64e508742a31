using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Qel.Patching;

/// <summary>
/// The chunk index published beside a patch file (<see cref="Suffix"/>): the file's size and SHA-256, and each
/// content-defined chunk's length and SHA-256, in file order. Little-endian throughout:
/// <code>
/// "QCI1"                      4 bytes
/// min, average, max size      3 x u32 (the chunker's constants; an index cut otherwise is refused)
/// file size                   u64
/// file SHA-256                32 bytes
/// chunk count                 u32
/// per chunk:
///   length                    u32
///   SHA-256                   32 bytes
///   block digests             4 bytes per 16 KiB block of the chunk, from its start (the last block may be short):
///                             the first 4 bytes of the block's SHA-256
/// </code>
/// The block digests let a player keep the unchanged ends of a changed chunk: an edit rarely starts or ends on a
/// chunk boundary, and without them the whole chunk on each side of it would be fetched.
/// The index is a hint for fetching less, never a source of truth: the file's listed digest decides what is kept.
/// </summary>
public sealed class ChunkIndex
{
    /// <summary>What the index's name adds to its file's name.</summary>
    public const string Suffix = ".qci";

    /// <summary>Bytes before the first chunk entry.</summary>
    public const int HeaderSize = 4 + 12 + 8 + 32 + 4;

    /// <summary>Bytes of a chunk entry before its block digests.</summary>
    public const int EntrySize = 4 + 32;

    /// <summary>The span each block digest covers, from the chunk's start.</summary>
    public const int BlockSize = ContentChunker.MinSize;

    private static ReadOnlySpan<byte> Magic => "QCI1"u8;

    private readonly uint[] mBlocks;
    private readonly int[] mFirstBlock;

    /// <summary>An index of <paramref name="chunks"/>, with <paramref name="blocks"/> holding every chunk's block digests in order.</summary>
    public ChunkIndex(long fileSize, byte[] fileSha256, IReadOnlyList<Chunk> chunks, uint[] blocks)
    {
        ArgumentNullException.ThrowIfNull(fileSha256);
        ArgumentNullException.ThrowIfNull(chunks);
        ArgumentNullException.ThrowIfNull(blocks);
        FileSize = fileSize;
        FileSha256 = fileSha256;
        Chunks = chunks;
        mFirstBlock = new int[chunks.Count + 1];
        for (var i = 0; i < chunks.Count; i++)
        {
            mFirstBlock[i + 1] = mFirstBlock[i] + BlockCount(chunks[i].Length);
        }

        if (mFirstBlock[^1] != blocks.Length)
        {
            throw new ArgumentException($"{chunks.Count} chunks hold {mFirstBlock[^1]} blocks, not {blocks.Length}", nameof(blocks));
        }

        mBlocks = blocks;
    }

    public long FileSize { get; }

    public byte[] FileSha256 { get; }

    /// <summary>The chunks in file order; their offsets follow from the lengths before them.</summary>
    public IReadOnlyList<Chunk> Chunks { get; }

    /// <summary>The size of the index in bytes.</summary>
    public long EncodedSize => HeaderSize + ((long)EntrySize * Chunks.Count) + (4L * mBlocks.Length);

    /// <summary>
    /// Whether a file of <paramref name="fileSize"/> bytes is worth its index: one of a single block can only be
    /// held whole, and then it is not stale, so its index and ranges would cost more than the file.
    /// </summary>
    public static bool WorthReusing(long fileSize) => fileSize > BlockSize;

    /// <summary>The largest index a file of <paramref name="fileSize"/> bytes can have; anything longer is no index of it.</summary>
    public static long MaxEncodedSize(long fileSize)
    {
        var size = Math.Max(0, fileSize);
        var chunks = (size / ContentChunker.MinSize) + 1;
        return HeaderSize + (EntrySize * chunks) + (4 * ((size / BlockSize) + chunks));
    }

    /// <summary>The number of block digests a chunk of <paramref name="length"/> bytes has.</summary>
    public static int BlockCount(int length) => (length + BlockSize - 1) / BlockSize;

    /// <summary>The digest of a block: the first 4 bytes (little-endian) of its SHA-256.</summary>
    public static uint BlockDigest(ReadOnlySpan<byte> block)
    {
        Span<byte> sha = stackalloc byte[32];
        SHA256.HashData(block, sha);
        return BinaryPrimitives.ReadUInt32LittleEndian(sha);
    }

    /// <summary>The block digests of chunk <paramref name="chunk"/>, in order from its start.</summary>
    public ReadOnlySpan<uint> BlocksOf(int chunk) => mBlocks.AsSpan(mFirstBlock[chunk], mFirstBlock[chunk + 1] - mFirstBlock[chunk]);

    /// <summary>Chunks <paramref name="source"/> to its end, streaming, and gives its index.</summary>
    public static ChunkIndex Build(Stream source, CancellationToken ct = default)
    {
        var sha = new byte[32];
        var chunks = new List<Chunk>();
        var blocks = new List<uint>();
        ContentChunker.Cut(
            source,
            (c, bytes) =>
            {
                chunks.Add(c);
                for (var at = 0; at < bytes.Length; at += BlockSize)
                {
                    blocks.Add(BlockDigest(bytes.Slice(at, Math.Min(BlockSize, bytes.Length - at))));
                }
            },
            sha,
            ct);
        var size = chunks.Count == 0 ? 0 : chunks[^1].Offset + chunks[^1].Length;
        return new ChunkIndex(size, sha, chunks, [.. blocks]);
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
        for (var i = 0; i < Chunks.Count; i++)
        {
            var c = Chunks[i];
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)c.Length);
            c.Sha256.CopyTo(span[(at + 4)..]);
            at += EntrySize;
            foreach (var block in BlocksOf(i))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(span[at..], block);
                at += 4;
            }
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
        var shortText = $"{data.Length} bytes do not hold a header and {count} chunk entries";

        // Every entry but the last is at least the minimum size: more entries than that cannot fit the bytes.
        if (size > long.MaxValue || count > ((data.Length - HeaderSize) / EntrySize))
        {
            error = shortText;
            return false;
        }

        var chunks = new Chunk[count];
        var blocks = new List<uint>();
        long offset = 0;
        var at = HeaderSize;
        for (var i = 0; i < count; i++)
        {
            if (data.Length - at < EntrySize)
            {
                error = shortText;
                return false;
            }

            var entry = data.Slice(at, EntrySize);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(entry);
            if (length == 0 || length > ContentChunker.MaxSize || (length < ContentChunker.MinSize && i != count - 1))
            {
                error = $"chunk {i} has a length of {length} bytes, outside {ContentChunker.MinSize}..{ContentChunker.MaxSize}";
                return false;
            }

            chunks[i] = new Chunk(offset, (int)length, entry[4..].ToArray());
            offset += length;
            at += EntrySize;
            var n = BlockCount((int)length);
            if (data.Length - at < 4 * n)
            {
                error = shortText;
                return false;
            }

            for (var b = 0; b < n; b++, at += 4)
            {
                blocks.Add(BinaryPrimitives.ReadUInt32LittleEndian(data[at..]));
            }
        }

        if (at != data.Length)
        {
            error = shortText;
            return false;
        }

        if (offset != (long)size)
        {
            error = $"the chunks add up to {offset} bytes, the index says the file has {size}";
            return false;
        }

        index = new ChunkIndex((long)size, data.Slice(24, 32).ToArray(), chunks, [.. blocks]);
        error = null;
        return true;
    }
}
