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
