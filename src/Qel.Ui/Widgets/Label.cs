using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Qel.Engine;

namespace Qel.Ui;

/// <summary>A text label drawn with a TrueType font. The text is laid out again only when something it depends on changes.</summary>
public sealed class Label : Widget
{
    private const float MinFontSize = 4f;

    private readonly List<TextLine> mLines = [];
    private int[] mCodepoints = [];
    private int mCodepointCount;
    private string mText = "";
    private TextAsset? mTextAsset;
    private FontAsset? mFont;
    private int mFontSize = 24;
    private TextAlignment mAlignment = TextAlignment.Left;
    private TextOverflow mOverflow = TextOverflow.ShrinkContent;
    private bool mMultiline = true;
    private float mMaxWidth;
    private float mSpacing;
    private float mLineSpacing;
    private bool mDirty = true;
    private int mMeasuredVersion = -1;
    private float mLaidWidth = float.NaN;
    private float mLaidHeight = float.NaN;

    /// <summary>Built-in font used when <see cref="Font"/> is none.</summary>
    public const string DefaultFontPath = "Font/DejaVuSans";

    public string Text
    {
        get => mText;
        set
        {
            value ??= "";
            if (!string.Equals(mText, value, StringComparison.Ordinal))
            {
                mText = value;
                Decode();
                mDirty = true;
            }
        }
    }

    /// <summary>Sets the text from a text resource (scene files name one with {"asset": "Text/..."}).</summary>
    public TextAsset? TextAsset
    {
        get => mTextAsset;
        set
        {
            mTextAsset = value;
            Text = value?.Text.TrimEnd('\r', '\n') ?? "";
        }
    }

    public FontAsset? Font
    {
        get => mFont;
        set
        {
            if (!ReferenceEquals(mFont, value))
            {
                mFont = value;
                mDirty = true;
            }
        }
    }

    /// <summary>Font size in design pixels.</summary>
    public int FontSize
    {
        get => mFontSize;
        set => Set(ref mFontSize, Math.Max(1, value));
    }

    public TextAlignment Alignment
    {
        get => mAlignment;
        set => Set(ref mAlignment, value);
    }

    public TextOverflow Overflow
    {
        get => mOverflow;
        set => Set(ref mOverflow, value);
    }

    /// <summary>Whether the text wraps at the width and breaks at line feeds; otherwise it stays on one line.</summary>
    public bool Multiline
    {
        get => mMultiline;
        set => Set(ref mMultiline, value);
    }

    /// <summary>Upper bound of the width, in design pixels; 0 for none.</summary>
    public float MaxWidth
    {
        get => mMaxWidth;
        set => Set(ref mMaxWidth, Math.Max(0, value));
    }

    /// <summary>Extra horizontal space after each character, in design pixels.</summary>
    public float Spacing
    {
        get => mSpacing;
        set => Set(ref mSpacing, value);
    }

    /// <summary>Extra vertical space between lines, in design pixels.</summary>
    public float LineSpacing
    {
        get => mLineSpacing;
        set => Set(ref mLineSpacing, value);
    }

    /// <summary>Font size the text is drawn at (smaller than <see cref="FontSize"/> when shrunk to fit).</summary>
    public float DrawnFontSize { get; private set; }

    /// <summary>Distance between baselines at <see cref="DrawnFontSize"/>.</summary>
    public float DrawnLineHeight { get; private set; }

    /// <summary>The text as Unicode code points; <see cref="TextLine"/> ranges index into it.</summary>
    public ReadOnlySpan<int> Codepoints => mCodepoints.AsSpan(0, mCodepointCount);

    /// <summary>The lines as last laid out.</summary>
    public ReadOnlySpan<TextLine> Lines
    {
        get
        {
            EnsureLayout();
            return CollectionsMarshal.AsSpan(mLines);
        }
    }

    /// <summary>Lays the text out now if anything it depends on changed.</summary>
    public void EnsureLayout()
    {
        var ui = UiSystem.For(Engine);
        if (!mDirty && mMeasuredVersion == ui.MeasurerVersion && mLaidWidth == Width && mLaidHeight == Height)
        {
            return;
        }

        Layout(ui.Measurer);
        mDirty = false;
        mMeasuredVersion = ui.MeasurerVersion;
        mLaidWidth = Width;
        mLaidHeight = Height;
    }

    public override DrawKind Kind => DrawKind.Text;

    internal override void PrepareLayout() => EnsureLayout();

