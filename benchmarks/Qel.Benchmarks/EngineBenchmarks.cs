/*
 * Measures two engine costs without real time passing: stepping a populated scene, and turning a
 * scene file into objects. The frame benchmark builds its objects once and then advances a manual
 * clock before each engine step, so the simulated time per frame is constant. The load benchmark
 * writes a generated JSON file once, then loads it repeatedly into the same engine.
 */
using System.Collections;
using System.Text;
using BenchmarkDotNet.Attributes;
using Qel.Engine;

namespace Qel.Benchmarks;

/// <summary>One frame of a busy scene: 1,000 active objects, 200 running step routines, 50 per-frame components.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Qel.Engine.EngineHost mEngine = null!;
    private ManualClock mClock = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        mClock = new ManualClock();
        mEngine = new Qel.Engine.EngineHost(mClock);
        var holders = new List<RoutineHolder>();
        // The index ranges overlap: objects 0 to 49 carry both components, 50 to 199 only a
        // RoutineHolder, and the other 800 none.
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject(mEngine, "Obj" + i) { LocalPosition = new(i, 0, 0) };
            if (i < 50)
            {
                o.AddComponent<Spinner>();
            }

            if (i < 200)
            {
                holders.Add(o.AddComponent<RoutineHolder>());
            }
        }

        foreach (var h in holders)
        {
            h.StartRoutine(Loop(h));
        }

        // Reach steady state: starts done, lists settled.
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        // The clock moves before the step, so the step sees a frame of one sixtieth of a second.
        mClock.Advance(1.0 / 60);
        mEngine.Step();
    }

    /// <summary>
    /// Each round counts once, yields null, then yields the wait. At 60 steps a second, 0.05
    /// seconds is about three frames, so the routines mix idle and active frames. The wait object
    /// is created once per routine and yielded again.
    /// </summary>
    private static IEnumerator Loop(RoutineHolder h)
    {
        var wait = Wait.GameSeconds(0.05f);
        while (true)
        {
            h.Ticks++;
            yield return null;
            yield return wait;
        }
    }

    public sealed class Spinner : Component
    {
        private float mAngle;

        /// <summary>
        /// Accumulates the frame time as an angle and rewrites only Y, so each spinner changes its
        /// object's position every frame while X keeps its place in the row.
        /// </summary>
        protected override void OnFrame()
        {
            mAngle += Engine.Time.DeltaTime;
            Object.LocalPosition = Object.LocalPosition with { Y = MathF.Sin(mAngle) };
        }
    }

    public sealed class RoutineHolder : Component
    {
        public int Ticks;
    }
}

/// <summary>Loading a 500-object scene file by name (read, parse, check, build).</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private Qel.Engine.EngineHost mEngine = null!;
    private string mDir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        mDir = Directory.CreateTempSubdirectory("qel-bench").FullName;
        Directory.CreateDirectory(Path.Combine(mDir, "scenes"));
        // Writes 100 groups of four children, 500 objects in all, with a Holder on each child. For
        // i = 2 the group is Group2 at x = 2, and its Item0 to Item3 each refer back to Group2 by
        // name.
        var sb = new StringBuilder("{ \"name\": \"big\", \"objects\": [");
        for (var i = 0; i < 100; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append("{ \"name\": \"Group").Append(i).Append("\", \"position\": [").Append(i).Append(", 0, 0], \"children\": [");
            for (var j = 0; j < 4; j++)
            {
                sb.Append(j == 0 ? "" : ",")
                    .Append("{ \"name\": \"Item").Append(j).Append("\", \"components\": [ { \"type\": \"")
                    .Append(typeof(Holder).AssemblyQualifiedName)
                    .Append("\", \"fields\": { \"Count\": ").Append(j).Append(", \"Title\": \"item\", \"Target\": { \"ref\": \"Group").Append(i).Append("\" } } } ] }");
            }

            sb.Append("] }");
        }

        File.WriteAllText(Path.Combine(mDir, "scenes", "big.json"), sb.Append("] }").ToString());
        mEngine = new Qel.Engine.EngineHost(new ManualClock());
        // The root must be the folder that contains "scenes", since the scene is requested only by
        // its name, "big".
        mEngine.Resources.Root = mDir;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mDir, true);

    /// <summary>A fresh library each time, so the file is read and parsed as on a first load.</summary>
    [Benchmark]
    public void LoadFromFile()
    {
        var library = new SceneLibrary();
        var def = library.Get("big", mEngine.Resources)!;
        mEngine.LoadScene(def);
    }

    /// <summary>
    /// The generated JSON names these fields, so renaming one means changing the text in Setup too.
    /// They cover a number, a string and an object reference.
    /// </summary>
    public sealed class Holder : Component
    {
        public int Count;
        public string Title = "";
        public SceneObject? Target;
    }
}
