using System.Security.Cryptography;
using System.Text;
using Qel.AOT.Tests.Util;
using Qel.Catalog;
using Qel.Engine;
using Qel.Tests;

namespace Qel.AOT.Tests.Content;

/// <summary>
/// Shipped content in a temporary streaming-assets folder (one catalog, a local bundle and a remote-only one
/// whose ids carry the placeholder), a "cdn" folder beside it, a patch cache under a temporary
/// persistent-data folder, and an engine on a manual clock with the boot and catalog statics reset.
/// </summary>
internal sealed class HotWorld : IDisposable
{
    private readonly TempFolder mTemp = new("qel-hot-");

    public const string CatalogId = "hot";

    /// <summary>A 2 x 1 PNG image.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAIAAAB7QOjdAAAADUlEQVR4nGP4zwAE/wEHAAH/4iOeWQAAAABJRU5ErkJggg==");

    private readonly LogCapture mLog;

    public HotWorld()
    {
        BootState.Reset();
        HotCatalog.ResetStatics();
        mLog = new LogCapture(quiet: true);
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Cdn);
        Engine = new Qel.Engine.EngineHost(Clock, new EngineOptions { Folders = new AppFolders(Path.Combine(Root, "data"), Streaming), TypeLookup = ScrLoader.ResolveType });
        Engine.Resources.Root = Path.Combine(Root, "builtin");
        Catalog = CatalogSystem.For(Engine);
        Catalog.RuntimeLocation = Location(Streaming) + "/";
    }

    public string Root => mTemp.Path;

    public string Streaming => Path.Combine(Root, "streaming");

    public string Cdn => Path.Combine(Root, "cdn");

    /// <summary>The "cdn" folder as a server base.</summary>
    public string CdnBase => Location(Cdn) + "/";

    public ManualClock Clock { get; } = new();

    public Qel.Engine.EngineHost Engine { get; }

    /// <summary>The engine's catalog, the one the content layer reaches through the current engine.</summary>
    public CatalogSystem Catalog { get; }

    public List<(LogLevel Level, string Text)> Lines => mLog.Lines;

    public List<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    public static string Location(string path) => new Uri(path).AbsoluteUri;

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public static string Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>A template entry: a root off its origin with a marker on an inactive child.</summary>
    public static (string, byte[]) Template(string entry, string name, int layer = 0) => (entry, Utf8($$"""
        { "name": "{{name}}", "layer": {{layer}}, "position": [5, 6, 7], "scale": [2, 2, 2],
          "children": [ { "name": "Hidden", "active": false, "components": [ { "type": "UtilMarker" } ] } ] }
        """));

    /// <summary>A scene entry whose one object carries a marker component and a loader-free title.</summary>
    public static (string, byte[]) Scene(string name, string title) => ("scenes/" + name + ".json", Utf8($$"""
        { "name": "{{name}}", "objects": [ { "name": "Title", "components": [ { "type": "SceneTitle", "fields": { "Text": "{{title}}" } } ] } ] }
        """));

    /// <summary>Writes a bundle file at <paramref name="path"/>.</summary>
    public static void Bundle(string path, string name, params (string Path, byte[] Bytes)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var f = File.Create(path);
        BundleFile.Write(f, name, entries);
    }

    /// <summary>
    /// The shipped content: bundle "local" (templates, a sound, a text, two hot scenes) in streaming assets, and
    /// the remote-only bundle "extra" (one template) in the cdn folder. The catalog lists <paramref name="extraKeys"/>
    /// as more keys of the sound, and has a remote copy when <paramref name="remote"/>.
    /// </summary>
    public CatalogDocument ShipStandard(bool remote = false, params string[] extraKeys)
    {
        Bundle(Path.Combine(Streaming, "Catalog", "local.bundle"), "local",
            Template("UI/Badge.json", "Badge"),
            Template("UI/BadgeMbl.json", "BadgeMbl"),
            Template("Lvl/Map.json", "Map"),
            Template("Lvl/Map2.json", "Map2"),
            Template("Icon/Star.json", "StarFirst"),
            Template("Icon/STAR.json", "StarSecond"),
            ("Snd/sndHit.wav", UtilWorld.Wav(0.25)),
            ("Text/hello.txt", Utf8("hello")),
            ("Tex/bg.png", Png),
            Scene("scnStoneTower", "tower"),
            Scene("scnCamp", "camp"));
        Bundle(Path.Combine(Cdn, "Remote", "extra.bundle"), "extra", Template("UI/Extra.json", "Extra"));
        var doc = StandardCatalog(remote, extraKeys);
        Ship(doc);
        return doc;
    }

    public static CatalogDocument StandardCatalog(bool remote, params string[] extraKeys) => new()
    {
        Id = CatalogId,
        RemoteHash = remote ? HotCatalog.RemoteLoadHostPlaceholder + "Catalog/catalog.hash" : null,
        RemoteCatalog = remote ? HotCatalog.RemoteLoadHostPlaceholder + "Catalog/catalog.json" : null,
        Bundles =
        [
            new() { Name = "local", InternalId = "Catalog/local.bundle" },
            new() { Name = "extra", InternalId = HotCatalog.RemoteLoadHostPlaceholder + "Remote/extra.bundle" },
        ],
        Locations =
        [
            Loc("UI/Badge", "UI/Badge.json", ResourceKind.Template, "local"),
            Loc("UI/BadgeMbl", "UI/BadgeMbl.json", ResourceKind.Template, "local"),
            Loc("Lvl/Map", "Lvl/Map.json", ResourceKind.Template, "local"),
            Loc("Lvl/Map2", "Lvl/Map2.json", ResourceKind.Template, "local"),
            Loc("Icon/Star", "Icon/Star.json", ResourceKind.Template, "local"),
            Loc("ICON/STAR", "Icon/STAR.json", ResourceKind.Template, "local"),
            new() { Keys = ["Snd/sndHit", .. extraKeys], InternalId = "Snd/sndHit.wav", Kind = ResourceKind.AudioClip, Bundle = "local" },
            Loc("Text/hello", "Text/hello.txt", ResourceKind.Text, "local"),
            Loc("Tex/bg", "Tex/bg.png", ResourceKind.Texture, "local"),
            Loc("scnStoneTower", "scenes/scnStoneTower.json", ResourceKind.Scene, "local"),
            Loc("scnCamp", "scenes/scnCamp.json", ResourceKind.Scene, "local"),
            Loc("UI/Extra", "UI/Extra.json", ResourceKind.Template, "extra"),
        ],
    };

    public static CatalogLocation Loc(string key, string id, ResourceKind kind, string bundle) =>
        new() { Keys = [key], InternalId = id, Kind = kind, Bundle = bundle };

    /// <summary>Writes the shipped catalog.</summary>
    public byte[] Ship(CatalogDocument doc)
    {
        var bytes = doc.ToJson();
        Put(Path.Combine(Streaming, "Catalog", "catalog.json"), bytes);
        return bytes;
    }

    /// <summary>Puts a remote copy of the catalog on the cdn with the given hash text (its own hash by default).</summary>
    public void Publish(CatalogDocument doc, string? hash = null)
    {
        var bytes = doc.ToJson();
        Put(Path.Combine(Cdn, "Catalog", "catalog.json"), bytes);
        Put(Path.Combine(Cdn, "Catalog", "catalog.hash"), Utf8(hash ?? Hex(bytes)));
    }

    /// <summary>Puts a file in the patch cache under its list path.</summary>
    public void Cache(string relPath, byte[] bytes) => AndroidPatchCache.Write(relPath, bytes);

    public static void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static AndroidPatchList.Document List(params string[] relPaths)
    {
        var doc = new AndroidPatchList.Document();
        foreach (var p in relPaths)
        {
            doc.Files.Add(new AndroidPatchList.Entry(p, 1, new byte[32]));
        }

        return doc;
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.Step();
        Catalog.Update();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>, and says whether it
    /// does. The catalog reads files on worker threads: a frame that would only look at them waits for them.
    /// </summary>
    public bool FramesUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Engine.HoldOnBackground();
            Frame();
        }

        return done();
    }

    /// <summary>Runs a step routine on a component of its own, frame by frame, until it ends.</summary>
    public void Run(System.Collections.IEnumerator routine, int maxFrames = 3000)
    {
        var host = new SceneObject(Engine, "runner").AddComponent<Runner>();
        var r = host.StartRoutine(routine);
        Assert.True(FramesUntil(() => !r.IsRunning, maxFrames), "the routine did not end");
        host.Object.DestroyNow();
    }

    /// <summary>Starts the catalog through the content layer and asserts it worked.</summary>
    public void Init(bool tryUpdate = false)
    {
        string? err = "not called";
        Run(HotCatalog.InitCo(tryUpdate, null, e => err = e));
        Assert.Null(err);
    }

    public void Dispose()
    {
        mLog.Dispose();
        Catalog.Close();
        HotCatalog.ResetStatics();
        mTemp.Dispose();
    }

    private sealed class Runner : Component;
}

/// <summary>Holds a title set by scene content, so a test can tell which copy of a scene was loaded.</summary>
public sealed class SceneTitle : Component
{
    public string Text = "";
}
