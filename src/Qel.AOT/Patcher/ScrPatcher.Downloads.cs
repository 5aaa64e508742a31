using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;

public partial class ScrPatcher
{
    /// <summary>Transfers at once while the cache is brought up to date (the game's --max-transfers); 1 fetches one file after another.</summary>
    public static int MaxTransfers = DefaultMaxTransfers;

    /// <summary>Transfers at once unless the command line says otherwise.</summary>
    public const int DefaultMaxTransfers = 8;

    /// <summary>
    /// Fetches the entries at <paramref name="missing"/> (indexes into <paramref name="entries"/>, in list order) into
    /// the cache, applying every finished transfer each frame: "DL " + name as each starts, the bar as each is in
    /// place. Calls <paramref name="onDone"/> once every file is in place; on a failure it shows the failure instead.
    /// </summary>
    private IEnumerator DownloadMissing(string cdnBase, List<AndroidPatchList.Entry> entries, List<int> missing, Action onDone)
    {
        var jobs = new List<FileJob>(missing.Count);
        string? refused = null;
        foreach (var i in missing)
        {
            var e = entries[i];
            if (!AndroidPatchCache.TryFilePath(e.RelPath, out var target, out var reason) || target == AndroidPatchCache.RootPath)
            {
                // Nothing at or after a path that cannot be stored is fetched, as a walk would stop there.
                refused = "Cache write fail: " + e.RelPath + " (ArgumentException: " + (reason ?? "the cache root itself cannot be written as a file") + ")";
                break;
            }

            jobs.Add(new FileJob(PatchFileUrl(cdnBase, e.RelPath), Math.Max(0, e.Size), e.Sha256)
            {
                TargetPath = target,
                PartialPath = AndroidPatchCache.PartialPath(e.RelPath, e.Sha256),
            });
        }

        var need = missing.Count;
        var done = 0;
        using var batch = new FileTransferBatch(jobs, new FileTransferOptions { MaxTransfers = Math.Max(1, MaxTransfers), StallSeconds = FileTimeoutSec });
        batch.Start();
        while (done < jobs.Count)
        {
            while (batch.TryTake(out var ev))
            {
                var e = entries[missing[ev.Index]];
                switch (ev.Kind)
                {
                    case FileTransferEventKind.Started:
                        SetStatus("DL " + FileNameOf(e.RelPath));
                        break;
                    case FileTransferEventKind.Completed:
                        done++;
                        SetProgress(0.15f + (0.55f * done / need));
                        break;
                    default:
                        ShowBytes(batch.BytesDone, batch.BytesTotal, batch.BytesFetched);
                        ShowDownloadFailure(e, batch.Jobs[ev.Index].Location, ev);
                        yield break;
                }
            }

            ShowBytes(batch.BytesDone, batch.BytesTotal, batch.BytesFetched);
            if (done < jobs.Count)
            {
                yield return null;
            }
        }

        if (refused is not null)
        {
            FailStatus(refused);
            yield break;
        }

        onDone();
    }

    private void ShowDownloadFailure(AndroidPatchList.Entry e, string url, FileTransferEvent ev)
    {
        switch (ev.Failure)
        {
            case FileFailureKind.Digest:
                FatalDialog("CDN hash fail " + e.RelPath);
                Log.Error("[ScrPatcher] GET " + url + ": " + ev.Cause);
                break;
            case FileFailureKind.Write:
                FailStatus("Cache write fail: " + e.RelPath + " (" + ev.Cause + ")");
                break;
            default:
                FailStatus("CDN DL fail: " + e.RelPath + " fail");
                Log.Error("[ScrPatcher] GET " + url + ": " + ev.Cause);
                break;
        }
    }
}
