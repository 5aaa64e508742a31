using System.Text;
using Qel.Engine;
using Qel.Tests;

namespace Qel.Catalog.Tests;

/// <summary>A component whose fields scenes and templates fill with assets.</summary>
public sealed class AssetHolder : Component
{
    public Texture? Tex;
    public AudioClip? Clip;
    public string Title = "";
}

/// <summary>
/// A temporary content folder (catalogs and bundles written by the catalog's own writers), an engine on a
/// manual clock, and its catalog pointed at the folder. Nothing here is shared with another fixture, so tests run
/// side by side.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    private readonly TempFolder mTemp = new("qel-catalog-");

    /// <summary>A 2 x 1 PNG image.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAIAAAB7QOjdAAAADUlEQVR4nGP4zwAE/wEHAAH/4iOeWQAAAABJRU5ErkJggg==");

    public ContentFixture()
    {
        Engine = new Qel.Engine.EngineHost(Clock);
        Content = CatalogSystem.For(Engine);
        Content.RuntimeLocation = Location("");
    }

    public string Root => mTemp.Path;

    public ManualClock Clock { get; } = new();

    public Qel.Engine.EngineHost Engine { get; }

    /// <summary>The engine's content catalog.</summary>
    public CatalogSystem Content { get; }

    /// <summary>A mono 16-bit WAV of the given number of samples at 8 kHz.</summary>
    public static byte[] Wav(int samples)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        return m.ToArray();
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public string Path_(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The folder (or a file under it) as a file:// location.</summary>
    public string Location(string rel) => new Uri(Path.Combine(Root, rel)).AbsoluteUri + (rel.Length == 0 ? "/" : "");

    /// <summary>Writes a bundle file under the folder and returns its path.</summary>
    public string Bundle(string rel, string name, params (string Path, byte[] Bytes)[] entries)
    {
        var path = Path_(rel.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var f = File.Create(path);
        BundleFile.Write(f, name, entries);
        return path;
    }

    public string Put(string rel, byte[] bytes)
    {
        var path = Path_(rel.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Writes a catalog at "Catalog/catalog.json" (or <paramref name="rel"/>) and returns its bytes.</summary>
    public byte[] Catalog(CatalogDocument doc, string rel = ContentCatalog.DefaultCatalogPath)
    {
        var bytes = doc.ToJson();
        Put(rel, bytes);
        return bytes;
    }

    /// <summary>
    /// The usual small content: bundle "base" (a text, a texture, a sound, a template using the texture) and
    /// bundle "scenes" (a scene using the texture and the sound), both under Catalog/.
    /// </summary>
    public CatalogDocument Standard()
    {
        Bundle("Catalog/base.bundle", "base",
            ("Text/hello.txt", Utf8("hello")),
            ("Tex/bg.png", Png),
            ("Snd/beep.wav", Wav(800)),
            ("UI/Badge.json", Utf8("""{ "name": "Badge", "position": [5, 6, 0], "components": [ { "type": "AssetHolder", "fields": { "Tex": { "asset": "Tex/bg" } } } ] }""")));
        Bundle("Catalog/scenes.bundle", "scenes",
            ("scenes/scnTest.json", Utf8("""
                { "name": "scnTest", "objects": [
                  { "name": "Loader", "components": [ { "type": "AssetHolder", "fields": { "Tex": { "asset": "Tex/bg" }, "Clip": { "asset": "Snd/beep" }, "Title": "from bundle" } } ] } ] }
                """)),
            ("scenes/scnOther.json", Utf8("""{ "name": "scnOther", "objects": [ { "name": "Other" } ] }""")));
        var doc = new CatalogDocument
        {
            Id = "test",
            Bundles =
            [
                new() { Name = "base", InternalId = "Catalog/base.bundle" },
                new() { Name = "scenes", InternalId = "Catalog/scenes.bundle" },
            ],
            Locations =
            [
                Loc("Text/hello", "Text/hello.txt", ResourceKind.Text, "base"),
                Loc("Tex/bg", "Tex/bg.png", ResourceKind.Texture, "base"),
                Loc("Snd/beep", "Snd/beep.wav", ResourceKind.AudioClip, "base"),
                Loc("UI/Badge", "UI/Badge.json", ResourceKind.Template, "base"),
                Loc("scnTest", "scenes/scnTest.json", ResourceKind.Scene, "scenes", "base"),
                Loc("scnOther", "scenes/scnOther.json", ResourceKind.Scene, "scenes"),
            ],
        };
        Catalog(doc);
        return doc;
    }

    public static CatalogLocation Loc(string key, string id, ResourceKind kind, string bundle, params string[] deps) =>
        new() { Keys = [key], InternalId = id, Kind = kind, Bundle = bundle, Dependencies = deps.Length == 0 ? null : [.. deps] };

    /// <summary>Initialises the catalog and asserts that it worked.</summary>
    public void Init()
    {
        var h = Content.InitializeAsync();
        h.WaitForCompletion();
        Assert.True(h.Status == OperationStatus.Succeeded, h.OperationException?.Message);
    }

    public void Frame()
    {
        Clock.Advance(1.0 / 60);
        Engine.Step();
        Content.Update();
    }

    /// <summary>Runs frames (polling the handle) until it is done; fails the test after many frames.</summary>
    public void FramesUntil(OperationHandle h, int max = 2000)
    {
        for (var i = 0; i < max; i++)
        {
            if (h.IsDone)
            {
                return;
            }

            Engine.HoldOnBackground(); // the worker threads' reads end before the frame looks at them
            Frame();
        }

        Assert.Fail("the operation did not end: " + h);
    }

    public void Dispose()
    {
        Content.Close();
        mTemp.Dispose();
    }
}
