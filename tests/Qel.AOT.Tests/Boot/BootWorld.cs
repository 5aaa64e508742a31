using Qel.Engine;
using Qel.Tests;
using Qel.Ui;

namespace Qel.AOT.Tests.Boot;

/// <summary>
/// Boot classes keep static state by design (current screen, pending type, settings, the hot bridge and the content
/// layer), reach the engine as the current one and read the log: their tests run one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "Boot";
}

/// <summary>
/// A fresh engine on a manual clock with the boot statics reset, a scene file per name, and the log lines
/// and dialog texts the boot layer produced.
/// </summary>
internal sealed class BootWorld : IDisposable
{
    public const double Frame60 = 1.0 / 60;

    private readonly LogCapture mLog;

    public BootWorld(AppFolders? folders = null)
    {
        BootState.Reset();
        ScreenProbe.Events.Clear();
        mLog = new LogCapture(quiet: true);
        Engine = new Qel.Engine.EngineHost(Clock, new EngineOptions { Folders = folders ?? new(), TypeLookup = ScrLoader.ResolveType });
        Engine.Resources.Root = BuiltinRoot;
    }

    /// <summary>The repository's built-in content (dialog templates, sounds, fonts).</summary>
    public static string BuiltinRoot { get; } = FindBuiltinRoot();

    public ManualClock Clock { get; } = new();

    public Qel.Engine.EngineHost Engine { get; }

    public List<(LogLevel Level, string Text)> Lines => mLog.Lines;

    /// <summary>The messages of the OK dialogs that are still up, oldest first.</summary>
    public List<string> Dialogs
    {
        get
        {
            var found = new List<DlgOKAOT>();
            foreach (var root in Engine.Roots)
            {
                root.GetComponents(found, includeDescendants: true);
            }

            return found.ConvertAll(d => d.Message);
        }
    }

    /// <summary>
    /// Registers a scene named <paramref name="name"/> whose "Loader" object carries a loader with a loading
    /// cover ("Cover", a probe tween) and a music source with a clip ("Music"); <paramref name="loaderExtra"/>
    /// adds components to the loader object.
    /// </summary>
    public void AddScene(string name, string loaderExtra = "")
    {
        var json = $$"""
            {
              "name": "{{name}}",
              "objects": [
                {
                  "name": "Loader",
                  "components": [
                    { "type": "ScrLoader", "fields": { "_Loading": { "ref": "Cover", "component": "ProbeTween" }, "_BGM": { "ref": "Music", "component": "AudioSource" } } }
                    {{loaderExtra}}
                  ]
                },
                { "name": "Cover", "active": false, "components": [ { "type": "ProbeTween" } ] },
                { "name": "Music", "components": [ { "type": "AudioSource" }, { "type": "TestMusicClip" } ] }
              ]
            }
            """;
        var def = SceneFile.ParseScene(json, name + ".json", name, Engine.Types);
        Engine.Scenes.Register(name, () => def);
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> of real time and runs one frame.</summary>
    public void Frame(double seconds = Frame60)
    {
        Clock.Advance(seconds);
        Engine.Step();
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds, double step = 0.05)
    {
        var frames = (int)Math.Round(seconds / step);
        for (var i = 0; i < frames; i++)
        {
            Frame(step);
        }
    }

    public ProbeTween Cover => Engine.Find("Cover")!.GetComponent<ProbeTween>()!;

    public AudioSource Music => Engine.Find("Music")!.GetComponent<AudioSource>()!;

    public bool Logged(LogLevel level, string text)
    {
        lock (Lines)
        {
            return Lines.Exists(l => l.Level == level && l.Text == text);
        }
    }

    public void Dispose() => mLog.Dispose();

    private static string FindBuiltinRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Qel.slnx")))
            {
                return Path.Combine(d.FullName, "content", "builtin");
            }
        }

        throw new InvalidOperationException("Qel.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A loading cover that keeps the last value it applied.</summary>
public sealed class ProbeTween : Tweener
{
    public float LastApplied { get; private set; } = -1;

    protected override void Apply(float t) => LastApplied = t;
}

/// <summary>Gives the scene's music source a clip, as scene content would.</summary>
public sealed class TestMusicClip : Component
{
    protected override void OnCreated() => Object.GetComponent<AudioSource>()!.Clip = new AudioClip("test-music", 60);
}

/// <summary>What the probe screens did, with the frame and real time of each step.</summary>
public static class ScreenProbe
{
    public static List<(string Screen, string Event, int Frame, double RealTime)> Events { get; } = [];

    public static void Add(ScrBase s, string evt) =>
        Events.Add((s.GetType().Name, evt, s.Engine.Time.FrameCount, s.Engine.Time.RealTime));

    public static (string Screen, string Event, int Frame, double RealTime)? Find(string screen, string evt) =>
        Events.FindIndex(e => e.Screen == screen && e.Event == evt) is var i and >= 0 ? Events[i] : null;
}

/// <summary>A screen that opens after 0.05 s and records its lifecycle.</summary>
public class ProbeScreen : ScrBase
{
    public const float OpenDelay = 0.05f;

    protected override void onBeginInit()
    {
        ScreenProbe.Add(this, "begin");
        openScene(OpenDelay);
    }

    protected override void onEndInit() => ScreenProbe.Add(this, "end");

    protected override void onDeinit() => ScreenProbe.Add(this, "deinit");

    public override void OnGraphicsChanged()
    {
        ScreenProbe.Add(this, "graphics");
        base.OnGraphicsChanged();
    }

    public override void OnVolumeChanged()
    {
        ScreenProbe.Add(this, "volume");
        base.OnVolumeChanged();
    }

    protected override bool onNotify(string _notification, object[] _obj)
    {
        ScreenProbe.Add(this, "notify:" + _notification);
        return _notification != "refuse";
    }
}

/// <summary>A second screen class, for scene changes between classes.</summary>
public sealed class OtherScreen : ProbeScreen;

/// <summary>A screen that keeps the base hooks.</summary>
public sealed class PlainScreen : ScrBase;

/// <summary>A screen whose begin hook fails, for the attach-failure path.</summary>
public sealed class FailingScreen : ScrBase
{
    protected override void onBeginInit() => throw new InvalidOperationException("begin failed on purpose");
}
