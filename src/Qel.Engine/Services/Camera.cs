namespace Qel.Engine;

/// <summary>A camera draws the objects of its layers; the lowest Depth draws first.</summary>
public sealed class Camera : Component
{
    /// <summary>The game's main camera (the one that carries image effects).</summary>
    public bool IsMain { get; set; }

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Whether this camera clears the screen to its background colour before drawing.</summary>
    public bool ClearsScreen { get; set; } = true;

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    internal override void OnTracked(EngineHost engine, bool tracked)
    {
        if (tracked)
        {
            engine.Graphics.AddCamera(this);
        }
        else
        {
            engine.Graphics.RemoveCamera(this);
        }
    }
}
