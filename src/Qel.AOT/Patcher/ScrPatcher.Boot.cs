using System.Collections;
using Qel.Engine;
using Qel.Runtime;

public partial class ScrPatcher
{
    /// <summary>The boot sequence. Whatever a step raises ends it with a failure text on screen, never silently.</summary>
    protected IEnumerator BootCo() =>
        new GuardedRoutine(BootSteps(), ex => FailStatus("Boot step failed: " + ex));

    /// <summary>Loads the supplementary metadata of every name of <see cref="HotBridge.PatchedAotDllNames"/> from the package; <paramref name="onErr"/> gets null or the error.</summary>
    protected IEnumerator LoadAotMetadataCo(Action<string?> onErr)
    {
        var list = HotBridge.PatchedAotDllNames;
        if (list is null || list.Count == 0)
        {
            onErr(null);
            yield break;
        }

        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var dllName = list[i];
            SetStatus("AOT " + dllName);
            byte[]? bytes = null;
            string? ioErr = null;
            yield return LoadStreamingBytes(AotMetaStreamingRel + dllName + ".bytes", b => bytes = b, e => ioErr = e);
            if (bytes is null || bytes.Length == 0)
            {
                onErr("missing: " + dllName + (ioErr is null ? "" : " (" + ioErr + ")"));
                yield break;
            }

            var err = HotBridge.LoadAotMetadata(bytes, dllName);
            if (err is not null)
            {
                onErr(err);
                yield break;
            }

            SetProgress(0.72f + (0.06f * (i + 1) / n));
        }

