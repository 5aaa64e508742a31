/*
 * Runs the last leg of the boot: a coroutine readies the content catalog, calls an optional hook,
 * then picks the first screen by the tutorial flag and loads it by type name. A catalog error or a
 * missing type ends the boot on a failure status, while a hook that throws is only logged.
 */
using System.Collections;
using Qel.Engine;

public partial class ScrPatcher
{
    /// <summary>Starts the content catalog system, runs the catalog hook and enters the first game screen.</summary>
    protected IEnumerator FinishWithCatalogThenLogin(string? cdnBaseOrNull, bool tryCatalogUpdate)
    {
        HotCatalog.SetRemoteBase(cdnBaseOrNull);
        SetProgress(0.9f);
        SetStatus("Catalog...");
        string? addrErr = null;
        yield return HotCatalog.InitCo(tryCatalogUpdate, SetStatus, e => addrErr = e);
        // An iterator cannot return a value, so the error comes through the callback; null here
        // lets the boot go on.
        if (addrErr is not null)
        {
            FailStatus("Addr: " + addrErr);
            yield break;
        }

        if (HotBridge.AfterCatalogReady is { } hook)
        {
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                Log.Error("[ScrPatcher] AfterCatalogReady: " + ex);
            }
        }

        SetProgress(1);
        SetStatus(GameAOT.tutorialed ? "Ready -> Login" : "Ready -> Tutorial");
        yield return Wait.RealSeconds(0.15f);
        GoLoginOrFail();
    }

    /// <summary>Enters <c>ScrLogin</c> in "scnStoneTower", or <c>ScrBattleTutorial</c> in "scnMiniCastle" before the tutorial is done.</summary>
    protected void GoLoginOrFail()
    {
        // The flag is read afresh after the wait, so this read decides the screen, not the "Ready"
        // status shown before.
        var (typeName, scene, status) = GameAOT.tutorialed
            ? ("ScrLogin", "scnStoneTower", "ScrLogin...")
            : ("ScrBattleTutorial", "scnMiniCastle", "Tutorial...");
        var t = HotBridge.FindHotType(typeName);
        if (t is null)
        {
            FailStatus(typeName + " type not found after HotUpdate load");
            return;
        }

        SetStatus(status);
        ScrLoader.LoadScene(t, scene);
    }
}
