using System.Collections;
using Qel.Patching;

/// <summary>
/// The boot's patch work, with nothing of the screen in it: reads the URL settings, fetches the patch list and its
/// signature, verifies and parses the list, brings the patch cache up to date with it (beginning again when the CDN
/// publishes meanwhile) and reads the hot assembly back from the cache; without a list from the CDN, the copy
/// shipped in the package. It reports what it does through <c>report</c>, as it happens, and ends with
/// <see cref="Result"/>, or with none after reporting the failure that ended it. A step routine: run it by yielding
/// it; it waits only where the work does, so the boot keeps its frames.
/// </summary>
/// <param name="options">The host's options: patch server, transfers at once, the key lists are checked against.</param>
/// <param name="sceneBase">The CDN base set in the scene's data; when not empty no URL file is read.</param>
/// <param name="http">The transport of every request.</param>
/// <param name="report">Gets each event as it happens.</param>
internal sealed class PatchSession(PatcherOptions options, string sceneBase, HttpTransport http, Action<PatchEvent> report) : PatchStep
{
    /// <summary>What the boot goes on with; none when the work failed (the failure was reported).</summary>
    public PatchResult? Result { get; private set; }

    protected override IEnumerator Run()
    {
        HotCatalog.ClearPatchCachePreference();
        var settings = new PatchUrlSettings(sceneBase, options.PatchUrl, http);
        yield return settings;
        var cdnBase = settings.CdnBase;
        if (cdnBase.Length > 0)
        {
            report(new PatchEvent.Progress(0.12f));
            report(new PatchEvent.Status("CDN patch list..."));
            byte[]? listBytes = null;
            if (settings.CdnUsable)
            {
                var list = PatchFetch.List(cdnBase, http);
                yield return list;
                listBytes = list.Body;
            }

            if (listBytes is null)
            {
                report(new PatchEvent.Status("CDN unreachable -> local"));
            }
            else
            {
                var sig = PatchFetch.Signature(cdnBase, http);
                yield return sig;
                var update = new PatchCacheUpdate(cdnBase, listBytes, sig.Body, options, http, report);
                yield return update;
                if (update.List is not { } verified)
                {
                    yield break;
                }

                // The content catalog system reads from the cache now.
                HotCatalog.SetPatchCacheFromList(verified);
                if (HotDllFromCache(verified, update.CheckedHotDll) is { } hotDll)
                {
                    Result = new PatchResult(hotDll, verified);
                }

                yield break;
            }
        }

        report(new PatchEvent.Progress(0.5f));
        report(new PatchEvent.Status("Local DLL..."));
        var shipped = new StreamingRead(ScrPatcher.HotDllStreamingRel, http);
        yield return shipped;
        Result = new PatchResult(shipped.Bytes, null);
    }

    /// <summary>
    /// The hot assembly from the updated cache, checked against the list's digest; none when the work ends here.
    /// <paramref name="checkedDll"/> are the bytes the cache check read and matched, when no download followed: they
    /// need no second read nor hash, while a file downloaded now is read back.
    /// </summary>
    private byte[]? HotDllFromCache(AndroidPatchList.Document list, byte[]? checkedDll)
    {
        var files = list.Files;
        var hot = PatchCacheCheck.HotEntryIndex(files);
        if (hot < 0)
        {
            return Fail("Patch list missing " + ScrPatcher.HotDllFileName, PatchFailureKind.Other);
        }

        if (checkedDll is not null)
        {
            return checkedDll;
        }

        var hotEntry = files[hot];
        byte[]? cachedDll;
        try
        {
            if (hotEntry.Sha256 is null || !AndroidPatchCache.TryRead(ScrPatcher.HotDllFileName, out cachedDll) || cachedDll is null)
            {
                return Fail("Patch list missing " + ScrPatcher.HotDllFileName, PatchFailureKind.Other);
            }
        }
        catch (Exception ex)
        {
            return Fail("Cache read fail: " + ScrPatcher.HotDllFileName + " (" + Reason(ex) + ")", PatchFailureKind.Other);
        }

        return AndroidPatchList.Sha256Equals(AndroidPatchList.Sha256Bytes(cachedDll), hotEntry.Sha256)
            ? cachedDll
            : Fail("hot dll hash fail", PatchFailureKind.Integrity);
    }

    private byte[]? Fail(string text, PatchFailureKind kind)
    {
        report(new PatchEvent.Failed(text, kind));
        return null;
    }

    /// <summary>An error as a failure text gives it: its kind and its message.</summary>
    internal static string Reason(Exception ex) => ex.GetType().Name + ": " + ex.Message;
}
