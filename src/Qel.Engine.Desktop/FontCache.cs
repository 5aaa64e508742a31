/*
 * Resolves a font asset to a glyph atlas on the GPU, loading on first request and answering from
 * memory afterwards. Get looks up the asset object first, then Load looks up its file path, so
 * several assets naming one file share one atlas. A null asset leads to the built-in font, and
 * whatever cannot be loaded ends at the native library's default font. Loading and Dispose both
 * call the native library, so both have to happen while the window is open.
 */
using Qel.Ui;
using Raylib_cs;

namespace Qel.Engine.Desktop;

/// <summary>Fonts by file, loaded once; the built-in font serves labels without a font of their own.</summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Atlas size: labels are drawn smaller or a little larger, with mipmaps keeping small sizes smooth.</summary>
    private const int AtlasSize = 64;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Resources mResources;
    private readonly Dictionary<FontAsset, LoadedFont> mByAsset = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, LoadedFont> mByPath = new(StringComparer.Ordinal);
    private LoadedFont? mFallback;
    private LoadedFont? mDefault;

    public FontCache(Resources resources) => mResources = resources;

    public LoadedFont Get(FontAsset? asset)
    {
        if (asset is null)
        {
            return mDefault ??= LoadDefault();
        }

        if (mByAsset.TryGetValue(asset, out var f))
        {
            return f;
        }

        // Fallback results are stored as well, so an asset that is a placeholder now keeps the
        // fallback font in this cache even if it gains a file later.
        f = asset.IsPlaceholder || string.IsNullOrEmpty(asset.FilePath) ? Fallback() : Load(asset.FilePath, asset.Name);
        mByAsset[asset] = f;
        return f;
    }

    public void Dispose()
    {
        // Walking the paths reaches each atlas loaded here once, whereas the asset map may hold
        // the same one several times. The fallback can sit under failed paths, and its Owned flag
        // keeps it from being unloaded.
        foreach (var f in mByPath.Values)
        {
            if (f.Owned)
            {
                Raylib.UnloadFont(f.Font);
            }
        }

        mByPath.Clear();
        mByAsset.Clear();
    }

    private LoadedFont LoadDefault()
    {
        var asset = mResources.Load<FontAsset>(Label.DefaultFontPath);
        if (asset is null)
        {
            Log.Error($"[Window] built-in font '{Label.DefaultFontPath}' not found under {mResources.Root}; labels use the fallback font (no \u2295)");
            return Fallback();
        }

        return Get(asset);
    }

    private LoadedFont Load(string path, string name)
    {
        if (mByPath.TryGetValue(path, out var cached))
        {
            return cached;
        }

        LoadedFont loaded;
        if (!LooksLikeFontFile(path, out var why))
        {
            // The native font reader trusts its input; refuse what is plainly not a font before it sees it.
            Log.Error($"[Window] cannot load font '{name}' from {path}: {why}; using the fallback font");
            // Storing the failure under the path means a bad file is read and logged once, not on
            // every label drawn.
            loaded = Fallback();
            mByPath[path] = loaded;
            return loaded;
        }

        var font = Raylib.LoadFontEx(path, AtlasSize, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Error($"[Window] cannot load font '{name}' from {path}; using the fallback font");
            loaded = Fallback();
        }
        else
        {
            // Texture is a struct, so the mipmap count is written to this copy; it must go back
            // into font before LoadedFont takes it. Trilinear filtering blends between mipmap
            // levels, hence generating them first.
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font.Texture = tex;
            loaded = new LoadedFont(font, owned: true);
        }

        mByPath[path] = loaded;
        return loaded;
    }

    private static bool LooksLikeFontFile(string path, out string why)
    {
        Span<byte> head = stackalloc byte[12];
        try
        {
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            {
                why = "file too short";
                return false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return false;
        }

        ReadOnlySpan<byte> tag = head[..4];
        // Only the first four bytes decide: version 1.0, "true" or "OTTO". A font collection,
        // which starts with "ttcf", is refused.
        var ok = tag.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || tag.SequenceEqual("true"u8) || tag.SequenceEqual("OTTO"u8);
        why = ok ? "" : "not a TrueType or OpenType file";
        return ok;
    }

    private LoadedFont Fallback() => mFallback ??= new LoadedFont(Raylib.GetFontDefault(), owned: false);

    // Latin, general punctuation, arrows, mathematical operators (⊕ is U+2295) and geometric shapes.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }

        // Both ends are included, so this adds 95 code points, among them the '?' that LoadedFont
        // shows for any code point missing from the atlas.
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x2010, 0x204F); // U+2050 (close up) is taller than the atlas line and is left out
        Range(0x2051, 0x205E);
        Range(0x20A0, 0x20BF);
        Range(0x2190, 0x21FF);
        Range(0x2200, 0x22FF);
        Range(0x25A0, 0x25FF);
        return [.. list];
    }
}
