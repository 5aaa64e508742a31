using Raylib_cs;

namespace Qel.Engine.Desktop;

/// <summary>A font loaded into a glyph atlas, with a code point index so drawing needs no glyph search.</summary>
internal sealed class LoadedFont
{
    private readonly Dictionary<int, int> mIndex;
    private readonly int mFallback;

    public LoadedFont(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        mIndex = new Dictionary<int, int>(font.GlyphCount);
        unsafe
        {
            for (var i = 0; i < font.GlyphCount; i++)
            {
                mIndex.TryAdd(font.Glyphs[i].Value, i);
            }
        }

        mFallback = mIndex.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }

    /// <summary>Whether the atlas was loaded by us (and so is ours to unload).</summary>
    public bool Owned { get; }

    public int GlyphIndex(int codepoint) => mIndex.TryGetValue(codepoint, out var i) ? i : mFallback;

    /// <summary>Horizontal advance of a code point at a font size, as the atlas measures it.</summary>
    public unsafe float Advance(int codepoint, float size)
    {
        var i = GlyphIndex(codepoint);
        var g = Font.Glyphs[i];
        var adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
        return adv * size / Font.BaseSize;
    }
}
