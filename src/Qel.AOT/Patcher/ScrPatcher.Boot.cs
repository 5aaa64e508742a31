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
        var load = new AotMetadataLoad(Engine.Http, Show);
        yield return load;
        onErr(load.Error);
    }

    private IEnumerator BootSteps()
    {
        SetVersionUi();
        SetProgress(0.05f);
        yield return null;

        var patch = new PatchSession(Options, patchCdnBaseUrl, Engine.Http, Show);
        yield return patch;
        if (patch.Result is not { } result)
        {
            yield break;
        }

        SetProgress(0.72f);
        SetStatus("AOT meta...");
        var meta = new AotMetadataLoad(Engine.Http, Show);
        yield return meta;
        if (meta.Error is { } metaErr)
        {
            FailStatus("AOT meta: " + metaErr);
            yield break;
        }

        if (result.HotDll is not { Length: > 0 } hotDll)
        {
            FailStatus("No HotUpdate.dll (CDN down and no local streaming-assets Patch copy)");
            yield break;
        }

        // The frame's pause lets the loading text be drawn before the load holds the frame.
        SetProgress(0.8f);
        SetStatus(result.FromCdn ? "Loading HotUpdate (CDN)..." : "Loading HotUpdate (local)...");
        yield return null;
        if (LoadHotAssembly(hotDll) is { } hotErr)
        {
            FailStatus("HotLoad: " + hotErr);
            yield break;
        }

        yield return FinishWithCatalogThenLogin(null, false);
    }

    /// <summary>Loads the hot assembly and runs its after-boot hook; the error, or none.</summary>
    private string? LoadHotAssembly(byte[] hotDll)
    {
        try
        {
            HotBridge.RegisterHotAssembly(RuntimeAssemblies.Load(hotDll));
            SetStatus("AfterHotLoad...");
            return HotBridge.TryAfterAotBoot();
        }
        catch (Exception ex)
        {
            Log.Error("[ScrPatcher] Assembly.Load: " + ex);
            return ex.ToString();
        }
    }
}
