using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qel.Engine;
using Qel.Ui;

namespace Qel.Benchmarks;

/// <summary>
/// Per-frame cost of our own code under the window: UI input, one engine step (tweeners run) and the draw
/// list, for the built-in visual check scene and for a screen of 500 widgets. Drawing itself is the
/// native library's and is not measured here.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private ManualClock mClock = null!;
    private Qel.Engine.EngineHost mEngine = null!;
    private UiSystem mUi = null!;

    [Params("VisualCheck", "Widgets500")]
    public string Scene { get; set; } = "VisualCheck";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        mClock = new ManualClock();
        mEngine = new Qel.Engine.EngineHost(mClock);
        mEngine.Resources.Root = Path.Combine(RepoRoot(), "content", "builtin");
        mUi = UiSystem.For(mEngine);
        if (Scene == "VisualCheck")
        {
            mEngine.LoadScene("scnVisualCheck");
        }
        else
        {
            BuildWidgets(500);
        }

        // Over a control, so hover tests run every frame as they would under a mouse.
        mUi.SetPointer(new Vector2(1060, 210), inside: true, down: false);
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        // A scene that failed to load would measure an empty frame.
        var want = Scene == "VisualCheck" ? 21 : 500;
        if (mUi.DrawList.Items.Length < want)
        {
            throw new InvalidOperationException($"{Scene}: only {mUi.DrawList.Items.Length} widgets drawn, expected {want}");
        }
    }

    [Benchmark]
    public int Frame()
    {
        mUi.ProcessInput();
        mClock.Advance(1.0 / 60);
        mEngine.Step();
        mUi.BuildDrawList();
        return mUi.DrawList.Items.Length;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Qel.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("Qel.slnx not found above " + AppContext.BaseDirectory);
    }

    // 50 groups of 10: sprites, panels, labels and a button; every fifth widget moves with a ping-pong tween.
    private void BuildWidgets(int count)
    {
        new SceneObject(mEngine, "Cam").AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        SceneObject? group = null;
        for (var i = 0; i < count; i++)
        {
            if (i % 10 == 0)
            {
                group = new SceneObject(mEngine, "Group" + (i / 10)) { LocalPosition = new Vector3(((i / 10 % 10) * 120) - 600, ((i / 100) * 120) - 300, 0) };
            }

            var o = new SceneObject(mEngine, "W" + i) { LocalPosition = new Vector3(i % 10 * 10, i % 10 * 8, 0) };
            o.SetParent(group);
            Widget w = (i % 10) switch
            {
                < 4 => o.AddComponent<Sprite>(),
                < 7 => o.AddComponent<Panel>(),
                < 9 => o.AddComponent<Label>(),
                _ => o.AddComponent<Panel>(),
            };
            w.SetSize(40, 20);
            w.Depth = i % 7;
            if (w is Label l)
            {
                l.Text = "Label " + i;
                l.FontSize = 14;
            }

            if (i % 10 == 9)
            {
                o.AddComponent<Button>().HoverColor = new Color(1, 0.6f, 0.2f);
            }

            if (i % 5 == 0)
            {
                var t = o.AddComponent<MoveTween>();
                t.From = o.LocalPosition;
                t.To = o.LocalPosition + new Vector3(30, 0, 0);
                t.Style = TweenStyle.PingPong;
                t.PlayForward();
            }
        }
    }
}
