/*
 * Turns a finished draw list into raylib calls, view by view and item by item, with textures and
 * glyphs resolved on demand. Draw sets the blend state and hands each visible item to DrawItem,
 * which draws a rectangle, sprite or nine-patch, or passes text on to DrawText and DrawGlyph.
 * Texture lookups go through Get, whose caches also record which GPU textures must be released in
 * Dispose. Construction uploads two textures, so the window must already be open then, and still
 * be open at disposal.
 */
using System.Numerics;
using Qel.Ui;
using Raylib_cs;

namespace Qel.Engine.Desktop;

/// <summary>Draws a <see cref="DrawList"/> into the design-sized frame; textures are uploaded once per file.</summary>
internal sealed class Renderer : IDisposable
{
    // Colour blends as usual, but alpha accumulates so the frame stays opaque where a camera cleared it.
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// Holds the result for each texture object, compared by reference, including the placeholder
    /// after a failure. Entries here are aliases, so Dispose clears them without unloading.
    /// </summary>
    private readonly Dictionary<Qel.Engine.Texture, Texture2D> mByTexture = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Owns the textures loaded from files. Only valid loads enter, which lets Dispose unload every
    /// value exactly once.
    /// </summary>
    private readonly Dictionary<string, Texture2D> mByPath = new(StringComparer.Ordinal);
    private readonly List<Texture2D> mFromMemory = [];
    /// <summary>
    /// Stands in for a null texture: multiplied by the tint, white gives a plain rectangle of the
    /// item's colour.
    /// </summary>
    private readonly Texture2D mWhite;
    private readonly Texture2D mPlaceholder;

    public Renderer(FontCache fonts)
    {
        Fonts = fonts;
        var white = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        mWhite = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);

