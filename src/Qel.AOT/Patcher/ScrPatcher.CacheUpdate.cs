using System.Collections;
using Qel.Engine;
using Qel.Patching;

public partial class ScrPatcher
{
    /// <summary>Transfers at once unless the command line says otherwise.</summary>
    public const int DefaultMaxTransfers = PatchFiles.DefaultMaxTransfers;

    /// <summary>Times per start the walk begins again because the CDN published another patch while it ran.</summary>
    public const int MaxPatchRestarts = 2;

    /// <summary>
    /// Verifies the fetched list against its signature, brings the cache up to date from it and gives the verified
    /// list to <paramref name="onReady"/>; on a failure it shows the failure instead. A failure that a publish in
    /// progress causes (a signature that does not fit the list, a file whose digest or size does not match, a file
    /// the server no longer has) is checked once more a second later against the CDN's current pair: when that pair
    /// verifies and is another list, the walk begins again with it, at most <see cref="MaxPatchRestarts"/> times;
    /// otherwise the failure stands. <paramref name="onReady"/> also gets the hot assembly's bytes when its check read
    /// them and nothing replaced the file since (their digest is the listed one), else none.
    /// </summary>
    private IEnumerator VerifyListAndUpdateCache(string cdnBase, byte[] listBytes, byte[]? sigBytes, Action<AndroidPatchList.Document, byte[]?> onReady)
    {
        var restarts = 0;
        while (true)
        {
            if (sigBytes is null || !VerifyListSignature(listBytes, sigBytes))
            {
                (byte[] List, byte[] Sig)? next = null;
                if (restarts < MaxPatchRestarts)
                {
                    yield return RefetchPatch(cdnBase, listBytes, requireOtherList: false, p => next = p);
                }

                if (next is not { } signed)
                {
                    FatalDialog("patch sig fail");
                    yield break;
                }

                AnnounceRestart(++restarts, "the signature did not fit the list");
                (listBytes, sigBytes) = signed;
                continue;
            }

            if (!AndroidPatchList.TryParse(listBytes, out var patchDoc, out _))
            {
                FatalDialog("patch list fail");
                yield break;
            }

            GameAOT.patchId = patchDoc.PatchId;
            SetStatus("patchId ok");

            // One existence-and-digest check per entry, on every core, while frames go on. The hot assembly's check
            // reads its file whole and keeps it, so the bytes loaded are the ones hashed, once.
            var entries = patchDoc.Files;
            (bool Cached, Exception? Error)[]? checks = null;
            byte[]? hotBytes = null;
            Exception? checkFault = null;
            (LogLevel Level, string Text)? cleanUp = null;
            var checking = Task.Run(() =>
            {
                try
                {
                    checks = AndroidPatchCache.CheckAll(entries, HotEntryIndex(entries), out hotBytes);
                    cleanUp = RemoveLeftovers(entries, checks);
                }
                catch (Exception ex)
                {
                    checkFault = ex;
                }
            });
            yield return Wait.ForTask(checking);
            if (cleanUp is { } said)
            {
                Log.Write(said.Level, "[ScrPatcher] " + said.Text);
            }

            if (checks is null)
            {
                FailStatus("Cache read fail: " + AndroidPatchCache.RootFolder + " (" + Reason(checkFault!) + ")");
                yield break;
            }

            // Applied in list order: the first entry that cannot be read stops the boot, as a walk would.
            var missing = new List<int>();
            for (var i = 0; i < entries.Count; i++)
            {
                if (checks[i].Error is { } readFault)
                {
                    FailStatus("Cache read fail: " + entries[i].RelPath + " (" + Reason(readFault) + ")");
                    yield break;
                }

                if (!checks[i].Cached)
                {
                    missing.Add(i);
                }
            }

            checks = null;
            if (missing.Count > 0)
            {
                // Any download may replace the file checked (an entry of the same path, or of a name the file system
                // folds onto it): the hot assembly is then read back from the cache and hashed after the downloads.
                hotBytes = null;
                var fetched = false;
                DownloadFailure? failure = null;
                yield return DownloadMissing(cdnBase, entries, missing, () => fetched = true, f => failure = f);
                if (failure is { } failed)
                {
                    (byte[] List, byte[] Sig)? next = null;
                    if (restarts < MaxPatchRestarts && MayBeAPublish(failed.Event))
                    {
                        yield return RefetchPatch(cdnBase, listBytes, requireOtherList: true, p => next = p);
                    }

                    if (next is not { } newer)
                    {
                        ShowDownloadFailure(failed.Entry, failed.Url, failed.Event);
                        yield break;
                    }

                    AnnounceRestart(++restarts, failed.Entry.RelPath + ": " + failed.Event.Cause);
                    (listBytes, sigBytes) = newer;
                    continue;
                }

                if (!fetched)
                {
                    yield break;
                }
            }

            onReady(patchDoc, hotBytes);
            yield break;
        }
    }

