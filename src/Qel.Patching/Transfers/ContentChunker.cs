using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Qel.Patching;

/// <summary>
/// Cuts a stream into content-defined chunks: a gear hash rolls over the bytes and a boundary falls where its top
/// bits are zero, so an insertion or deletion moves only the boundaries near it, and the chunks after it are the same
/// bytes as before at other offsets. Normalised: below the average size the test asks for more zero bits, above it
/// fewer, which keeps most chunks near the average. Both ends (the publish tool writing an index, the game matching
/// its cached copy against one) cut with these exact constants; an index made otherwise is never matched.
/// </summary>
public static class ContentChunker
{
    /// <summary>No boundary is looked for in a chunk's first bytes (only the file's last chunk may be shorter).</summary>
    public const int MinSize = 16 * 1024;

    /// <summary>Where the cut test eases; chunks come out near this size.</summary>
    public const int AverageSize = 64 * 1024;

    /// <summary>A chunk that reaches this size is cut there whatever its bytes.</summary>
    public const int MaxSize = 256 * 1024;

    // 18 zero bits asked for before the average (boundaries rare), 14 after (boundaries likely): 16 +/- 2.
    private const ulong MaskSmall = ~0UL << (64 - 18);
    private const ulong MaskLarge = ~0UL << (64 - 14);

    // Room for several largest chunks, so a refill is rare beside the hashing.
    private const int BufferSize = 4 * 1024 * 1024;

    /// <summary>The gear table: entry i is the first 8 bytes (little-endian) of SHA-256 of "qel-gear-" and i as one byte.</summary>
    private static readonly ulong[] Gear = MakeGear();

    /// <summary>
    /// Reads <paramref name="source"/> to its end and gives each chunk to <paramref name="onChunk"/> in order, with
    /// the chunk's bytes (valid only during the call); returns the byte count, and the whole stream's SHA-256 in
    /// <paramref name="fileSha256"/> when given (32 bytes). Memory stays at one buffer whatever the stream's length.
    /// </summary>
    public static long Cut(Stream source, ChunkVisitor onChunk, Span<byte> fileSha256 = default, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(onChunk);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        using var whole = fileSha256.Length >= 32 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        Span<byte> digest = stackalloc byte[32];
        try
        {
            var filled = 0;
            var start = 0;
            long offset = 0;
            var ended = false;
            while (true)
            {
                if (!ended && filled - start < MaxSize)
                {
                    // Keep the unfinished chunk at the front and read more behind it.
                    ct.ThrowIfCancellationRequested();
                    Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
                    filled -= start;
                    start = 0;
                    while (filled < BufferSize)
                    {
                        var n = source.Read(buffer, filled, BufferSize - filled);
                        if (n == 0)
                        {
                            ended = true;
                            break;
                        }

                        whole?.AppendData(buffer, filled, n);
                        filled += n;
                    }
                }

                if (filled == start)
                {
                    break;
                }

                var length = CutPoint(buffer.AsSpan(start, filled - start));
                var bytes = buffer.AsSpan(start, length);
                SHA256.HashData(bytes, digest);
                onChunk(new Chunk(offset, length, digest.ToArray()), bytes);
                offset += length;
                start += length;
            }

            if (whole is not null)
            {
                whole.GetHashAndReset(fileSha256);
            }

            return offset;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Every chunk of <paramref name="source"/>, read to its end.</summary>
    public static List<Chunk> CutAll(Stream source, Span<byte> fileSha256 = default, CancellationToken ct = default)
    {
        var chunks = new List<Chunk>();
        Cut(source, (c, _) => chunks.Add(c), fileSha256, ct);
        return chunks;
    }

    /// <summary>
    /// The length of the chunk at the start of <paramref name="data"/>: the first boundary, <see cref="MaxSize"/>, or
    /// all of it when shorter than <see cref="MinSize"/> (the end of a stream).
    /// </summary>
    public static int CutPoint(ReadOnlySpan<byte> data)
    {
        var n = data.Length;
        if (n <= MinSize)
        {
            return n;
        }

        var end = Math.Min(n, MaxSize);
        var normal = Math.Min(end, AverageSize);
        ulong hash = 0;
        var i = MinSize;
        for (; i < normal; i++)
        {
            hash = (hash << 1) + Gear[data[i]];
            if ((hash & MaskSmall) == 0)
            {
                return i + 1;
            }
        }

        for (; i < end; i++)
        {
            hash = (hash << 1) + Gear[data[i]];
            if ((hash & MaskLarge) == 0)
            {
                return i + 1;
            }
        }

        return end;
    }

    private static ulong[] MakeGear()
    {
        var gear = new ulong[256];
        Span<byte> seed = stackalloc byte[10];
        "qel-gear-"u8.CopyTo(seed);
        Span<byte> digest = stackalloc byte[32];
        for (var i = 0; i < 256; i++)
        {
            seed[9] = (byte)i;
            SHA256.HashData(seed, digest);
            gear[i] = BinaryPrimitives.ReadUInt64LittleEndian(digest);
        }

        return gear;
    }
}

/// <summary>Sees one chunk and its bytes; the span is only valid during the call.</summary>
public delegate void ChunkVisitor(Chunk chunk, ReadOnlySpan<byte> bytes);
