using System.Collections;
using Qel.Engine;

/// <summary>
/// Checks every entry of a list against the cache, one existence-and-digest check per entry on every core while
/// frames go on, and clears what earlier starts left. <see cref="Missing"/> are the entries to fetch, in list order;
/// <see cref="Failure"/> the text of the first entry that cannot be read (or of the cache itself), which stops the
/// boot as a walk down the list would. The hot assembly's check reads its file whole and keeps it, so the bytes
/// loaded are the ones hashed, once.
/// </summary>
internal sealed class PatchCacheCheck(List<AndroidPatchList.Entry> entries) : PatchStep
{
    /// <summary>Indexes of the entries the cache lacks or holds in another version.</summary>
    public List<int> Missing { get; } = [];

    /// <summary>The hot assembly's bytes as its check read and matched them; none when it is not cached.</summary>
    public byte[]? HotBytes { get; private set; }

    /// <summary>Why the cache could not be read, as the status line says it; none when it could.</summary>
    public string? Failure { get; private set; }

    /// <summary>The index of the hot assembly's entry: the first listed exactly as <see cref="ScrPatcher.HotDllFileName"/>, or -1.</summary>
    internal static int HotEntryIndex(List<AndroidPatchList.Entry> files) =>
        files.FindIndex(f => string.Equals(f.RelPath, ScrPatcher.HotDllFileName, StringComparison.Ordinal));

    protected override IEnumerator Run()
    {
        var checking = Task.Run(() => Check(entries));
        yield return Wait.ForTask(checking);
#pragma warning disable RS0030 // The wait above ended with the task, which catches what it meets.
        var (checks, hotBytes, cleanUp, fault) = checking.Result;
#pragma warning restore RS0030
        if (cleanUp is { } said)
        {
            Log.Write(said.Level, "[ScrPatcher] " + said.Text);
        }

        if (checks is null)
        {
            Failure = "Cache read fail: " + AndroidPatchCache.RootFolder + " (" + PatchSession.Reason(fault!) + ")";
            yield break;
        }

        for (var i = 0; i < entries.Count; i++)
        {
            if (checks[i].Error is { } readFault)
            {
                Failure = "Cache read fail: " + entries[i].RelPath + " (" + PatchSession.Reason(readFault) + ")";
                yield break;
            }

            if (!checks[i].Cached)
            {
                Missing.Add(i);
            }
        }

        HotBytes = hotBytes;
    }

    private sealed record Outcome((bool Cached, Exception? Error)[]? Checks, byte[]? HotBytes, (LogLevel Level, string Text)? CleanUp, Exception? Fault);

    // On a worker: the checks, then the clean-up, whose line is logged on the main thread.
    private static Outcome Check(List<AndroidPatchList.Entry> entries)
    {
        (bool Cached, Exception? Error)[]? checks = null;
        byte[]? hotBytes = null;
        try
        {
            checks = AndroidPatchCache.CheckAll(entries, HotEntryIndex(entries), out hotBytes);
            return new Outcome(checks, hotBytes, RemoveLeftovers(entries, checks), null);
        }
        catch (Exception ex)
        {
            // A clean-up that fails past its own handling leaves the checks standing.
            return new Outcome(checks, hotBytes, null, ex);
        }
    }

    // Temporary files of earlier starts and partial downloads of anything not wanted now; never fatal. Returns what
    // to log, if anything.
    private static (LogLevel, string)? RemoveLeftovers(List<AndroidPatchList.Entry> entries, (bool Cached, Exception? Error)[] checks)
    {
        try
        {
            var removed = AndroidPatchCache.RemoveLeftovers(entries.Where((_, i) => !checks[i].Cached && checks[i].Error is null));
            return removed > 0 ? (LogLevel.Info, $"removed {removed} leftover file(s) of earlier starts from the cache") : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (LogLevel.Warning, "cache clean-up skipped: " + PatchSession.Reason(ex));
        }
    }
}
