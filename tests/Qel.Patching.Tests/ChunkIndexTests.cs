/*
 * Checks content-defined chunking and the chunk index built on it, using seeded random bytes so
 * that each run sees the same input. Cut passes the bytes to ContentChunker through a stream that
 * can shorten its reads, and the chunk tests judge the resulting list by coverage, size bounds,
 * average size and recovery after an insertion. The index tests build, encode and decode an index
 * in memory, then damage the encoded bytes in one way per case. Chunk lists are compared through
 * ChunkComparer, which looks at the content of the hashes.
 */
using System.Security.Cryptography;

namespace Qel.Patching.Tests;

public class ChunkIndexTests
{
    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The default readSize leaves each read as long as the chunker asks for.
    /// </summary>
    private static List<Chunk> Cut(byte[] data, int readSize = int.MaxValue) =>
        ContentChunker.CutAll(new ShortReads(data, readSize));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(ContentChunker.MinSize)]
    [InlineData(ContentChunker.MinSize + 1)]
    [InlineData(ContentChunker.MaxSize * 3)]
    [InlineData(9 * 1024 * 1024 + 17)]
    public void Chunks_cover_the_file_within_bounds_whatever_the_reads(int length)
    {
        var data = RandomBytes(length, length);
        var chunks = Cut(data);
        // Reads of at most 4097 bytes end at other places than full reads do, so equal lists show
        // that a cut depends on the content and not on how it arrived.
        Assert.Equal(chunks, Cut(data, 4097), ChunkComparer.Instance);
        long at = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            Assert.Equal(at, c.Offset);
            // Only the last chunk may fall below MinSize, and even that one holds a byte, so a
            // file of length 0 must give no chunks at all.
            Assert.InRange(c.Length, i == chunks.Count - 1 ? 1 : ContentChunker.MinSize, ContentChunker.MaxSize);
            Assert.Equal(SHA256.HashData(data.AsSpan((int)c.Offset, c.Length)), c.Sha256);
            at += c.Length;
        }

        Assert.Equal(length, at);
    }

    [Fact]
    public void Chunks_average_near_the_target_size()
    {
        var chunks = Cut(RandomBytes(32 * 1024 * 1024, 7));
        var average = 32.0 * 1024 * 1024 / chunks.Count;
        Assert.InRange(average, ContentChunker.AverageSize * 0.75, ContentChunker.AverageSize * 1.5);
    }

    [Fact]
    public void Boundaries_resynchronise_after_bytes_inserted_at_the_front()
    {
        var old = RandomBytes(8 * 1024 * 1024, 11);
        var grown = RandomBytes(1000, 12).Concat(old).ToArray();
        var before = Cut(old).Select(c => Convert.ToHexString(c.Sha256)).ToHashSet();
        var after = Cut(grown);
        // The insertion moves each old byte by 1000, so chunks are matched by hash alone and their
        // offsets are ignored.
        var shared = after.Where(c => before.Contains(Convert.ToHexString(c.Sha256))).Sum(c => (long)c.Length);
        // The slack of three maximum chunks covers what is cut differently before the boundaries
        // fall into step again.
        Assert.True(shared > old.Length - (3 * ContentChunker.MaxSize), $"only {shared} of {old.Length} bytes in common");
    }

    [Fact]
    public void An_index_round_trips_and_knows_its_file()
    {
        var data = RandomBytes(3 * 1024 * 1024, 5);
        var index = ChunkIndex.Build(new MemoryStream(data));
        Assert.Equal(data.Length, index.FileSize);
        Assert.Equal(SHA256.HashData(data), index.FileSha256);
        var bytes = index.Encode();
        Assert.Equal(index.EncodedSize, bytes.Length);
        Assert.True(bytes.Length <= ChunkIndex.MaxEncodedSize(data.Length));
        Assert.True(ChunkIndex.TryDecode(bytes, out var back, out var error), error);
        Assert.Equal(index.FileSize, back.FileSize);
        Assert.Equal(index.FileSha256, back.FileSha256);
        Assert.Equal(index.Chunks, back.Chunks, ChunkComparer.Instance);
    }

    /// <summary>
    /// Each row pairs a part of the expected error with the damage that causes it. The functions
    /// may change the array in place, because the test encodes a new index for each row. An empty
    /// input is refused with the same reason as a wrong start.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not a chunk index", b => [.. "XXXX"u8, .. b[4..]] },
        { "chunked with sizes", b => { b[4] ^= 1; return b; } },
        { "do not hold a header", b => b[..^1] },
        { "add up to", b => { b[16] ^= 1; return b; } },
        { "outside", b => { b[ChunkIndex.HeaderSize + 2] ^= 0x40; return b; } },
        { "not a chunk index", b => [] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_index_is_refused_with_its_reason(string reason, Func<byte[], byte[]> damage)
    {
        var bytes = ChunkIndex.Build(new MemoryStream(RandomBytes(1024 * 1024, 3))).Encode();
        Assert.False(ChunkIndex.TryDecode(damage(bytes), out _, out var error));
        Assert.Contains(reason, error);
    }

    private sealed class ChunkComparer : IEqualityComparer<Chunk>
    {
        public static readonly ChunkComparer Instance = new();

        public bool Equals(Chunk a, Chunk b) => a.Offset == b.Offset && a.Length == b.Length && a.Sha256.AsSpan().SequenceEqual(b.Sha256);

        /// <summary>
        /// Leaving the hash out is allowed: equal chunks still get equal codes, and Equals settles
        /// the rest.
        /// </summary>
        public int GetHashCode(Chunk c) => HashCode.Combine(c.Offset, c.Length);
    }

    // Hands out at most a few bytes per read, as a network stream or a pipe would.
    private sealed class ShortReads(byte[] data, int most) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, most));
    }
}
