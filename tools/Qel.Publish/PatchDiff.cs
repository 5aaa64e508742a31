using Qel.Patching;

namespace Qel.Publish;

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

        var dat = InputFile.ReadBytes(path, "previous patch list");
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