    /// <summary>The index of the hot assembly's entry: the first listed exactly as <see cref="HotDllFileName"/>, or -1.</summary>
    private static int HotEntryIndex(List<AndroidPatchList.Entry> files) =>
        files.FindIndex(f => string.Equals(f.RelPath, HotDllFileName, StringComparison.Ordinal));

    // A file whose digest or size does not match the list, or that the server no longer has: what a player sees when
    // the studio publishes into the folder the player is booting from.
    private static bool MayBeAPublish(FileTransferEvent failure) =>
        failure.Failure is FileFailureKind.Digest or FileFailureKind.Size || (failure.Failure == FileFailureKind.Transfer && failure.Status == 404);

    /// <summary>
    /// After a second of real time, fetches the CDN's list and signature again; <paramref name="onSigned"/> gets them
    /// when they verify (and, with <paramref name="requireOtherList"/>, differ from <paramref name="inUse"/>).
    /// </summary>
    private IEnumerator RefetchPatch(string cdnBase, byte[] inUse, bool requireOtherList, Action<(byte[] List, byte[] Sig)> onSigned)
    {
        yield return Wait.RealSeconds(1);
        byte[]? list = null;
        byte[]? sig = null;
        yield return HttpGetBytes(cdnBase + AndroidPatchList.FileName, ListTimeoutSec, b => list = b, () => { }, MaxListBytes);
        if (list is null)
        {
            yield break;
        }

        yield return HttpGetBytes(cdnBase + AndroidPatchList.SigFileName, ListTimeoutSec, b => sig = b, () => { }, MaxSigBytes);
        if (sig is null || !VerifyListSignature(list, sig) || (requireOtherList && list.AsSpan().SequenceEqual(inUse)))
        {
            yield break;
        }

        onSigned((list, sig));
    }

    private void AnnounceRestart(int restart, string why)
    {
        Log.Info($"[ScrPatcher] the CDN serves another signed patch list ({why}): walking it, restart {restart} of {MaxPatchRestarts}");
        SetStatus("patch changed, again...");
    }

    // Temporary files of earlier starts and partial downloads of anything not wanted now; never fatal. Returns what
    // to log (on the main thread), if anything.
    private static (LogLevel, string)? RemoveLeftovers(List<AndroidPatchList.Entry> entries, (bool Cached, Exception? Error)[] checks)
    {
        try
        {
            var removed = AndroidPatchCache.RemoveLeftovers(entries.Where((_, i) => !checks[i].Cached && checks[i].Error is null));
            return removed > 0 ? (LogLevel.Info, $"removed {removed} leftover file(s) of earlier starts from the cache") : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (LogLevel.Warning, "cache clean-up skipped: " + Reason(ex));
        }
    }

    /// <summary>
    /// Fetches the entries at <paramref name="missing"/> (indexes into <paramref name="entries"/>, in list order) into
    /// the cache, applying every finished transfer each frame: "DL " + name as each starts, the bar as each is in
    /// place. Calls <paramref name="onDone"/> once every file is in place, or <paramref name="onFailed"/> with the
    /// failure that ended the batch; a path the cache refuses it shows itself.
    /// </summary>
    private IEnumerator DownloadMissing(string cdnBase, List<AndroidPatchList.Entry> entries, List<int> missing, Action onDone, Action<DownloadFailure> onFailed)
    {
        var jobs = new List<FileJob>(missing.Count);
        var root = AndroidPatchCache.RootPath;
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

            var url = PatchFileUrl(cdnBase, e.RelPath);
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
        using var batch = new FileTransferBatch(jobs, new FileTransferOptions { MaxTransfers = Math.Max(1, Options.MaxTransfers), StallSeconds = FileTimeoutSec, Client = EngineHost.Current.Http.Client, Time = EngineHost.Current.Http.Time, Background = EngineHost.CurrentBackground });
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
                        LogReuse(e, ev.Reuse);
                        done++;
                        SetProgress(0.15f + (0.55f * done / need));
                        break;
                    default:
                        onFailed(new DownloadFailure(e, batch.Jobs[ev.Index].Location, ev));
                        yield break;
                }
            }

            ShowBytes(batch.BytesDone, batch.BytesTotal, batch.BytesFetched);
            if (done < jobs.Count)
            {
                yield return NextPoll();
            }
        }

        if (refused is not null)
        {
            FailStatus(refused);
            yield break;
        }

        onDone();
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

    private sealed record DownloadFailure(AndroidPatchList.Entry Entry, string Url, FileTransferEvent Event);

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

    /// <summary>
    /// A wait for a step routine that applies the batch's events once per frame: it lasts one frame, and counts
    /// as waiting on the batch, so a headless fast run with nothing else to do holds its next frame until the
    /// batch has ended instead of stepping frames while the files come.
    /// </summary>
    private static Wait NextPoll() => Wait.UntilBackground(static () => true);

}
