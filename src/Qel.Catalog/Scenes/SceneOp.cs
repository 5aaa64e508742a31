/*
 * Loads a scene definition and, when asked, has the engine open it, holding the definition until
 * the operation is let go. Step waits for the definition, builds one SceneInstance, then either
 * succeeds at once, leaving Open to a later ActivateOp, or calls Open itself and ends in its
 * callback. With release on unload, a successful Open also subscribes to SceneUnloading, whose
 * next call lets the operation go whatever its holds.
 */
using Qel.Engine;

namespace Qel.Catalog;

/// <summary>Loads a scene from its bundle and, when asked, opens it in single mode.</summary>
internal sealed class SceneOp : Operation<SceneInstance>
{
    private readonly AssetOp<SceneDefinition> mDefinition;
    private readonly bool mActivate;
    private readonly bool mReleaseOnUnload;
    private SceneInstance? mInstance;
    private bool mActivating;
    private Qel.Engine.EngineHost? mWatched;

    public SceneOp(CatalogSystem catalog, AssetOp<SceneDefinition> definition, bool activate, bool releaseOnUnload, int priority)
        : base(catalog)
    {
        mDefinition = definition;
        mActivate = activate;
        mReleaseOnUnload = releaseOnUnload;
        Priority = priority;
        definition.Hold();
    }

    /// <summary>
    /// With the definition done, true means another Advance can still move things on. Once the open
    /// is requested only the engine's callback ends the operation, so false breaks the blocking
    /// wait.
    /// </summary>
    public override bool Block() => !mDefinition.IsDone ? mDefinition.Block() : !mActivating;

    public override string ToString() => "scene " + mDefinition;

    /// <summary>Opens the loaded scene; <paramref name="done"/> gets none on success or the error text.</summary>
    public void Open(Action<string?> done)
    {
        // Needs the instance that Step builds, so the definition must have loaded before this is
        // called.
        var instance = mInstance!;
        var engine = Catalog!.Engine;
        engine.LoadScene(
            instance.Scene,
            () =>
            {
                instance.IsActivated = true;
                // If the operation went while the engine was loading, OnGone has already run and
                // could not remove a subscription made now.
                if (mReleaseOnUnload && !IsGone)
                {
                    mWatched = engine;
                    engine.SceneUnloading += OnSceneUnloading;
                }

                done(null);
            },
            err => done(err));
    }

    protected override void Step()
    {
        if (!InputsSucceeded([mDefinition]))
        {
            return;
        }

        mInstance ??= new SceneInstance(mDefinition.Result!, this);
        if (!mActivate)
        {
            Succeed(mInstance);
            return;
        }

        if (!mActivating)
        {
            mActivating = true;
            Open(err =>
            {
                if (err is null)
                {
                    Succeed(mInstance);
                }
                else
                {
                    Fail(new ContentException($"scene '{mDefinition.Location.PrimaryKey}' could not be opened: {err}"));
                }
            });
        }
    }

    protected override void OnGone()
    {
        if (mWatched is not null)
        {
            mWatched.SceneUnloading -= OnSceneUnloading;
            mWatched = null;
        }

        mDefinition.Unhold();
    }

    // The next scene load replaces this scene: what it held goes with it.
    private void OnSceneUnloading(string _) => Let();
}
