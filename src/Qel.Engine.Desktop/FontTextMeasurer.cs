using Qel.Ui;

namespace Qel.Engine.Desktop;

/// <summary>Measures text with the glyphs the window draws, so layout and drawing agree.</summary>
internal sealed class FontTextMeasurer(FontCache fonts) : ITextMeasurer
{
    public float Advance(FontAsset? font, int codepoint, float fontSize) => fonts.Get(font).Advance(codepoint, fontSize);

    public float LineHeight(FontAsset? font, float fontSize) => fontSize * 1.2f;
}
