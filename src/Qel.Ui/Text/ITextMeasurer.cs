using Qel.Engine;

namespace Qel.Ui;

/// <summary>Glyph metrics for laying out labels. The window installs one that reads the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a character at a font size, in design pixels.</summary>
    float Advance(FontAsset? font, int codepoint, float fontSize);

    /// <summary>Distance between two baselines at a font size, in design pixels.</summary>
    float LineHeight(FontAsset? font, float fontSize);
}
