using Qel.Engine;

namespace Qel.Ui;

/// <summary>Finds the camera that draws a layer.</summary>
public static class LayerCameras
{
    /// <summary>The topmost (highest depth) live, active camera whose mask includes <paramref name="layer"/>, or none.</summary>
    public static Camera? Find(Qel.Engine.EngineHost engine, int layer)
    {
        Camera? best = null;
        var cams = engine.Graphics.Cameras;
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled && c.DrawsLayer(layer) && (best is null || c.Depth >= best.Depth))
            {
                best = c;
            }
        }

        return best;
    }

    /// <summary>The camera that draws the layer of <paramref name="o"/>, or none.</summary>
    public static Camera? For(SceneObject o) => Find(o.Engine, o.Layer);
}
