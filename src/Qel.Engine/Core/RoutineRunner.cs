/*
 * Holds the started routines in one list and advances them frame by frame. Start runs a routine's
 * first step at once, and StepAll resumes the rest on later frames. Stopping only marks a routine
 * as ended; StepAll drops ended ones after its pass, so the other methods must check IsRunning.
 */
using System.Collections;

namespace Qel.Engine;

/// <summary>Runs the step routines of all components.</summary>
public sealed class RoutineRunner
{
    private readonly EngineHost mEngine;
    private readonly List<Routine> mRoutines = [];

    internal RoutineRunner(EngineHost engine) => mEngine = engine;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in mRoutines)
            {
                n += r.IsRunning ? 1 : 0;
            }

            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"[Engine] routine not started: '{owner.Object.PathName}' is inactive or destroyed");
            // Disposes the body; the caller gets an ended routine that never enters the list, not
            // null.
            r.Stop();
            return r;
        }

        mRoutines.Add(r);
        // Stamped before stepping: a routine started in frame 7 is skipped by a StepAll in frame 7
        // and resumes in frame 8.
        r.LastStepFrame = mEngine.Time.FrameCount;
        r.Step(mEngine);
        return r;
    }

    /// <summary>True when every running routine waits on background work (also when none runs).</summary>
    internal bool AllWaitOnBackground()
    {
        foreach (var r in mRoutines)
        {
            if (r.IsRunning && !r.WaitsOnBackground)
            {
                return false;
            }
        }

        return true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in mRoutines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StepAll()
    {
        var frame = mEngine.Time.FrameCount;
        var count = mRoutines.Count; // routines started during this pass already ran their first step
        // Indexed, since a step may start routines and so append to the list, which would break a
        // foreach.
        for (var i = 0; i < count; i++)
        {
            var r = mRoutines[i];
            if (!r.IsRunning || r.LastStepFrame == frame)
            {
                continue;
            }

            r.LastStepFrame = frame;
            r.Step(mEngine);
        }

        // Removal waits until here so that indices stay valid during the pass.
        mRoutines.RemoveAll(static r => !r.IsRunning);
    }
}
