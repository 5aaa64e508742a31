namespace Qel.Engine;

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