    /// <summary>
    /// Where a laid-out line starts inside <paramref name="rect"/> (screen pixels, top left origin) drawn at
    /// <paramref name="scale"/>, and the extra advance each space gets when the line is justified. The lines
    /// as a block are centred vertically in the rectangle.
    /// </summary>
    public Vector2 LineOrigin(int index, UiRect rect, float scale, out float extraPerSpace)
    {
        EnsureLayout();
        extraPerSpace = 0;
        var line = mLines[index];
        var lineHeight = DrawnLineHeight * scale;
        var blockHeight = ((mLines.Count * DrawnLineHeight) - mLineSpacing) * scale;
        var y = rect.Y + ((rect.Height - blockHeight) / 2) + (index * lineHeight);
        var width = line.Width * scale;
        var x = mAlignment switch
        {
            TextAlignment.Center => rect.X + ((rect.Width - width) / 2),
            TextAlignment.Right => rect.X + rect.Width - width,
            _ => rect.X,
        };
        if (mAlignment == TextAlignment.Justified && !line.EndsParagraph && line.Spaces > 0)
        {
            extraPerSpace = Math.Max(0, rect.Width - width) / line.Spaces;
        }

        return new Vector2(x, y);
    }

    private void Decode()
    {
        if (mCodepoints.Length < mText.Length)
        {
            mCodepoints = new int[mText.Length];
        }

        var n = 0;
        var text = mText.AsSpan();
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }

            mCodepoints[n++] = rune.Value;
            i += used;
        }

        mCodepointCount = n;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            mDirty = true;
        }
    }

    private void Layout(ITextMeasurer m)
    {
        var wrap = mOverflow == TextOverflow.ResizeFreely
            ? (mMaxWidth > 0 ? mMaxWidth : float.PositiveInfinity)
            : (mMaxWidth > 0 ? Math.Min(Width, mMaxWidth) : Width);
        if (!mMultiline)
        {
            wrap = float.PositiveInfinity;
        }

        float size = mFontSize;
        BreakLines(m, size, wrap);
        if (mOverflow == TextOverflow.ShrinkContent)
        {
            // Step down a pixel at a time: a label's text is short, and a steady size per text avoids flicker.
            for (var guard = 0; guard < 256 && size > MinFontSize && !Fits(m, size); guard++)
            {
                size = Math.Max(MinFontSize, size - 1);
                BreakLines(m, size, wrap);
            }
        }

        var lineHeight = m.LineHeight(mFont, size) + mLineSpacing;
        DrawnFontSize = size;
        DrawnLineHeight = lineHeight;
        switch (mOverflow)
        {
            case TextOverflow.ClampContent:
                var keep = Math.Max(1, (int)((Height + mLineSpacing + 0.01f) / lineHeight));
                if (mLines.Count > keep)
                {
                    mLines.RemoveRange(keep, mLines.Count - keep);
                }

                break;
            case TextOverflow.ResizeHeight:
                Height = ContentHeight(lineHeight);
                break;
            case TextOverflow.ResizeFreely:
                Width = MaxLineWidth();
                Height = ContentHeight(lineHeight);
                break;
        }
    }

    private bool Fits(ITextMeasurer m, float size)
    {
        var h = ContentHeight(m.LineHeight(mFont, size) + mLineSpacing);
        return h <= Height + 0.01f && MaxLineWidth() <= Width + 0.01f;
    }

    private float ContentHeight(float lineHeight) => mLines.Count == 0 ? 0 : (mLines.Count * lineHeight) - mLineSpacing;

    private float MaxLineWidth()
    {
        var w = 0f;
        foreach (var l in mLines)
        {
            w = Math.Max(w, l.Width);
        }

        return w;
    }

    /// <summary>Greedy word wrap: breaks after the last space that fits, or inside a word longer than the line.</summary>
    private void BreakLines(ITextMeasurer m, float size, float wrap)
    {
        mLines.Clear();
        var text = Codepoints;
        var start = 0;
        var width = 0f;
        var spaces = 0;
        var lastSpace = -1;
        var widthBeforeSpace = 0f;
        var spacesBeforeSpace = 0;
        var i = 0;
        while (i < text.Length)
        {
            var cp = text[i];
            if (cp == '\n' && mMultiline)
            {
                EndLine(i - start, width, spaces, true, i + 1);
                continue;
            }

            if (cp is '\n' or '\r')
            {
                cp = ' ';
            }

            var adv = m.Advance(mFont, cp, size) + mSpacing;
            if (width + adv - mSpacing > wrap && i > start)
            {
                if (cp == ' ')
                {
                    // A space at the break is dropped rather than carried to the next line.
                    EndLine(i - start, width, spaces, false, i + 1);
                }
                else if (lastSpace >= start)
                {
                    EndLine(lastSpace - start, widthBeforeSpace, spacesBeforeSpace, false, lastSpace + 1);
                }
                else
                {
                    EndLine(i - start, width, spaces, false, i);
                }

                continue;
            }

            if (cp == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = width;
                spacesBeforeSpace = spaces;
                spaces++;
            }

            width += adv;
            i++;
        }

        if (start < text.Length || mLines.Count == 0 || text[^1] == '\n')
        {
            mLines.Add(new TextLine(start, text.Length - start, width, spaces, true));
        }

        // Closes the current line and goes on at index next.
        void EndLine(int length, float lineWidth, int lineSpaces, bool endsParagraph, int next)
        {
            mLines.Add(new TextLine(start, length, lineWidth, lineSpaces, endsParagraph));
            start = next;
            i = next;
            width = 0;
            spaces = 0;
            lastSpace = -1;
        }
    }
}
