using Qel.Patching;

namespace Qel.Publish;

/// <summary>What each changed file costs a player who holds its previous version, with chunk reuse.</summary>
internal static class ReuseCosts
{
    /// <summary>
    /// The bytes a player of <paramref name="previous"/> fetches for each file of <paramref name="next"/> listed
    /// before with other content (by list path; <paramref name="indexes"/> are the new files' indexes, in the same
    /// order): the new index, and what the game's reuse plan leaves to fetch from the previous version in
    /// <paramref name="folder"/>. When only the previous version's index is at hand, its whole chunks count as held
    /// (the unchanged ends of edited chunks are not known then). A file whose previous version is in neither form is
    /// left out (it counts whole). Read before a build replaces the files: the previous folder is often the one it
    /// publishes into.
    /// </summary>
    public static Dictionary<string, long> Read(string folder, PatchListFormat.Document previous, IReadOnlyList<PatchListFormat.Entry> next,
        IReadOnlyList<ChunkIndex> indexes, CancellationToken ct = default)
    {
        var had = new Dictionary<string, PatchListFormat.Entry>(StringComparer.Ordinal);
        foreach (var e in previous.Files)
        {
            had.TryAdd(e.RelPath, e);
        }

        var changed = Enumerable.Range(0, next.Count)
            .Where(i => had.TryGetValue(next[i].RelPath, out var old) && !PatchListFormat.Sha256Equals(old.Sha256, next[i].Sha256)).ToList();
        var costs = new long?[changed.Count];
        Parallel.For(0, changed.Count, new ParallelOptions { CancellationToken = ct }, k =>
            costs[k] = Cost(folder, had[next[changed[k]].RelPath], indexes[changed[k]], ct));
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        for (var k = 0; k < changed.Count; k++)
        {
            if (costs[k] is { } cost)
            {
                result[next[changed[k]].RelPath] = cost;
            }
        }

        return result;
    }

    private static long? Cost(string folder, PatchListFormat.Entry old, ChunkIndex index, CancellationToken ct)
    {
        if (!ChunkIndex.WorthReusing(index.FileSize))
        {
            // The game fetches a file this small whole.
            return index.FileSize;
        }

        if (!SafePaths.TryJoin(folder, old.RelPath, out var path, out _) || !File.Exists(path))
        {
            return null;
        }

        try
        {
            if (new FileInfo(path).Length == old.Size)
            {
                using var stream = FileDigest.OpenRead(path);
                var sha = new byte[32];
                var chunks = ContentChunker.CutAll(stream, sha, ct);
                if (PatchListFormat.Sha256Equals(sha, old.Sha256))
                {
                    return ReusePlan.Make(index, chunks, stream.SafeFileHandle).FetchBytes + index.EncodedSize;
                }
            }

            var indexPath = path + ChunkIndex.Suffix;
            var info = new FileInfo(indexPath);
            if (info.Exists && info.Length <= ChunkIndex.MaxEncodedSize(old.Size)
                && ChunkIndex.TryDecode(File.ReadAllBytes(indexPath), out var stored, out _) && IndexFiles.Fits(stored, old))
            {
                var held = stored.Chunks.Select(c => Convert.ToHexString(c.Sha256)).ToHashSet(StringComparer.Ordinal);
                return index.Chunks.Where(c => !held.Contains(Convert.ToHexString(c.Sha256))).Sum(c => (long)c.Length) + index.EncodedSize;
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the report loses: the file counts whole.
            return null;
        }
    }
}
