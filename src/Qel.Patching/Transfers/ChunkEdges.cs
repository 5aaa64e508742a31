using Microsoft.Win32.SafeHandles;

namespace Qel.Patching;

/// <summary>
/// Finds the unchanged ends of a run of changed chunks. An edit rarely starts or ends on a chunk boundary: the
/// chunk before the edit still begins with the bytes that followed the last unchanged chunk in the earlier version,
/// and the chunk after it ends with the bytes that preceded the next unchanged one. Walking the run's block digests
/// inwards from each unchanged neighbour, as long as the earlier version's bytes at the same distance have the same
/// digest, keeps those ends local. A match is a hint like the rest of the index: the file's digest decides.
/// </summary>
public static class ChunkEdges
{
    /// <summary>
    /// The blocks of chunks <paramref name="first"/>..<paramref name="last"/> of <paramref name="index"/> that
    /// <paramref name="old"/> holds next to the run's unchanged neighbours: <paramref name="leftAnchor"/> is where, in
    /// the earlier version, the bytes continuing the chunk before the run begin (none: no unchanged chunk before it),
    /// <paramref name="rightAnchor"/> where the bytes of the chunk after the run begin (none: no unchanged chunk after
    /// it). Copies come in new-file order, each a run of whole blocks.
    /// </summary>
    public static List<BlockCopy> Match(ChunkIndex index, int first, int last, SafeFileHandle old, long? leftAnchor, long? rightAnchor)
    {
        ArgumentNullException.ThrowIfNull(index);
        ArgumentNullException.ThrowIfNull(old);
        var blocks = new List<(long NewOffset, int Length, uint Digest)>();
        for (var i = first; i <= last; i++)
        {
            var c = index.Chunks[i];
            var digests = index.BlocksOf(i);
            for (var b = 0; b < digests.Length; b++)
            {
                var at = (long)b * ChunkIndex.BlockSize;
                blocks.Add((c.Offset + at, (int)Math.Min(ChunkIndex.BlockSize, c.Length - at), digests[b]));
            }
        }

        if (blocks.Count == 0)
        {
            return [];
        }

        var runStart = blocks[0].NewOffset;
        var runEnd = blocks[^1].NewOffset + blocks[^1].Length;
        var oldLength = RandomAccess.GetLength(old);
        var buffer = new byte[ChunkIndex.BlockSize];
        bool Holds(long oldOffset, (long NewOffset, int Length, uint Digest) block)
        {
            if (oldOffset < 0 || oldOffset + block.Length > oldLength)
            {
                return false;
            }

            var span = buffer.AsSpan(0, block.Length);
            return RandomAccess.Read(old, span, oldOffset) == block.Length && ChunkIndex.BlockDigest(span) == block.Digest;
        }

        var fromLeft = 0;
        if (leftAnchor is { } left)
        {
            while (fromLeft < blocks.Count && Holds(left + (blocks[fromLeft].NewOffset - runStart), blocks[fromLeft]))
            {
                fromLeft++;
            }
        }

        var fromRight = blocks.Count;
        if (rightAnchor is { } right)
        {
            while (fromRight > fromLeft && Holds(right - (runEnd - blocks[fromRight - 1].NewOffset), blocks[fromRight - 1]))
            {
                fromRight--;
            }
        }

        var copies = new List<BlockCopy>();
        if (fromLeft > 0)
        {
            copies.Add(new BlockCopy(runStart, leftAnchor!.Value, blocks[fromLeft - 1].NewOffset + blocks[fromLeft - 1].Length - runStart));
        }

        if (fromRight < blocks.Count)
        {
            var start = blocks[fromRight].NewOffset;
            copies.Add(new BlockCopy(start, rightAnchor!.Value - (runEnd - start), runEnd - start));
        }

        return copies;
    }
}