        // Magenta and black squares: impossible to mistake for real art.
        var checker = Raylib.GenImageChecked(64, 64, 16, 16, new Raylib_cs.Color(255, 0, 255, 255), new Raylib_cs.Color(20, 20, 20, 255));
        mPlaceholder = Raylib.LoadTextureFromImage(checker);
        Raylib.UnloadImage(checker);
    }

    public FontCache Fonts { get; }

    /// <summary>Draws every view of the list, in order; call between BeginTextureMode and EndTextureMode.</summary>
    public void Draw(DrawList list)
    {
        // The factors must be set before the custom mode begins, which applies them. For alpha, a
        // source of 0.5 over an opaque 1 gives 0.5 * 1 + 1 * (1 - 0.5) = 1; using source alpha as
        // the factor would give 0.75 and leave the frame partly see-through.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var items = list.Items;
        foreach (var view in list.Views)
        {
            // A view that does not clear is drawn over what earlier views left.
            if (view.Clears)
            {
                Raylib.ClearBackground(view.Background.ToRaylib());
            }

            for (var i = view.First; i < view.First + view.Count; i++)
            {
                DrawItem(in items[i]);
            }
        }

        Raylib.EndBlendMode();
    }

    /// <summary>The GPU texture of an engine texture; missing or unreadable files give the checker (logged once).</summary>
    public Texture2D Get(Qel.Engine.Texture? texture)
    {
        if (texture is null)
        {
            return mWhite;
        }

        if (mByTexture.TryGetValue(texture, out var t))
        {
            return t;
        }

        // In-memory data wins over a file path, so a texture with both never touches the disk.
        if (texture is { IsPlaceholder: false, Data: { } data })
        {
            t = FromMemory(texture, data);
        }
        else if (texture.IsPlaceholder || texture.FilePath is null)
        {
            t = mPlaceholder;
        }
        else if (!mByPath.TryGetValue(texture.FilePath, out t))
        {
            t = Raylib.LoadTexture(texture.FilePath);
            if (!Raylib.IsTextureValid(t))
            {
                Log.Error($"[Window] cannot load texture '{texture.Name}' from {texture.FilePath}; drawing a placeholder");
                // The placeholder stays out of mByPath, because Dispose unloads it separately and
                // would otherwise free it twice.
                t = mPlaceholder;
            }
            else
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                mByPath[texture.FilePath] = t;
            }
        }

        mByTexture[texture] = t;
        return t;
    }

    // Images read from a content bundle: decoded from their PNG bytes, once per texture object.
    private Texture2D FromMemory(Qel.Engine.Texture texture, byte[] data)
    {
        var image = Raylib.LoadImageFromMemory(".png", data);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(t))
        {
            Log.Error($"[Window] cannot decode texture '{texture.Name}' ({data.Length} bytes); drawing a placeholder");
            return mPlaceholder;
        }

        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        mFromMemory.Add(t);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in mByPath.Values)
        {
            Raylib.UnloadTexture(t);
        }

        foreach (var t in mFromMemory)
        {
            Raylib.UnloadTexture(t);
        }

        mFromMemory.Clear();

        mByPath.Clear();
        mByTexture.Clear();
        Raylib.UnloadTexture(mWhite);
        Raylib.UnloadTexture(mPlaceholder);
    }

    private static Rectangle ToRect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private void DrawItem(in DrawItem item)
    {
        // Returning here also avoids loading the texture or font of an invisible item.
        if (item.Color.A <= 0)
        {
            return;
        }

        var tint = item.Color.ToRaylib();
        switch (item.Kind)
        {
            case DrawKind.Rect:
                Raylib.DrawRectangleRec(ToRect(item.Rect), tint);
                break;
            case DrawKind.Sprite:
                {
                    var tex = Get(((Sprite)item.Widget).Texture);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), ToRect(item.Rect), Vector2.Zero, 0, tint);
                    break;
                }

            case DrawKind.Sliced:
                {
                    var panel = (Panel)item.Widget;
                    var tex = Get(panel.Texture);
                    // The border's X, Y, Z and W are the left, top, right and bottom margins in
                    // texture pixels, with fractions cut off.
                    var b = panel.Border;
                    var info = new NPatchInfo
                    {
                        Source = new Rectangle(0, 0, tex.Width, tex.Height),
                        Left = (int)b.X,
                        Top = (int)b.Y,
                        Right = (int)b.Z,
                        Bottom = (int)b.W,
                        Layout = NPatchLayout.NinePatch,
                    };
                    Raylib.DrawTextureNPatch(tex, info, ToRect(item.Rect), Vector2.Zero, 0, tint);
                    break;
                }

            case DrawKind.Text:
                DrawText((Label)item.Widget, item.Rect, item.Scale.Y, tint);
                break;
        }
    }

    private void DrawText(Label label, UiRect rect, float scale, Raylib_cs.Color tint)
    {
        var font = Fonts.Get(label.Font);
        var size = label.DrawnFontSize * scale;
        var spacing = label.Spacing * scale;
        var cps = label.Codepoints;
        var lines = label.Lines;
        var padding = font.Font.GlyphPadding;
        // Converts atlas pixels to drawn pixels: a size of 32 on an atlas of base size 64 gives
        // 0.5.
        var k = size / font.Font.BaseSize;

        // The em box sits in the middle of the taller line box.
        var lift = (label.DrawnLineHeight - label.LineSpacing - label.DrawnFontSize) * scale / 2;
        for (var li = 0; li < lines.Length; li++)
        {
            var origin = label.LineOrigin(li, rect, scale, out var extraPerSpace);
            var x = origin.X;
            // With a line height of 24, line spacing 0, font size 20 and scale 2, lift is (24 - 0
            // - 20) * 2 / 2 = 4 pixels down.
            var y = origin.Y + lift;
            var line = lines[li];
            for (var i = line.Start; i < line.Start + line.Length; i++)
            {
                var cp = cps[i];
                // A line break inside a line's range takes the width of a space, extra included,
                // and draws no glyph.
                if (cp is '\n' or '\r')
                {
                    cp = ' ';
                }

                var advance = font.Advance(cp, size) + spacing;
                if (cp == ' ')
                {
                    x += advance + extraPerSpace;
                    continue;
                }

                // A tab moves the pen by its advance but gets no extraPerSpace.
                if (cp != '\t')
                {
                    DrawGlyph(font, font.GlyphIndex(cp), x, y, k, padding, tint);
                }

                x += advance;
            }
        }
    }

    /// <summary>
    /// Source and target both grow by the atlas padding, so glyph edges are not cut while the glyph
    /// itself stays in place. With padding 4, k 0.5, OffsetX 2 and a 20-wide glyph, the source is
    /// 28 wide and the target 14, starting at x - 1. The index must come from GlyphIndex, since
    /// these pointer reads have no bounds check.
    /// </summary>
    private static unsafe void DrawGlyph(LoadedFont font, int index, float x, float y, float k, int padding, Raylib_cs.Color tint)
    {
        var glyph = font.Font.Glyphs[index];
        var rec = font.Font.Recs[index];
        var src = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + (2 * padding), rec.Height + (2 * padding));
        var dst = new Rectangle(x + ((glyph.OffsetX - padding) * k), y + ((glyph.OffsetY - padding) * k), src.Width * k, src.Height * k);
        Raylib.DrawTexturePro(font.Font.Texture, src, dst, Vector2.Zero, 0, tint);
    }
}
