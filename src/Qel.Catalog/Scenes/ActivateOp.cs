/*
 * Makes the opening of an already loaded scene an operation of its own: the first Step asks the
 * SceneOp to open, and the engine's callback ends this operation with the same SceneInstance or
 * with an error.
 */
namespace Qel.Catalog;

/// <summary>Opens a scene that was loaded without activation.</summary>
internal sealed class ActivateOp : Operation<SceneInstance>
{
    private readonly SceneOp mScene;
    private readonly SceneInstance mInstance;
    private bool mStarted;

    public ActivateOp(SceneOp scene, SceneInstance instance)
        : base(scene.Catalog)
    {
        mScene = scene;
        mInstance = instance;
        if (instance.IsActivated)
        {
            Succeed(instance);
        }
    }

    /// <summary>
    /// Only the engine's callback can end a started activation, so a blocking wait stops here
    /// instead of spinning.
    /// </summary>
    public override bool Block() => false;

    public override string ToString() => "activation of " + mScene;

    protected override void Step()
    {
        if (mStarted)
        {
            return;
        }

        if (mScene.IsGone)
        {
            Fail(new ContentException($"cannot open {mScene}: it was released"));
            return;
        }

        // Set before Open, because each poll until the callback reaches Step again and would
        // request another load.
        mStarted = true;
        mScene.Open(err =>
        {
            if (err is null)
            {
                Succeed(mInstance);
            }
            else
            {
                Fail(new ContentException($"{mScene} could not be opened: {err}"));
            }
        });
    }
}
