using System.Numerics;
using Qel.Engine;

namespace Qel.Ui.Tests;

/// <summary>
/// Tests that read the process-wide log run one at a time, after the others: a log sink sees every engine's lines.
/// The rest build their own engine (with its own UI and text measurer) and run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}

/// <summary>An engine on a manual clock, stepped frame by frame.</summary>
internal sealed class TestEngine
{
    public TestEngine()
    {
        Engine = new Qel.Engine.EngineHost(Clock);
        Ui = UiSystem.For(Engine);
    }

    public ManualClock Clock { get; } = new();

    public Qel.Engine.EngineHost Engine { get; }

    public UiSystem Ui { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 0.1)
    {
        Clock.Advance(seconds);
        Engine.Step();
    }

    public SceneObject Make(string name, SceneObject? parent = null, Vector3 position = default, int layer = 0)
    {
        var o = new SceneObject(Engine, name) { LocalPosition = position, Layer = layer };
        o.SetParent(parent);
        return o;
    }

    public T Widget<T>(string name, float x, float y, float w, float h, SceneObject? parent = null, int depth = 0)
        where T : Widget, new()
    {
        var c = Make(name, parent, new Vector3(x, y, 0)).AddComponent<T>();
        c.SetSize(w, h);
        c.Depth = depth;
        return c;
    }
}