        onErr(null);
    }

    /// <summary>What the boot's steps have found so far; a step that ends the boot sets <see cref="Ended"/> after showing why.</summary>
    private sealed class BootRun
    {
        public string CdnBase = "";
        public bool CdnUsable;
        public bool CdnReached;
        public byte[]? ListBytes;
        public byte[]? SigBytes;
        public AndroidPatchList.Document? PatchDoc;
        public byte[]? HotDll;

        /// <summary>The hot assembly's bytes as the cache check read and matched them; none when a download followed.</summary>
        public byte[]? CheckedHotDll;
        public bool Ended;
    }

    private IEnumerator BootSteps()
    {
        SetVersionUi();
        SetProgress(0.05f);
        HotCatalog.ClearPatchCachePreference();
        yield return null;

        var run = new BootRun();
        yield return UrlSettingsCo(run);
        if (run.CdnBase.Length > 0)
        {
            yield return PatchListCo(run);
            if (run.ListBytes is not null)
            {
                yield return CacheUpdateCo(run);
                if (run.Ended || !HotDllFromCache(run))
                {
                    yield break;
                }
            }
        }

        if (run.HotDll is null)
        {
            yield return HotDllFromPackageCo(run);
        }

        SetProgress(0.72f);
        SetStatus("AOT meta...");
        string? metaErr = null;
        yield return LoadAotMetadataCo(e => metaErr = e);
        if (metaErr is not null)
        {
            FailStatus("AOT meta: " + metaErr);
            yield break;
        }

        if (run.HotDll is null || run.HotDll.Length == 0)
        {
            FailStatus("No HotUpdate.dll (CDN down and no local streaming-assets Patch copy)");
            yield break;
        }

        yield return HotAssemblyCo(run);
        if (run.Ended)
        {
            yield break;
        }

        yield return FinishWithCatalogThenLogin(null, false);
    }

    /// <summary>Reads the CDN base and the service addresses. A base that is no URL is said once, by its source, and then fails as an unreachable one.</summary>
    private IEnumerator UrlSettingsCo(BootRun run)
    {
        var cdnBase = patchCdnBaseUrl;
        var cdnSource = nameof(patchCdnBaseUrl);
        if (string.IsNullOrEmpty(cdnBase))
        {
            string? urlFromFile = null;
            if (Options.PatchUrl is { } patchUrl)
            {
                urlFromFile = patchUrl;
                cdnSource = "--patch-url";
            }
            else
            {
                yield return LoadStreamingText(PatchUrlStreamingRel, t => urlFromFile = t, NotRead(PatchUrlStreamingRel));
                cdnSource = PatchUrlStreamingRel + StreamingSource;
            }

            cdnBase = string.IsNullOrEmpty(urlFromFile) ? "" : urlFromFile.Trim();
        }

        run.CdnUsable = CheckServerUrl(cdnSource, cdnBase);
        if (cdnBase.Length > 0 && !cdnBase.EndsWith('/'))
        {
            cdnBase += "/";
        }

        run.CdnBase = cdnBase;
        yield return LoadStreamingText(ApiUrlStreamingRel, t => GameAOT.apiUrl = SettingUrl(ApiUrlStreamingRel, t), NotRead(ApiUrlStreamingRel));
        yield return LoadStreamingText(SiteUrlStreamingRel, t => GameAOT.siteUrl = SettingUrl(SiteUrlStreamingRel, t), NotRead(SiteUrlStreamingRel));
    }

    /// <summary>Fetches the patch list and, when the CDN gave one, its signature; no list means the local copy is used.</summary>
    private IEnumerator PatchListCo(BootRun run)
    {
        SetProgress(0.12f);
        SetStatus("CDN patch list...");
        byte[]? listBytes = null;
        if (run.CdnUsable)
        {
            yield return HttpGetBytes(run.CdnBase + AndroidPatchList.FileName, ListTimeoutSec, b => listBytes = b, () => { }, MaxListBytes);
        }

        if (listBytes is null || listBytes.Length == 0)
        {
            SetStatus("CDN unreachable -> local");
            yield break;
        }

        run.CdnReached = true;
        run.ListBytes = listBytes;
        yield return HttpGetBytes(run.CdnBase + AndroidPatchList.SigFileName, ListTimeoutSec, b => run.SigBytes = b, () => { }, MaxSigBytes);
    }

    /// <summary>Verifies the list and brings the patch cache up to date with it; the content catalog system then reads from the cache.</summary>
    private IEnumerator CacheUpdateCo(BootRun run)
    {
        var listBytes = run.ListBytes!;

        // The list may be large; the boot holds it no longer than the check and the update need it.
        run.ListBytes = null;
        var sigBytes = run.SigBytes;
        run.SigBytes = null;
        yield return VerifyListAndUpdateCache(run.CdnBase, listBytes, sigBytes, (d, hotBytes) => (run.PatchDoc, run.CheckedHotDll) = (d, hotBytes));
        if (run.PatchDoc is null)
        {
            run.Ended = true;
            yield break;
        }

        HotCatalog.SetPatchCacheFromList(run.PatchDoc);
    }

    /// <summary>Takes the hot assembly from the updated cache, checked against the list's digest; false when the boot ends here.</summary>
    private bool HotDllFromCache(BootRun run)
    {
        var files = run.PatchDoc!.Files;
        var hot = HotEntryIndex(files);
        if (hot < 0)
        {
            FailStatus("Patch list missing " + HotDllFileName);
            return false;
        }

        // Bytes the cache check read and matched need no second read nor hash; a file downloaded now is read back.
        if (run.CheckedHotDll is { } checkedDll)
        {
            run.CheckedHotDll = null;
            run.HotDll = checkedDll;
            return true;
        }

        var hotEntry = files[hot];
        byte[]? cachedDll;
        try
        {
            if (hotEntry.Sha256 is null || !AndroidPatchCache.TryRead(HotDllFileName, out cachedDll) || cachedDll is null)
            {
                FailStatus("Patch list missing " + HotDllFileName);
                return false;
            }
        }
        catch (Exception ex)
        {
            FailStatus("Cache read fail: " + HotDllFileName + " (" + Reason(ex) + ")");
            return false;
        }

        if (!AndroidPatchList.Sha256Equals(AndroidPatchList.Sha256Bytes(cachedDll), hotEntry.Sha256))
        {
            FatalDialog("hot dll hash fail");
            return false;
        }

        run.HotDll = cachedDll;
        return true;
    }

    /// <summary>Reads the hot assembly shipped in the package, for a boot the CDN did not serve.</summary>
    private IEnumerator HotDllFromPackageCo(BootRun run)
    {
        SetProgress(0.5f);
        SetStatus("Local DLL...");
        yield return LoadStreamingBytes(HotDllStreamingRel, b => run.HotDll = b, _ => { });
    }

    /// <summary>Loads the hot assembly and runs its after-boot hook; the frame's pause lets the loading text be drawn before the load holds the frame.</summary>
    private IEnumerator HotAssemblyCo(BootRun run)
    {
        SetProgress(0.8f);
        SetStatus(run.CdnReached ? "Loading HotUpdate (CDN)..." : "Loading HotUpdate (local)...");
        yield return null;
        string? err;
        try
        {
            var asm = RuntimeAssemblies.Load(run.HotDll!);
            HotBridge.RegisterHotAssembly(asm);
            SetStatus("AfterHotLoad...");
            err = HotBridge.TryAfterAotBoot();
        }
        catch (Exception ex)
        {
            err = ex.ToString();
            Log.Error("[ScrPatcher] Assembly.Load: " + err);
        }

        run.HotDll = null;
        if (err is not null)
        {
            FailStatus("HotLoad: " + err);
            run.Ended = true;
        }
    }

    /// <summary>Shows an integrity failure and opens the dialog whose button quits the game.</summary>
    private void FatalDialog(string text)
    {
        SetProgress(1);
        SetStatus(text);
        try
        {
            DlgOKAOT.OpenDlg(RedownloadMsg, _ => EngineHost.Current.App.Quit(), 0, null, null);
        }
        catch (Exception ex)
        {
            // Without the dialog the text must still read as final.
            Log.Error("[ScrPatcher] OpenDlg: " + ex);
            FailStatus(text);
        }
    }

    /// <summary>A service address from a URL file: kept as the file has it (normalised), with a warning when it is no URL.</summary>
    private static string SettingUrl(string relPath, string text)
    {
        CheckServerUrl(relPath + StreamingSource, text.Trim());
        return BaseUrl(text);
    }

    // A URL setting that cannot be read keeps its default; the log says why.
    private static Action<string> NotRead(string rel) => err => Log.Info("[ScrPatcher] " + rel + " not read: " + err);

    private static string FileNameOf(string relPath)
    {
        var slash = relPath.LastIndexOf('/');
        return slash < 0 ? relPath : relPath[(slash + 1)..];
    }

    private static string Reason(Exception ex) => ex.GetType().Name + ": " + ex.Message;
}
