using Qel.Engine;
using Qel.Ui;

/// <summary>Common declarations of the boot layer shared with the hot assembly, and the interface-piece helper.</summary>
public class CMAOT
{
    /// <summary>A callback without arguments or result.</summary>
    public delegate void SimpleDelegate();

    /// <summary>
    /// Creates the interface piece "UI/" + <paramref name="_prefabName"/> (its "Mbl" variant first on mobile
    /// devices) and returns its component <typeparamref name="T"/>. Without a parent the piece goes under the
    /// camera that draws its layer; with no such camera it is destroyed and none is returned.
    /// </summary>
    public static T? InstantUI<T>(string? _prefabName, SceneObject? _parent)
        where T : Component
    {
        T? comp = null;
        if (GameAOT.isMobile)
        {
            comp = UtilAOT.InstantObj<T>("UI/" + _prefabName + "Mbl", _parent);
        }

        comp ??= UtilAOT.InstantObj<T>("UI/" + _prefabName, _parent);
        if (_parent is not null || comp is null)
        {
            return comp;
        }

        var node = comp.Object;
        var cam = LayerCameras.Find(node.Engine, node.Layer);
        if (cam is null)
        {
            var piece = node;
            while (piece.Parent is not null)
            {
                piece = piece.Parent;
            }

            Log.Warning($"[CMAOT] InstantUI '{_prefabName}': no camera draws layer {node.Layer}; the piece is destroyed");
            HotCatalog.DestroyInstance(piece);
            return null;
        }

        node.SetParent(cam.Object);
        node.LocalPosition = System.Numerics.Vector3.Zero;
        node.LocalScale = System.Numerics.Vector3.One;
        return comp;
    }
}
