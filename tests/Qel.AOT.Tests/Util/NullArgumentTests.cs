/*
 * Calls the helpers, the screen base and the scene loader with null or empty arguments, one table
 * row at a time. Each row holds a delegate, the value it must return and the exact error lines it
 * may leave. The theory receives only the row's key, looks the row up, runs it on a fresh
 * UtilWorld and compares both results. An exception from any call fails its case, which is how the
 * rule that nothing is raised into the caller gets checked.
 */
using System.Collections;
using System.Numerics;
using Qel.AOT.Tests.Boot;
using Qel.Engine;

namespace Qel.AOT.Tests.Util;

/// <summary>
/// Hot code hands the helpers, the screen base and the scene loader whatever it has: a null argument is nothing to
/// do, or an empty text, and never an error raised into the caller.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class NullArgumentTests : IDisposable
{
    /// <summary>
    /// The last of three lines logged for a null type name: first the type isn't found, then the
    /// dialog's prefab fails to load, then the dialog reports itself missing.
    /// </summary>
    private const string NoDialog = "[DlgOKAOT] prefab missing (UI/DlgOKMblAOT or UI/DlgOKAOT)";

    private readonly UtilWorld mWorld = new();

    /// <summary>
    /// The probe's list is static and outlives a test, so messages from an earlier one would spoil
    /// the counts.
    /// </summary>
    public NullArgumentTests() => MessageProbe.Received.Clear();

    public void Dispose() => mWorld.Dispose();

    /// <summary>A call with a null argument, what it gives, and the error lines it leaves (none: no error).</summary>
    private sealed record Row(Func<UtilWorld, object?> Call, object? Gives = null, string[]? Errors = null);

    /// <summary>
    /// Two listening levels, so that a row shows both whether a message was sent and how far down
    /// it went.
    /// </summary>
    private static SceneObject Listener(UtilWorld w)
    {
        var root = new SceneObject(w.Engine, "root");
        root.AddComponent<MessageProbe>();
        var child = new SceneObject(w.Engine, "child");
        child.SetParent(root);
        child.AddComponent<MessageProbe>();
        return root;
    }

    private static ScrBase Screen(UtilWorld w) => new SceneObject(w.Engine, "screen").AddComponent<ScrBase>();

    /// <summary>
    /// The delegates run only inside the test, on the world passed in, so building this static
    /// table creates no engine objects. A row without Gives expects null, and one without Errors
    /// expects no error line. A null message or target is dropped, but a null parameter is still
    /// delivered: "root: child:" shows both probes called with an empty value. The keys must be
    /// unique, as they serve as case names and for the lookup. To add a case, add a row.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["SendMessageRecursively(null, msg, depth)"] = new(_ => { UtilAOT.SendMessageRecursively(null, "Ping", 3); return MessageProbe.Received.Count; }, 0),
        ["SendMessageRecursively(go, null, depth)"] = new(w => { UtilAOT.SendMessageRecursively(Listener(w), null, 3); return MessageProbe.Received.Count; }, 0),
        ["SendMessageRecursively(null, msg, param, depth)"] = new(_ => { UtilAOT.SendMessageRecursively(null, "PingWith", 7, 3); return MessageProbe.Received.Count; }, 0),
        ["SendMessageRecursively(go, null, param, depth)"] = new(w => { UtilAOT.SendMessageRecursively(Listener(w), null, 7, 3); return MessageProbe.Received.Count; }, 0),
        ["SendMessageRecursively(go, msg, null param, depth)"] = new(w => { UtilAOT.SendMessageRecursively(Listener(w), "PingWith", null, 0); return string.Join(' ', MessageProbe.Received); }, "root: child:"),
        ["PlayTweenerRecursively(null, ...)"] = new(_ => { UtilAOT.PlayTweenerRecursively(null, true, 3); return null; }),
        ["PlaySound(null, ...)"] = new(_ => UtilAOT.PlaySound(null, true, 1f)),
        ["GetMaxLongLineCharCnt(null)"] = new(_ => UtilAOT.GetMaxLongLineCharCnt(null), 0),
        ["ASSERT(true, null)"] = new(_ => UtilAOT.ASSERT(true, null), false, [""]),
        ["ASSERT(null)"] = new(_ => UtilAOT.ASSERT(null), true, [""]),
        ["SafeCoroutine(null, routine)"] = new(_ => { UtilAOT.SafeCoroutine(null, Count()); return null; }),
        ["SafeCoroutine(comp, null routine)"] = new(w => { UtilAOT.SafeCoroutine(Screen(w), (IEnumerator?)null); return null; }),
        ["SafeCoroutine(null, method)"] = new(_ => { UtilAOT.SafeCoroutine(null, "Count"); return null; }),
        ["SafeCoroutine(comp, null method)"] = new(w => { UtilAOT.SafeCoroutine(Screen(w), (string?)null); return null; }),
        ["LoadSnd(null)"] = new(_ => UtilAOT.LoadSnd(null)),
        ["LoadTextAsset(null)"] = new(_ => UtilAOT.LoadTextAsset(null)),
        ["LoadTexture(null)"] = new(_ => UtilAOT.LoadTexture(null)),
        ["LoadPrefabAsset(null)"] = new(_ => UtilAOT.LoadPrefabAsset(null)),
        ["HasPrefab(null)"] = new(_ => UtilAOT.HasPrefab(null), false),
        ["InstantiatePrefab(null, parent)"] = new(w => UtilAOT.InstantiatePrefab(null, new SceneObject(w.Engine, "parent")), null, ["Failed prefab asset: "]),
        ["InstantiatePrefab(null, worldPos)"] = new(_ => UtilAOT.InstantiatePrefab(null, Vector3.One), null, ["Failed prefab asset: "]),
        ["InstantObj<T>(null, null)"] = new(_ => UtilAOT.InstantObj<UtilMarker>(null, null), null, ["Failed prefab asset: "]),
        ["SetParent(null, parent)"] = new(w => { UtilAOT.SetParent(null, new SceneObject(w.Engine, "parent")); return null; }),
        ["SetParent(child, null)"] = new(w =>
        {
            // A scale other than one and a real parent, so that both effects of the call with null
            // can be seen.
            var child = new SceneObject(w.Engine, "child") { LocalScale = new Vector3(2) };
            child.SetParent(new SceneObject(w.Engine, "parent"));
            UtilAOT.SetParent(child, null);
            // Detached and back to scale one, returned as a tuple so that the row can compare both
            // by value.
            return (child.Parent, child.LocalScale);
        }, ((SceneObject?)null, Vector3.One)),
        ["CMAOT.InstantUI<T>(null, null)"] = new(_ => CMAOT.InstantUI<UtilMarker>(null, null), null, ["Failed prefab asset: UI/"]),
        ["ScrBase.Init(null, null)"] = new(w => { var s = Screen(w); s.Init(null, null); return (s.scnName, ScrBase.activeInst == s); }, ("", true)),
        ["ScrBase.UnloadScene(null)"] = new(w =>
        {
            var s = Screen(w);
            s.UnloadScene(null);
            // 30 frames of 0.05 s make 1.5 s of engine time, so that work put off to later frames
            // also happens before the result is read.
            for (var i = 0; i < 30; i++)
            {
                w.Frame(0.05);
            }

            // The row gives no expected value, so this must be null.
            return ScrBase.activeInst;
        }),
        ["ScrLoader.LoadScene(null type name, scene)"] = new(_ => { ScrLoader.LoadScene((string?)null, "scnB"); return ScrLoader.screenType; }, typeof(ScrLogo), ["[ScrLoader] type not found: ", "Failed prefab asset: UI/DlgOKAOT", NoDialog]),
        ["ScrLoader.LoadScene(type, null scene)"] = new(_ => { ScrLoader.LoadScene(typeof(ScrPatcher), null); return ScrLoader.screenType; }, typeof(ScrLogo), ["[ScrLoader] no scene name for ScrPatcher; nothing is loaded"]),
        ["ScrLoader.LoadScene<T>(empty scene)"] = new(_ => { ScrLoader.LoadScene<ScrPatcher>(""); return ScrLoader.scnName; }, "", ["[ScrLoader] no scene name for ScrPatcher; nothing is loaded"]),
    };

    /// <summary>
    /// Only strings go to the test framework, which can show them as case names; delegates would
    /// not serve for that.
    /// </summary>
    public static TheoryData<string> Calls => [.. Rows.Keys];

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_null_argument_is_nothing_to_do_and_never_an_error_raised(string call)
    {
        var row = Rows[call];
        var gives = row.Call(mWorld);
        // Both sides are boxed, so the type counts as well as the value: a row that expects 0
        // needs an int back.
        Assert.Equal(row.Gives, gives);
        // Read after the call, and compared in full: a missing, extra or reordered line fails the
        // case.
        Assert.Equal(row.Errors ?? [], mWorld.Errors);
    }

    /// <summary>
    /// The smallest routine that can be started: it waits one frame and ends.
    /// </summary>
    private static IEnumerator Count()
    {
        yield return null;
    }
}
