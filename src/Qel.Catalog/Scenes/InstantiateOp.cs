/*
 * Makes a scene object from a template asset and ties the object's life to the operation. The
 * constructor takes a hold on the template; Step waits for it, instantiates under the optional
 * parent, sets the placement and succeeds with the object. OnGone runs when the last hold is given
 * up or the catalog lets the operation go: it destroys the object, then gives the template back.
 */
using System.Numerics;
using Qel.Engine;

namespace Qel.Catalog;

/// <summary>Creates an object from a template held in a bundle.</summary>
internal sealed class InstantiateOp : Operation<SceneObject>
{
    private readonly AssetOp<ObjectTemplate> mTemplate;
    private readonly SceneObject? mParent;
    private readonly bool mWorldSpace;
    private readonly Vector3? mWorldPosition;
    private readonly bool mTrack;

    public InstantiateOp(CatalogSystem catalog, AssetOp<ObjectTemplate> template, SceneObject? parent, bool worldSpace, Vector3? worldPosition, bool track)
        : base(catalog)
    {
        mTemplate = template;
        mParent = parent;
        mWorldSpace = worldSpace;
        mWorldPosition = worldPosition;
        mTrack = track;
        template.Hold();
    }

    /// <summary>
    /// Once the template is done there is nothing left to wait for: true sends the waiting loop
    /// back to Advance, which creates the object in that one call.
    /// </summary>
    public override bool Block() => mTemplate.IsDone || mTemplate.Block();

    public override string ToString() => "instantiate of " + mTemplate;

    protected override void Step()
    {
        if (!InputsSucceeded([mTemplate]))
        {
            return;
        }

        // The parent can be destroyed while the template is still loading, so it is checked in the
        // step that uses it.
        if (mParent is not null && mParent.IsDestroyed)
        {
            Fail(new ContentException($"cannot instantiate {mTemplate}: its parent '{mParent.Name}' was destroyed"));
            return;
        }

        var template = mTemplate.Result!;
        SceneObject made;
        try
        {
            made = template.Instantiate(mParent?.Engine ?? Catalog!.Engine, mParent);
        }
        catch (Exception ex) when (ex is SceneFileException or InvalidOperationException)
        {
            Fail(new ContentException($"cannot instantiate {mTemplate}: {ex.Message}", ex));
            return;
        }

        if (mWorldPosition is { } p)
        {
            made.LocalPosition = p;
        }
        else if (mWorldSpace && mParent is not null)
        {
            // Keep the template's placement as it is in the world: undo the parent's move, turn and scale.
            var scale = mParent.LossyScale;
            var own = template.Root.Scale;
            made.LocalPosition = mParent.ToLocalPoint(template.Root.Position);
            made.LocalRotation = Quaternion.Inverse(mParent.Rotation);
            // Per axis, a template scale of 3 under a parent scale of 2 gives 1.5, which the
            // parent multiplies back to 3. A parent axis of 0 gives 0, avoiding a division by
            // zero.
            made.LocalScale = new Vector3(
                scale.X == 0 ? 0 : own.X / scale.X,
                scale.Y == 0 ? 0 : own.Y / scale.Y,
                scale.Z == 0 ? 0 : own.Z / scale.Z);
        }

        if (mTrack)
        {
            Catalog!.TrackInstance(made, this);
        }

        Succeed(made);
    }

    protected override void OnGone()
    {
        // Result is null if the operation failed or was let go before it ended; then only the
        // template hold is returned.
        if (Result is { } made)
        {
            Catalog!.UntrackInstance(made);
            if (!made.IsDestroyed)
            {
                if (made.Engine.InFrame)
                {
                    made.Destroy();
                }
                else
                {
                    made.DestroyNow();
                }
            }
        }

        mTemplate.Unhold();
    }
}
