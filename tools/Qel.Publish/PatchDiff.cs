namespace Qel.Publish;

/// <summary>One file a player with the previous patch fetches: new to the list, or listed before with other content.</summary>
internal sealed record Download(string RelPath, long Size, bool IsNew);

/// <summary>What a player who has the whole previous patch cached downloads for the new one.</summary>
internal sealed record PatchDiffResult(int PreviousPatchId, IReadOnlyList<Download> Downloads, int Unchanged, IReadOnlyList<string> Dropped)
{
    public long DownloadBytes => Downloads.Sum(d => d.Size);
}

internal static class PatchDiff
{
    /// <summary>Reads the list of a previous CDN folder (its signature is not needed: only what a player has matters).</summary>
    public static AndroidPatchList.Document ReadPrevious(string folder)
    {
        var path = Path.Combine(folder, AndroidPatchList.FileName);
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
    /// The game keeps a cached file when its path and digest are both listed, so a file is downloaded unless the
    /// previous list has the same path with the same digest.
    /// </summary>
    public static PatchDiffResult Compare(AndroidPatchList.Document previous, AndroidPatchList.Document next)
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
                downloads.Add(new Download(e.RelPath, e.Size, IsNew: false));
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
