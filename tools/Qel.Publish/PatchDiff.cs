using System.Buffers.Binary;
using Qel.Engine;
using Qel.Engine.Net;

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
    public static AndroidPatchList.Document? ReadPrevious(string folder)
    {
        if (File.Exists(folder))
        {
            throw new PublishException($"the previous patch '{folder}' is a file; --previous takes the CDN folder of the patch players have now");
        }

        var path = Path.Combine(folder, AndroidPatchList.FileName);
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

        if (!AndroidPatchList.TryParse(dat, out var doc, out var err))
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
    public static int ResolveId(AndroidPatchList.Document? previous, string previousDir, int? requested, bool allowRollback)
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
    public static void CheckRebuild(AndroidPatchList.Document? previous, string previousDir, int id, IReadOnlyList<AndroidPatchList.Entry> files)
    {
        if (previous is null || previous.PatchId != id)
        {
            return;
        }

        var same = previous.Files.Count == files.Count && previous.Files.Zip(files).All(p =>
            p.First.RelPath.Equals(p.Second.RelPath, StringComparison.Ordinal) && p.First.Size == p.Second.Size
            && AndroidPatchList.Sha256Equals(p.First.Sha256, p.Second.Sha256));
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
    public static PatchDiffResult Compare(AndroidPatchList.Document previous, AndroidPatchList.Document next) => Compare(previous, next, null, null);

    /// <summary>
    /// As above, with each changed file's cost under chunk reuse: the chunks of its new index (<paramref name="indexes"/>,
    /// by list path) whose digest is not among the previous version's (<paramref name="held"/>), and the index itself.
    /// </summary>
    public static PatchDiffResult Compare(AndroidPatchList.Document previous, AndroidPatchList.Document next,
        IReadOnlyDictionary<string, ChunkIndex>? indexes, IReadOnlyDictionary<string, ChunkSet>? held)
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
            else if (!AndroidPatchList.Sha256Equals(digest, e.Sha256))
            {
                long? withReuse = indexes is not null && indexes.TryGetValue(e.RelPath, out var index) && held is not null && held.TryGetValue(e.RelPath, out var old)
                    ? index.Chunks.Where(c => !old.Contains(c.Sha256)).Sum(c => (long)c.Length) + index.EncodedSize
                    : null;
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

/// <summary>The chunk digests of one version of a file, for telling which chunks of another version it holds.</summary>
internal sealed class ChunkSet
{
    private readonly HashSet<byte[]> mDigests = new(DigestComparer.Instance);

    public ChunkSet(IEnumerable<Chunk> chunks)
    {
        foreach (var c in chunks)
        {
            mDigests.Add(c.Sha256);
        }
    }

    public bool Contains(byte[] sha256) => mDigests.Contains(sha256);

    /// <summary>
    /// The chunks of the versions a player of <paramref name="previous"/> has of the files <paramref name="next"/>
    /// lists with other content, by list path, read from <paramref name="folder"/>: from a file's index there when it
    /// names the previously listed size and digest, else by chunking the file when it is that very version. A file
    /// whose previous version is in neither form is left out (its reuse is not known). Read before a build replaces
    /// them, since the previous folder is often the one it publishes into.
    /// </summary>
    public static Dictionary<string, ChunkSet> ReadPrevious(string folder, AndroidPatchList.Document previous, IEnumerable<AndroidPatchList.Entry> next, CancellationToken ct = default)
    {
        var had = new Dictionary<string, AndroidPatchList.Entry>(StringComparer.Ordinal);
        foreach (var e in previous.Files)
        {
            had.TryAdd(e.RelPath, e);
        }

        var changed = next.Where(e => had.TryGetValue(e.RelPath, out var old) && !AndroidPatchList.Sha256Equals(old.Sha256, e.Sha256)).Select(e => had[e.RelPath]).ToList();
        var sets = new ChunkSet?[changed.Count];
        Parallel.For(0, changed.Count, new ParallelOptions { CancellationToken = ct }, i => sets[i] = Read(folder, changed[i], ct));
        return changed.Zip(sets).Where(p => p.Second is not null).ToDictionary(p => p.First.RelPath, p => p.Second!, StringComparer.Ordinal);
    }

    private static ChunkSet? Read(string folder, AndroidPatchList.Entry old, CancellationToken ct)
    {
        if (!SafePaths.TryJoin(folder, old.RelPath, out var path, out _) || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var indexPath = path + ChunkIndex.Suffix;
            var info = new FileInfo(indexPath);
            if (info.Exists && info.Length <= ChunkIndex.MaxEncodedSize(old.Size)
                && ChunkIndex.TryDecode(File.ReadAllBytes(indexPath), out var stored, out _) && IndexFiles.Fits(stored, old))
            {
                return new ChunkSet(stored.Chunks);
            }

            if (new FileInfo(path).Length != old.Size)
            {
                return null;
            }

            using var stream = FileDigest.OpenRead(path);
            var cut = IndexFiles.Read(stream, ct: ct);
            return IndexFiles.Fits(cut, old) ? new ChunkSet(cut.Chunks) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the report loses: the file counts whole.
            return null;
        }
    }

    private sealed class DigestComparer : IEqualityComparer<byte[]>
    {
        public static readonly DigestComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        // A SHA-256 is spread evenly already; its first bytes make a good hash.
        public int GetHashCode(byte[] obj) => obj.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(obj) : obj.Length;
    }
}
