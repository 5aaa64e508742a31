using Qel.Engine;

namespace Qel.Ui;

/// <summary>Fixed proportions of a typical sans-serif face, for headless runs where no font is loaded.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Advance(FontAsset? font, int codepoint, float fontSize) => codepoint switch
    {
        ' ' => fontSize * 0.32f,
        '\t' => fontSize * 1.28f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' => fontSize * 0.28f,
        'm' or 'w' or 'M' or 'W' => fontSize * 0.86f,
        _ => fontSize * 0.6f,
    };

    public float LineHeight(FontAsset? font, float fontSize) => fontSize * 1.2f;
}
