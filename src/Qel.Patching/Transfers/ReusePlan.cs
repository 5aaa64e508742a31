using Microsoft.Win32.SafeHandles;

namespace Qel.Patching;

/// <summary>A span of the new file to fetch.</summary>
public readonly record struct ByteRange(long Offset, long Length)
{
    public long End => Offset + Length;
}

/// <summary>
/// How to make a file described by a <see cref="ChunkIndex"/> from an earlier version of it: the chunks the earlier
/// version holds (anywhere in it) are copied, so are the unchanged ends of the chunks around each edit
/// (<see cref="ChunkEdges"/>), and the rest is fetched, neighbouring spans joined into one range.
/// </summary>
public sealed class ReusePlan
{
    private ReusePlan(List<BlockCopy> copies, List<ByteRange> fetches)
    {
        Copies = copies;
        Fetches = fetches;
        ReusedBytes = copies.Sum(c => c.Length);
        FetchBytes = fetches.Sum(f => f.Length);
    }

    /// <summary>What is copied from the earlier version, in new-file order, none overlapping.</summary>
    public IReadOnlyList<BlockCopy> Copies { get; }

    /// <summary>What is fetched, in new-file order, none overlapping or touching.</summary>
    public IReadOnlyList<ByteRange> Fetches { get; }

    public long ReusedBytes { get; }

    public long FetchBytes { get; }

    /// <summary>Chunks the earlier version at <paramref name="oldPath"/> (streamed) and plans from it.</summary>
    public static ReusePlan Make(ChunkIndex index, string oldPath, CancellationToken ct = default)
    {
        using var stream = new FileStream(oldPath, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        var oldChunks = ContentChunker.CutAll(stream, default, ct);
        return Make(index, oldChunks, stream.SafeFileHandle);
    }

    /// <summary>
    /// Plans from the earlier version's chunks <paramref name="oldChunks"/> (cut by <see cref="ContentChunker"/>)
    /// and its bytes in <paramref name="old"/>. Chunks for which <paramref name="alreadyHeld"/> says yes (bytes an
    /// earlier start already put in place) are neither copied nor fetched.
    /// </summary>
    public static ReusePlan Make(ChunkIndex index, IReadOnlyList<Chunk> oldChunks, SafeFileHandle old, Func<int, bool>? alreadyHeld = null)
    {
        ArgumentNullException.ThrowIfNull(index);
        ArgumentNullException.ThrowIfNull(oldChunks);
        var byDigest = new Dictionary<string, Chunk>(oldChunks.Count);
        foreach (var c in oldChunks)
        {
            byDigest.TryAdd(Convert.ToHexString(c.Sha256), c);
        }

        var copies = new List<BlockCopy>();
        var fetches = new List<ByteRange>();
        var chunks = index.Chunks;

        // Where in the earlier version the bytes after chunk i-1 continue, when the earlier version holds chunk i-1
        // (whether it is copied from there or already in place).
        long? leftAnchor = null;
        var runFirst = -1;
        for (var i = 0; i <= chunks.Count; i++)
        {
            Chunk? source = null;
            var held = false;
            if (i < chunks.Count)
            {
                held = alreadyHeld?.Invoke(i) == true;
                if (byDigest.TryGetValue(Convert.ToHexString(chunks[i].Sha256), out var found) && found.Length == chunks[i].Length)
                {
                    source = found;
                }
            }

            if (i < chunks.Count && !held && source is null)
            {
                if (runFirst < 0)
                {
                    runFirst = i;
                }

                continue;
            }

            if (runFirst >= 0)
            {
                // The run of changed chunks ends here: keep its unchanged ends, fetch its middle.
                var edges = ChunkEdges.Match(index, runFirst, i - 1, old, leftAnchor, source?.Offset);
                var at = chunks[runFirst].Offset;
                var end = chunks[i - 1].Offset + chunks[i - 1].Length;
                foreach (var e in edges)
                {
                    AddFetch(fetches, at, e.NewOffset - at);
                    AddCopy(copies, e);
                    at = e.NewOffset + e.Length;
                }

                AddFetch(fetches, at, end - at);
                runFirst = -1;
            }

            if (source is { } s && !held)
            {
                AddCopy(copies, new BlockCopy(chunks[i].Offset, s.Offset, chunks[i].Length));
            }

            leftAnchor = source is { } from ? from.Offset + from.Length : null;
        }

        return new ReusePlan(copies, fetches);
    }

    // Joins a span to the last range when they touch.
    private static void AddFetch(List<ByteRange> fetches, long offset, long length)
    {
        if (length <= 0)
        {
            return;
        }

        if (fetches.Count > 0 && fetches[^1].End == offset)
        {
            fetches[^1] = fetches[^1] with { Length = fetches[^1].Length + length };
        }
        else
        {
            fetches.Add(new ByteRange(offset, length));
        }
    }

    // Joins a copy to the last one when both sides continue it, so a long unchanged stretch is one read and one write.
    private static void AddCopy(List<BlockCopy> copies, BlockCopy copy)
    {
        if (copy.Length <= 0)
        {
            return;
        }

        if (copies.Count > 0 && copies[^1] is var last && last.NewOffset + last.Length == copy.NewOffset && last.OldOffset + last.Length == copy.OldOffset)
        {
            copies[^1] = last with { Length = last.Length + copy.Length };
        }
        else
        {
            copies.Add(copy);
        }
    }
}
