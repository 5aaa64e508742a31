/*
 * Loads the content/builtin folder of the checkout through a test engine and checks that its
 * textures, sounds, font, text, templates and visual check scene come out usable. Each test starts
 * from a fresh engine whose resource root is set before its first load. The font test goes past
 * the engine and reads the glyph tables from the file's own bytes, so it depends on the font file
 * and not on how labels draw.
 */
using Qel.Engine;

namespace Qel.Ui.Tests;

[Collection(ProcessStateCollection.Name)]
public class BuiltinContentTests : IClassFixture<QuietConsoleFixture>
{
    /// <summary>
    /// Walks up from the test binaries to the folder that holds Qel.slnx, so the tests read the
    /// checkout's content whatever the depth of the output folder. Past the file system's root
    /// Parent is null, which ends the loop and leads to the throw.
    /// </summary>
    private static string BuiltinRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Qel.slnx")))
            {
                return Path.Combine(d.FullName, "content", "builtin");
            }
        }

        throw new InvalidOperationException("Qel.slnx not found");
    }

    private static TestEngine WithBuiltins()
    {
        var t = new TestEngine();
        t.Engine.Resources.Root = BuiltinRoot();
        return t;
    }

    [Fact]
    public void Every_kind_of_built_in_resource_loads_by_path()
    {
        var r = WithBuiltins().Engine.Resources;
        Assert.Equal((48, 48), (r.Load<Texture>("UI/Panel")!.Width, r.Load<Texture>("UI/Panel")!.Height));
        Assert.InRange(r.Load<AudioClip>("Snd/sndDlgOpen")!.Length, 0.1f, 0.3f);
        Assert.NotNull(r.Load<AudioClip>("Snd/sndDlgClose"));
        Assert.EndsWith("DejaVuSans.ttf", r.Load<FontAsset>(Label.DefaultFontPath)!.FilePath, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(BuiltinRoot(), "Font", "DejaVuSans-LICENSE.txt")));
        Assert.Contains("\u2295", r.Load<TextAsset>("Text/VisualCheck")!.Text, StringComparison.Ordinal);
        Assert.NotNull(r.Load<ObjectTemplate>("UI/BtnDefault"));
    }

    [Fact]
    public void Built_in_font_holds_the_circled_plus()
    {
        var font = WithBuiltins().Engine.Resources.Load<FontAsset>(Label.DefaultFontPath)!;
        Assert.True(TrueTypeHasGlyph(File.ReadAllBytes(font.FilePath), 0x2295));
        // A code point of the private use area serves as the counter-check: a reader that said yes
        // to everything would fail here.
        Assert.False(TrueTypeHasGlyph(File.ReadAllBytes(font.FilePath), 0xE000));
    }

    [Fact]
    public void Templates_instantiate_with_their_widgets()
    {
        var t = WithBuiltins();
        var button = t.Engine.Resources.Load<ObjectTemplate>("UI/BtnDefault")!.Instantiate(t.Engine);
        Assert.True(button.GetComponent<Panel>()!.AcceptsInput);
        Assert.Equal("OK", button.Find("Caption")!.GetComponent<Label>()!.Text);

        var block = t.Engine.Resources.Load<ObjectTemplate>("UI/BlockOverlay")!.Instantiate(t.Engine);
        // The overlay comes out of its template inactive, so it is activated before the message is
        // sent and time is stepped.
        Assert.False(block.ActiveSelf);
        block.SetActive(true);
        block.Send("PlayForward");
        t.Step(0.125);
        Assert.Equal(0.25f, block.GetComponent<Overlay>()!.Alpha, 3);
    }

    [Fact]
    public void Visual_check_scene_loads_with_only_its_deliberate_placeholder_logged()
    {
        var t = WithBuiltins();
        using var log = new LogCapture();
        t.Engine.LoadScene("scnVisualCheck");
        t.Step();
        t.Ui.BuildDrawList();
        // The filter takes in every level but Info, so one more warning or error from the scene
        // fails the test.
        Assert.Contains("missing texture 'UI/MissingOnPurpose'", Assert.Single(log.Lines, l => l.Level != LogLevel.Info).Text, StringComparison.Ordinal);
        Assert.Equal(21, t.Ui.DrawList.Items.Length);
        Assert.Equal(148f, t.Engine.Find("Cam2D/BarFrame/Fill")!.GetComponent<Sprite>()!.Width);

        // The pin finds its button in the first draw list and holds the pointer there from the next frame on.
        t.Step();
        t.Ui.ProcessInput();
        Assert.Same(t.Engine.Find("Cam2D/HoveredButton"), t.Ui.Hovered);
        Assert.True(t.Ui.Hovered!.GetComponent<Button>()!.IsHovered);
    }

    // Reads the cmap table (formats 4 and 12) of a TrueType file: enough to tell whether a code point has a glyph.
    private static bool TrueTypeHasGlyph(byte[] f, int cp)
    {
        // TrueType numbers are big-endian: the bytes 0x22 0x95 read as 0x2295.
        static int U16(byte[] b, int o) => (b[o] << 8) | b[o + 1];
        static long U32(byte[] b, int o) => ((long)U16(b, o) << 16) | (uint)U16(b, o + 2);
        var tables = U16(f, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header in records of 16 bytes, so record 2
            // starts at byte 44. The table's offset sits 8 bytes into its record, after tag and
            // checksum.
            var rec = 12 + (16 * i);
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p')
            {
                cmap = (int)U32(f, rec + 8);
            }
        }

        Assert.True(cmap > 0, "no cmap table");
        var subtables = U16(f, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            // Subtable records are 8 bytes each after a 4-byte header, with the offset in their
            // last 4 bytes, counted from the start of cmap and not of the file.
            var sub = cmap + (int)U32(f, cmap + 4 + (8 * i) + 4);
            if (U16(f, sub) == 4 && cp <= 0xFFFF)
            {
                var segX2 = U16(f, sub + 6);
                var ends = sub + 14;
                // Two padding bytes separate the end codes from the start codes, hence the extra
                // 2.
                var starts = ends + segX2 + 2;
                for (var s = 0; s < segX2 / 2; s++)
                {
                    if (cp <= U16(f, ends + (2 * s)))
                    {
                        // Segments are sorted by end code, so the first one ending at or after the
                        // code point is the only one that can hold it; if it starts later, the
                        // code point lies in a gap.
                        return cp >= U16(f, starts + (2 * s));
                    }
                }
            }
            else if (U16(f, sub) == 12)
            {
                var groups = U32(f, sub + 12);
                for (var g = 0; g < groups; g++)
                {
                    var o = sub + 16 + (12 * (int)g);
                    // Both ends of a group are inclusive. A miss here goes on to the next
                    // subtable, unlike the format 4 branch, which can answer no at once.
                    if (cp >= U32(f, o) && cp <= U32(f, o + 4))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }
}
