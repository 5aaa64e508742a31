namespace Qel.Engine;

/// <summary>A TrueType font file.</summary>
public sealed class FontAsset(string name, string filePath)
{
    public string Name { get; } = name;

    public string FilePath { get; } = filePath;

    /// <summary>True for the stand-in of a font that could not be found; the window draws with its fallback font.</summary>
    public bool IsPlaceholder { get; init; }
}
