using System.Numerics;
using Qel.Engine;

namespace Qel.Ui.Tests;

public class WidgetTests : IClassFixture<QuietConsoleFixture>
{
    /// <summary>
    /// The full width is 400, although the fill starts 1 wide. 0.03125 gives 12.5, which rounds to
    /// the even 12. Values outside 0 to 1 are held to that range, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 50f)]
    [InlineData(0.375f, 150f)]
    [InlineData(0.03125f, 12f)]
    [InlineData(0.37f, 148f)]
    [InlineData(1.5f, 400f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_bar_sets_the_fill_width_rounded_to_even(float value, float width)
    {
        var t = new TestEngine();
        var fill = t.Widget<Sprite>("Fill", 0, 0, 1, 20);
        var bar = fill.Object.AddComponent<ProgressBar>();
        bar.Value = value;
        Assert.Equal(width, fill.Width);
    }

    [Fact]
    public void Label_decodes_code_points_so_the_circled_plus_is_one_glyph()
    {
        var t = new TestEngine();
        var l = t.Widget<Label>("L", 0, 0, 400, 40);
        // The last character is a surrogate pair, so the string has 7 chars but 6 code points.
        // Line lengths count code points too.
        l.Text = "\u2295 5s \U0001F600";
        Assert.Equal([0x2295, ' ', '5', 's', ' ', 0x1F600], l.Codepoints.ToArray());
        Assert.Equal(6, Assert.Single(l.Lines.ToArray()).Length);
    }

    [Fact]
    public void Label_wraps_at_spaces_and_breaks_at_line_feeds_when_multi_line()
    {
        var t = new TestEngine();
        var l = t.Widget<Label>("L", 0, 0, 40, 200);
        l.FontSize = 10; // letters 6 px wide, spaces 3.2 px in the headless measurer
        l.Overflow = TextOverflow.ClampContent;
        l.Text = "aaaa bbbb cc\ndd";
        // "aaaa bbbb" would need 24 + 3.2 + 24 = 51.2 of the 40 px, so it breaks. "bbbb cc" takes
        // 39.2 and fits. The space at the break belongs to neither line.
        Assert.Equal(["aaaa", "bbbb cc", "dd"], Lines(l));
        l.Multiline = false;
        Assert.Single(Lines(l));
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_inside_it()
    {
        var t = new TestEngine();
        var l = t.Widget<Label>("L", 0, 0, 20, 200);
        l.FontSize = 10;
        l.Overflow = TextOverflow.ClampContent;
        l.Text = "aaaaaaa b";
        // Three letters take 18 of the 20 px and a fourth would not fit. The one letter left over
        // shares its line with the next word: 6 + 3.2 + 6 = 15.2.
        Assert.Equal(["aaa", "aaa", "a b"], Lines(l));
    }

    [Fact]
    public void Resize_height_keeps_the_width_and_grows_to_the_lines()
    {
        var t = new TestEngine();
        var l = t.Widget<Label>("L", 0, 0, 40, 5);
        l.FontSize = 10;
        l.Overflow = TextOverflow.ResizeHeight;
        l.Text = "aaaa bbbb cccc";
        l.EnsureLayout();
        Assert.Equal(40, l.Width);
        // No two of the words fit in 40 px together, so there are three lines of 12 px each. The
        // font must stay at its set size, as only the height may give way.
        Assert.Equal(3 * 12, l.Height, 3);
        Assert.Equal(10, l.DrawnFontSize);
    }

    [Fact]
    public void Shrink_content_lowers_the_font_until_the_text_fits()
    {
        var t = new TestEngine();
        var l = t.Widget<Label>("L", 0, 0, 60, 12);
        l.FontSize = 20;
        l.Text = "aaaaaaaaaa";
        l.EnsureLayout();
        // At size 20 the ten letters need 120 by 24. At size 10 they need exactly 60 by 12, so a
        // text that just fills the box counts as fitting.
        Assert.Equal(10, l.DrawnFontSize);
        Assert.Single(Lines(l));
    }

    /// <summary>
    /// "abcd" is 24 px wide, which leaves 36 of the 60: none, half or all of it goes before the
    /// line. The extra space per gap stays 0, as these alignments don't spread words.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 18f)]
    [InlineData(TextAlignment.Right, 36f)]
    public void Line_origin_follows_the_alignment(TextAlignment alignment, float x)
    {
        var t = new TestEngine();
        var l = t.Widget<Label>("L", 0, 0, 60, 12);
        l.FontSize = 10;
        l.Alignment = alignment;
        l.Text = "abcd";
        var o = l.LineOrigin(0, new UiRect(0, 0, 60, 12), 1, out var extra);
        Assert.Equal(x, o.X, 3);
        Assert.Equal(0, extra);
    }

    [Fact]
    public void Justified_lines_spread_their_spaces_except_a_paragraph_end()
    {
        var t = new TestEngine();
        var l = t.Widget<Label>("L", 0, 0, 50, 100);
        l.FontSize = 10;
        l.Overflow = TextOverflow.ClampContent;
        l.Alignment = TextAlignment.Justified;
        l.Text = "aa bb cc dd";
        Assert.Equal(["aa bb cc", "dd"], Lines(l));
        var rect = new UiRect(0, 0, 50, 100);
        l.LineOrigin(0, rect, 1, out var extra);
        // Six letters and two spaces take 42.4 px. The 7.6 left over is shared by the two spaces,
        // 3.8 each.
        Assert.Equal((50 - ((6 * 6) + (2 * 3.2f))) / 2, extra, 3);
        // This line ends the paragraph, so it keeps its natural spacing although most of its width
        // is free.
        l.LineOrigin(1, rect, 1, out extra);
        Assert.Equal(0, extra);
    }

    [Fact]
    public void A_changed_measurer_lays_labels_out_again()
    {
        var t = new TestEngine();
        var l = t.Widget<Label>("L", 0, 0, 1000, 100);
        l.FontSize = 10;
        l.Text = "abc";
        // Must be read before the swap: it records the width under the old measurer, 18 for three
        // letters.
        var before = l.Lines[0].Width;
        t.Ui.Measurer = new FixedMeasurer();
        Assert.Equal(30, l.Lines[0].Width);
        Assert.NotEqual(before, l.Lines[0].Width);
    }

    [Fact]
    public void A_measurer_lays_out_only_the_labels_of_its_own_engine()
    {
        var windowed = new TestEngine();
        var other = new TestEngine();
        var mine = windowed.Widget<Label>("L", 0, 0, 1000, 100);
        var theirs = other.Widget<Label>("L", 0, 0, 1000, 100);
        mine.FontSize = theirs.FontSize = 10;
        mine.Text = theirs.Text = "abc";
        var before = theirs.Lines[0].Width;

        // Only the first engine gets the new measurer. The other label has the same text and size,
        // so a shared measurer would show as a changed width.
        windowed.Ui.Measurer = new FixedMeasurer();

        Assert.Equal(30, mine.Lines[0].Width);
        Assert.Equal(before, theirs.Lines[0].Width);
    }

    /// <summary>
    /// Neither the position nor the 5 by 5 size may show in the result.
    /// </summary>
    [Fact]
    public void Overlay_covers_the_whole_view_wherever_it_is()
    {
        var t = new TestEngine();
        t.Widget<Overlay>("O", 300, -40, 5, 5);
        t.Ui.BuildDrawList();
        Assert.Equal(new UiRect(0, 0, 1280, 720), t.Ui.DrawList.Items[0].Rect);
    }

    [Fact]
    public void Sprites_and_panels_draw_plain_without_a_texture()
    {
        var tex = new Texture("t", 32, 16);
        var s = new Sprite();
        // The border alone does not make a panel sliced: it is drawn as a plain rectangle until it
        // has a texture. These widgets have no engine, so their kind can be read without one.
        var p = new Panel { Border = new Vector4(4) };
        Assert.Equal(DrawKind.Rect, s.Kind);
        Assert.Equal(DrawKind.Rect, p.Kind);
        s.Texture = tex;
        p.Texture = tex;
        Assert.Equal(DrawKind.Sprite, s.Kind);
        Assert.Equal(DrawKind.Sliced, p.Kind);
        s.MakePixelPerfect();
        Assert.Equal((32f, 16f), (s.Width, s.Height));
    }

    private static string[] Lines(Label l)
    {
        var cps = l.Codepoints.ToArray();
        // Start and Length count code points, so the slice is taken from the code points. Cutting
        // the text itself would go wrong after a surrogate pair.
        return [.. l.Lines.ToArray().Select(line => string.Concat(cps.Skip(line.Start).Take(line.Length).Select(char.ConvertFromUtf32)))];
    }

    /// <summary>
    /// Makes every character, spaces included, as wide as the font size. At size 10, "abc" is then
    /// 30 wide rather than 18, so a test can tell which measurer was used.
    /// </summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float Advance(FontAsset? font, int codepoint, float fontSize) => fontSize;

        public float LineHeight(FontAsset? font, float fontSize) => fontSize;
    }
}
