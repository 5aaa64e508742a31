using System.Numerics;

namespace Qel.Engine.Desktop;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Qel";

    /// <summary>Initial window size in pixels; none opens at the design size.</summary>
    public Vector2? Size { get; init; }
}
