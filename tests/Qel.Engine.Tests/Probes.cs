/*
 * Gives the engine tests components that record the callbacks they receive, and an engine on a
 * clock the test moves by hand. A test builds a World, adds probes to scene objects, steps frames
 * and then reads the recorded calls or counts.
 */
using System.Collections;

namespace Qel.Engine.Tests;

/// <summary>Records what it was asked to do, with the frame number.</summary>
public sealed class Recorder : Component
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// These public fields are also filled by name from scene files, so renaming one breaks the
    /// JSON in those tests.
    /// </summary>
    public Recorder? Other;
    public SceneObject? Target;
    public int Count;
    public string Title = "";
    public float Speed;

    public void Mark() => Calls.Add("Mark@" + Engine.Time.FrameCount);

    public void MarkWith(string text) => Calls.Add("MarkWith:" + text);

    public IEnumerator Steps()
    {
        Calls.Add("step0@" + Engine.Time.FrameCount);
        yield return null;
        Calls.Add("step1@" + Engine.Time.FrameCount);
    }

    protected override void OnCreated() => Calls.Add("created");

    protected override void OnStarted() => Calls.Add("started@" + Engine.Time.FrameCount);

    protected override void OnDestroying() => Calls.Add("destroying");
}

/// <summary>Counts its per-frame calls.</summary>
public sealed class Ticker : Component
{
    public int Frames { get; private set; }

    protected override void OnFrame() => Frames++;
}

/// <summary>An engine on a manual clock, whose HTTP goes through the transport given, if any.</summary>
internal sealed class World
{
    /// <summary>
    /// Property initializers run before the constructor body, so Clock is already set here.
    /// </summary>
    public World(Qel.Patching.HttpTransport? http = null) => Engine = new EngineHost(Clock, new EngineOptions { Http = http });

    public ManualClock Clock { get; } = new();

    public EngineHost Engine { get; }

    public void Frame(double seconds = 1.0 / 60)
    {
        // Time moves before the step, so the step sees this frame's seconds.
        Clock.Advance(seconds);
        Engine.Step();
    }

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }
}
