using System.Collections;
using Qel.Engine;
using Qel.Patching;

/// <summary>The failure that ended a batch: the entry, the URL it was fetched from, and the batch's event.</summary>
internal sealed record DownloadFailure(AndroidPatchList.Entry Entry, string Url, FileTransferEvent Event);

/// <summary>
/// Fetches the entries at <c>missing</c> (indexes into <c>entries</c>, in list order) into the cache,
/// <c>maxTransfers</c> at once, applying every finished transfer each frame: "DL " + name as each starts, the bar as
/// each is in place, the byte counts each frame. It ends with every file in place, or with <see cref="Failure"/>, or
/// with <see cref="Refused"/> when a path cannot be stored: nothing at or after it is fetched, as a walk would stop there.
/// </summary>
internal sealed class PatchDownload(string cdnBase, List<AndroidPatchList.Entry> entries, List<int> missing, int maxTransfers, HttpTransport http, Action<PatchEvent> report) : PatchStep
{
    public DownloadFailure? Failure { get; private set; }

    /// <summary>The failure text of a path the cache refuses, once every file before it is in place.</summary>
    public string? Refused { get; private set; }

    protected override IEnumerator Run()
    {
        var jobs = new List<FileJob>(missing.Count);
        var root = AndroidPatchCache.RootPath;
        string? refused = null;
        foreach (var i in missing)
        {
            var e = entries[i];
            if (!AndroidPatchCache.TryFilePath(e.RelPath, out var target, out var reason) || target == AndroidPatchCache.RootPath)
            {
                refused = "Cache write fail: " + e.RelPath + " (ArgumentException: " + (reason ?? "the cache root itself cannot be written as a file") + ")";
                break;
            }

            var url = PatchFiles.PatchFileUrl(cdnBase, e.RelPath);
            jobs.Add(new FileJob(url, Math.Max(0, e.Size), e.Sha256)
            {
                TargetPath = target,
                PartialPath = AndroidPatchCache.PartialPath(e.RelPath, e.Sha256),
                CacheRoot = root,

                // Used on a web CDN only: a file:// one is read whole from its own disk anyway.
                IndexLocation = url + ChunkIndex.Suffix,
            });
        }

        var need = missing.Count;
        var done = 0;
        using var batch = new FileTransferBatch(jobs, new FileTransferOptions { MaxTransfers = maxTransfers, StallSeconds = PatchFiles.FileTimeoutSec, Client = http.Client, Time = http.Time, Background = EngineHost.Current.Background });
        batch.Start();
        while (done < jobs.Count)
        {
            while (batch.TryTake(out var ev))
            {
                var e = entries[missing[ev.Index]];
                switch (ev.Kind)
                {
                    case FileTransferEventKind.Started:
                        report(new PatchEvent.Status("DL " + FileNameOf(e.RelPath)));
                        break;
                    case FileTransferEventKind.Completed:
                        LogReuse(e, ev.Reuse);
                        done++;
                        report(new PatchEvent.Progress(0.15f + (0.55f * done / need)));
                        break;
                    default:
                        Failure = new DownloadFailure(e, batch.Jobs[ev.Index].Location, ev);
                        yield break;
                }
            }

            report(new PatchEvent.Bytes(batch.BytesDone, batch.BytesTotal, batch.BytesFetched));
            if (done < jobs.Count)
            {
                yield return NextPoll();
            }
        }

        Refused = refused;
    }

    /// <summary>
    /// A wait that applies the batch's events once per frame: it lasts one frame, and counts as waiting on the batch,
    /// so a headless fast run with nothing else to do holds its next frame until the batch has ended instead of
    /// stepping frames while the files come.
    /// </summary>
    private static Wait NextPoll() => Wait.UntilBackground(static () => true);

    private static string FileNameOf(string relPath)
    {
        var slash = relPath.LastIndexOf('/');
        return slash < 0 ? relPath : relPath[(slash + 1)..];
    }

    // What an earlier version of a file saved, or why it did not.
    private static void LogReuse(AndroidPatchList.Entry e, ChunkReuse? reuse)
    {
        if (reuse is null)
        {
            return;
        }

        Log.Info(reuse.Fallback is { } why
            ? "[ScrPatcher] " + e.RelPath + ": fetched the whole file (" + why + ")"
            : "[ScrPatcher] " + e.RelPath + ": reused " + ByteLine.Size(reuse.ReusedBytes) + " of " + ByteLine.Size(Math.Max(0, e.Size)) + ", fetched " + ByteLine.Size(reuse.FetchedBytes));
    }
}
