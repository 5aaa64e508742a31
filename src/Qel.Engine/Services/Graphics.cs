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

/// <summary>Bloom image effect on a camera; the window renders a glow pass while it is enabled.</summary>
public sealed class BloomEffect : Component
{
    public float Intensity { get; set; } = 0.5f;
}

/// <summary>Graphics state: quality level, shader level-of-detail ceiling, global shader values and the cameras.</summary>
public sealed class GraphicsState
{
    private readonly Dictionary<string, float> mGlobalFloats = new(StringComparer.Ordinal);
    private readonly List<Camera> mCameras = [];

    /// <summary>EngineHost quality level, 0 (low) to 2 (high).</summary>
    public int QualityLevel { get; set; } = 2;

    /// <summary>Global shader level-of-detail ceiling.</summary>
    public int ShaderLodCeiling { get; set; } = int.MaxValue;

    public IReadOnlyList<Camera> Cameras => mCameras;

    /// <summary>The first live, active camera marked as main, or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in mCameras)
            {
                if (c.IsMain && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public void SetGlobalFloat(string name, float value) => mGlobalFloats[name] = value;

    public float GetGlobalFloat(string name) => mGlobalFloats.TryGetValue(name, out var v) ? v : 0f;

    internal void AddCamera(Camera c) => mCameras.Add(c);

    internal void RemoveCamera(Camera c) => mCameras.Remove(c);
}
