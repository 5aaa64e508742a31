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

    private IEnumerator BootSteps()
    {
        // Start.
        SetVersionUi();
        SetProgress(0.05f);
        HotCatalog.ClearPatchCachePreference();
        yield return null;

        // URL settings. A base that is no URL is said once, by its source, and then fails as an unreachable one.
        var cdnBase = patchCdnBaseUrl;
        var cdnSource = nameof(patchCdnBaseUrl);
        if (string.IsNullOrEmpty(cdnBase))
        {
            string? urlFromFile = null;
            if (PatchUrlOverride is not null)
            {
                urlFromFile = PatchUrlOverride;
                cdnSource = "--patch-url";
            }
            else
            {
                yield return LoadStreamingText(PatchUrlStreamingRel, t => urlFromFile = t, NotRead(PatchUrlStreamingRel));
                cdnSource = PatchUrlStreamingRel + StreamingSource;
            }

            cdnBase = string.IsNullOrEmpty(urlFromFile) ? "" : urlFromFile.Trim();
        }

        var cdnUsable = CheckServerUrl(cdnSource, cdnBase);
        if (cdnBase.Length > 0 && !cdnBase.EndsWith('/'))
        {
            cdnBase += "/";
        }

        yield return LoadStreamingText(ApiUrlStreamingRel, t => GameAOT.apiUrl = SettingUrl(ApiUrlStreamingRel, t), NotRead(ApiUrlStreamingRel));
        yield return LoadStreamingText(SiteUrlStreamingRel, t => GameAOT.siteUrl = SettingUrl(SiteUrlStreamingRel, t), NotRead(SiteUrlStreamingRel));

        // Patch list.
        byte[]? dllBytes = null;
        var cdnReached = false;
        if (cdnBase.Length > 0)
        {
            SetProgress(0.12f);
            SetStatus("CDN patch list...");
            byte[]? listBytes = null;
            byte[]? sigBytes = null;
            if (cdnUsable)
            {
                yield return HttpGetBytes(cdnBase + AndroidPatchList.FileName, ListTimeoutSec, b => listBytes = b, () => { }, MaxListBytes);
            }

            if (listBytes is null || listBytes.Length == 0)
            {
                SetStatus("CDN unreachable -> local");
            }
            else
            {
                cdnReached = true;
                yield return HttpGetBytes(cdnBase + AndroidPatchList.SigFileName, ListTimeoutSec, b => sigBytes = b, () => { }, MaxSigBytes);
                AndroidPatchList.Document? patchDoc = null;
                byte[]? checkedDll = null;
                yield return VerifyListAndUpdateCache(cdnBase, listBytes, sigBytes, (d, hotBytes) => (patchDoc, checkedDll) = (d, hotBytes));
                listBytes = null;
                if (patchDoc is null)
                {
                    yield break;
                }

                HotCatalog.SetPatchCacheFromList(patchDoc);

                var hot = HotEntryIndex(patchDoc.Files);
                if (hot < 0)
                {
                    FailStatus("Patch list missing " + HotDllFileName);
                    yield break;
                }

                // Bytes the cache check read and matched need no second read nor hash; a file downloaded now is read back.
                var hotEntry = patchDoc.Files[hot];
                var cachedDll = checkedDll;
                if (cachedDll is null)
                {
                    try
                    {
                        if (hotEntry.Sha256 is null || !AndroidPatchCache.TryRead(HotDllFileName, out cachedDll) || cachedDll is null)
                        {
                            FailStatus("Patch list missing " + HotDllFileName);
                            yield break;
                        }
                    }
                    catch (Exception ex)
                    {
                        FailStatus("Cache read fail: " + HotDllFileName + " (" + Reason(ex) + ")");
                        yield break;
                    }

                    if (!AndroidPatchList.Sha256Equals(AndroidPatchList.Sha256Bytes(cachedDll), hotEntry.Sha256))
                    {
                        FatalDialog("hot dll hash fail");
                        yield break;
                    }
                }

                dllBytes = cachedDll;
            }
        }

        // Local copy.
        if (dllBytes is null)
        {
            SetProgress(0.5f);
            SetStatus("Local DLL...");
            yield return LoadStreamingBytes(HotDllStreamingRel, b => dllBytes = b, _ => { });
        }

        // Supplementary metadata.
        SetProgress(0.72f);
        SetStatus("AOT meta...");
        string? metaErr = null;
        yield return LoadAotMetadataCo(e => metaErr = e);
        if (metaErr is not null)
        {
            FailStatus("AOT meta: " + metaErr);
            yield break;
        }

        if (dllBytes is null || dllBytes.Length == 0)
        {
            FailStatus("No HotUpdate.dll (CDN down and no local streaming-assets Patch copy)");
            yield break;
        }

        // Hot assembly; the frame's pause lets the loading text be drawn before the load holds the frame.
        SetProgress(0.8f);
        SetStatus(cdnReached ? "Loading HotUpdate (CDN)..." : "Loading HotUpdate (local)...");
        yield return null;
        string? err;
        try
        {
            var asm = RuntimeAssemblies.Load(dllBytes);
            HotBridge.RegisterHotAssembly(asm);
            SetStatus("AfterHotLoad...");
            err = HotBridge.TryAfterAotBoot();
        }
        catch (Exception ex)
        {
            err = ex.ToString();
            Log.Error("[ScrPatcher] Assembly.Load: " + err);
        }

        if (err is not null)
        {
            FailStatus("HotLoad: " + err);
            yield break;
        }

        dllBytes = null;
        yield return FinishWithCatalogThenLogin(null, false);
    }

    /// <summary>Shows an integrity failure and opens the dialog whose button quits the game.</summary>
    private void FatalDialog(string text)
    {
        SetProgress(1);
        SetStatus(text);
        try
        {
            DlgOKAOT.OpenDlg(RedownloadMsg, _ => Engine.Current.App.Quit(), 0, null, null);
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
