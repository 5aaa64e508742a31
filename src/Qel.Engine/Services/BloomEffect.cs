namespace Qel.Engine;

/// <summary>Bloom image effect on a camera; the window renders a glow pass while it is enabled.</summary>
public sealed class BloomEffect : Component
{
    public float Intensity { get; set; } = 0.5f;
}
