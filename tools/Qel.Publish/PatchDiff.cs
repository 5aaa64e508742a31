using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// One file a player with the previous patch fetches: new to the list, or listed before with other content. With
/// chunk reuse a changed file costs <paramref name="WithReuse"/>: the chunks its previous version lacks and its index;
/// null when the previous version's bytes were not at hand to tell (then it counts whole).
/// </summary>
internal sealed record Download(string RelPath, long Size, bool IsNew, long? WithReuse = null)
{
    /// <summary>What the file costs a player with chunk reuse, as counted in the totals.</summary>
    public long ReuseCost => IsNew ? Size : WithReuse ?? Size;
}

/// <summary>What a player who has the whole previous patch cached downloads for the new one.</summary>
internal sealed record PatchDiffResult(int PreviousPatchId, IReadOnlyList<Download> Downloads, int Unchanged, IReadOnlyList<string> Dropped)
{
    /// <summary>Every file fetched whole, as a player without chunk reuse does.</summary>
    public long DownloadBytes => Downloads.Sum(d => d.Size);

    /// <summary>The same with chunk reuse: changed files cost their missing chunks and their index.</summary>
    public long DownloadBytesWithReuse => Downloads.Sum(d => d.ReuseCost);
}

internal static class PatchDiff
{
    /// <summary>
    /// Reads the list of a previous CDN folder (its signature is not needed: only what a player has matters); null
    /// when the folder is missing or holds no list, a first release.
    /// </summary>
    public static PatchListFormat.Document? ReadPrevious(string folder)
    {
        if (File.Exists(folder))
        {
            throw new PublishException($"the previous patch '{folder}' is a file; --previous takes the CDN folder of the patch players have now");
        }

        var path = Path.Combine(folder, PatchListFormat.FileName);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }

        byte[] dat;
        try
        {
            dat = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot read the previous patch list '{path}': {e.Message}", e);
        }

        if (!PatchListFormat.TryParse(dat, out var doc, out var err))
        {
            throw new PublishException($"the previous patch list '{path}' does not parse: {err}");
        }

        return doc;
    }

    /// <summary>
    /// The id of the new patch: the one asked for, else the previous one's plus one (1 for a first release). Ids
    /// only move forward, because a player who has a patch takes a lower number for an older one; going back takes
    /// <paramref name="allowRollback"/>.
    /// </summary>
    public static int ResolveId(PatchListFormat.Document? previous, string previousDir, int? requested, bool allowRollback)
    {
        if (previous is null)
        {
            return requested ?? 1;
        }

        if (requested is not { } id)
        {
            return previous.PatchId < int.MaxValue
                ? previous.PatchId + 1
                : throw new PublishException($"the previous patch in '{previousDir}' is {previous.PatchId}, the highest id a list holds; give --patch-id");
        }

        if (id < previous.PatchId && !allowRollback)
        {
            throw new PublishException($"--patch-id {id} is lower than the previous patch's {previous.PatchId} ('{previousDir}'); give --allow-rollback to publish an older number on purpose");
        }

        return id;
    }

    /// <summary>
    /// Refuses a new patch under the previous patch's id unless it lists the very same files: a player who has
    /// that id would take the other content for the patch it already holds. The same content is a rebuild.
    /// </summary>
    public static void CheckRebuild(PatchListFormat.Document? previous, string previousDir, int id, IReadOnlyList<PatchListFormat.Entry> files)
    {
        if (previous is null || previous.PatchId != id)
        {
            return;
        }

        var same = previous.Files.Count == files.Count && previous.Files.Zip(files).All(p =>
            p.First.RelPath.Equals(p.Second.RelPath, StringComparison.Ordinal) && p.First.Size == p.Second.Size
            && PatchListFormat.Sha256Equals(p.First.Sha256, p.Second.Sha256));
        if (!same)
        {
            var next = id < int.MaxValue ? $"; number it {id + 1}" : "";
            throw new PublishException($"patch {id} in '{previousDir}' lists other files; the same id is only for a rebuild of the same content{next}");
        }
    }

    /// <summary>
    /// The game keeps a cached file when its path and digest are both listed, so a file is downloaded unless the
    /// previous list has the same path with the same digest.
    /// </summary>
    public static PatchDiffResult Compare(PatchListFormat.Document previous, PatchListFormat.Document next) => Compare(previous, next, null);

    /// <summary>
    /// As above, with each changed file's cost under chunk reuse (<paramref name="reuseCosts"/>, by list path, from
    /// <see cref="ReuseCosts.Read"/>).
    /// </summary>
    public static PatchDiffResult Compare(PatchListFormat.Document previous, PatchListFormat.Document next, IReadOnlyDictionary<string, long>? reuseCosts)
    {
        var had = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var e in previous.Files)
        {
            had.TryAdd(e.RelPath, e.Sha256);
        }

        var downloads = new List<Download>();
        var unchanged = 0;
        foreach (var e in next.Files)
        {
            if (!had.TryGetValue(e.RelPath, out var digest))
            {
                downloads.Add(new Download(e.RelPath, e.Size, IsNew: true));
            }
            else if (!PatchListFormat.Sha256Equals(digest, e.Sha256))
            {
                long? withReuse = reuseCosts is not null && reuseCosts.TryGetValue(e.RelPath, out var cost) ? cost : null;
                downloads.Add(new Download(e.RelPath, e.Size, IsNew: false, withReuse));
            }
            else
            {
                unchanged++;
            }
        }

        var listed = next.Files.Select(f => f.RelPath).ToHashSet(StringComparer.Ordinal);
        var dropped = previous.Files.Select(f => f.RelPath).Where(p => !listed.Contains(p)).Distinct(StringComparer.Ordinal).ToList();
        return new PatchDiffResult(previous.PatchId, downloads, unchanged, dropped);
    }
}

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
