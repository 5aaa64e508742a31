using System.Collections;
using Qel.Engine;
using Qel.Patching;

/// <summary>
/// Verifies a fetched list against its signature and brings the cache up to date from it; <see cref="List"/> is the
/// verified list once it has, else none after the failure was reported. A failure that a publish in progress causes
/// (a signature that does not fit the list, a file whose digest or size does not match, a file the server no longer
/// has) is checked once more a second later against the CDN's current pair: when that pair verifies and is another
/// list, the walk begins again with it, at most <see cref="ScrPatcher.MaxPatchRestarts"/> times; otherwise the
/// failure stands.
/// </summary>
internal sealed class PatchCacheUpdate(string cdnBase, byte[] listBytes, byte[]? sigBytes, PatcherOptions options, HttpTransport http, Action<PatchEvent> report) : PatchStep
{
    /// <summary>The verified list, once the cache holds every file of it.</summary>
    public AndroidPatchList.Document? List { get; private set; }

    /// <summary>
    /// The hot assembly's bytes when its check read them and nothing replaced the file since (their digest is the
    /// listed one), else none.
    /// </summary>
    public byte[]? CheckedHotDll { get; private set; }

    protected override IEnumerator Run()
    {
        var (list, sig) = (listBytes, sigBytes);
        var restarts = 0;
        while (true)
        {
            if (sig is null || !Verifies(options.SignatureKey, list, sig))
            {
                (byte[] List, byte[] Sig)? next = null;
                if (restarts < ScrPatcher.MaxPatchRestarts)
                {
                    var again = new PatchRefetch(cdnBase, list, requireOtherList: false, options.SignatureKey, http);
                    yield return again;
                    next = again.Signed;
                }

                if (next is not { } signed)
                {
                    Fail("patch sig fail", PatchFailureKind.Integrity);
                    yield break;
                }

                AnnounceRestart(++restarts, "the signature did not fit the list");
                (list, sig) = signed;
                continue;
            }

            if (!AndroidPatchList.TryParse(list, out var patchDoc, out _))
            {
                Fail("patch list fail", PatchFailureKind.Integrity);
                yield break;
            }

            GameAOT.patchId = patchDoc.PatchId;
            report(new PatchEvent.Status("patchId ok"));
            var entries = patchDoc.Files;
            var check = new PatchCacheCheck(entries);
            yield return check;
            if (check.Failure is { } unreadable)
            {
                Fail(unreadable, PatchFailureKind.Other);
                yield break;
            }

            if (check.Missing.Count > 0)
            {
                // Any download may replace the file checked (an entry of the same path, or of a name the file system
                // folds onto it): the hot assembly is then read back from the cache and hashed after the downloads.
                var download = new PatchDownload(cdnBase, entries, check.Missing, options.MaxTransfers, http, report);
                yield return download;
                if (download.Failure is { } failed)
                {
                    (byte[] List, byte[] Sig)? next = null;
                    if (restarts < ScrPatcher.MaxPatchRestarts && MayBeAPublish(failed.Event))
                    {
                        var again = new PatchRefetch(cdnBase, list, requireOtherList: true, options.SignatureKey, http);
                        yield return again;
                        next = again.Signed;
                    }

                    if (next is not { } newer)
                    {
                        FailDownload(failed);
                        yield break;
                    }

                    AnnounceRestart(++restarts, failed.Entry.RelPath + ": " + failed.Event.Cause);
                    (list, sig) = newer;
                    continue;
                }

                if (download.Refused is { } refused)
                {
                    Fail(refused, PatchFailureKind.Other);
                    yield break;
                }
            }
            else
            {
                CheckedHotDll = check.HotBytes;
            }

            List = patchDoc;
            yield break;
        }
    }

    /// <summary>Whether <paramref name="sig"/> is a signature of <paramref name="list"/> by <paramref name="key"/> (none: the built-in key).</summary>
    internal static bool Verifies(PatchPublicKey? key, byte[] list, byte[] sig) =>
        key is { } k
            ? AndroidPatchList.VerifySignature(list, sig, k.Modulus, k.Exponent)
            : AndroidPatchList.VerifySignature(list, sig);

    // A file whose digest or size does not match the list, or that the server no longer has: what a player sees when
    // the studio publishes into the folder the player is booting from.
    private static bool MayBeAPublish(FileTransferEvent failure) =>
        failure.Failure is FileFailureKind.Digest or FileFailureKind.Size || (failure.Failure == FileFailureKind.Transfer && failure.Status == 404);

    private void AnnounceRestart(int restart, string why)
    {
        Log.Info($"[ScrPatcher] the CDN serves another signed patch list ({why}): walking it, restart {restart} of {ScrPatcher.MaxPatchRestarts}");
        report(new PatchEvent.Status("patch changed, again..."));
    }

    private void FailDownload(DownloadFailure failed)
    {
        var (e, url, ev) = failed;
        switch (ev.Failure)
        {
            case FileFailureKind.Digest:
                Fail("CDN hash fail " + e.RelPath, PatchFailureKind.Integrity);
                Log.Error("[ScrPatcher] GET " + url + ": " + ev.Cause);
                break;
            case FileFailureKind.Write:
                Fail("Cache write fail: " + e.RelPath + " (" + ev.Cause + ")", PatchFailureKind.Other);
                break;
            default:
                Fail("CDN DL fail: " + e.RelPath + " fail", PatchFailureKind.Other);
                Log.Error("[ScrPatcher] GET " + url + ": " + ev.Cause);
                break;
        }
    }

    private void Fail(string text, PatchFailureKind kind) => report(new PatchEvent.Failed(text, kind));
}
