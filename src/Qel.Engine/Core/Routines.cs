using System.Collections;

namespace Qel.Engine;

/// <summary>A running step routine: an iterator resumed once per frame, with a stack for nested routines.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> mStack = new(4);
    private Wait? mWait;
    private double mWaitMark;
    private bool mStepping;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        mStack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>False once the routine ran to its end, failed or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal int LastStepFrame { get; set; } = -1;

    /// <summary>True while the routine waits on something only background work can end.</summary>
    internal bool WaitsOnBackground => mWait is { OnBackground: true };

    /// <summary>
    /// Ends the routine and disposes its iterators from the innermost out, so their <c>finally</c> blocks run.
    /// Called from inside the routine's own step, the disposal waits until that step has returned.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        mWait = null;
        if (!mStepping)
        {
            DisposeAll();
        }
    }

    private void DisposeAll()
    {
        while (mStack.Count > 0)
        {
            Dispose(mStack.Pop());
        }
    }

    private void Dispose(IEnumerator iterator)
    {
        try
        {
            (iterator as IDisposable)?.Dispose();
        }
        catch (Exception ex)
        {
            // The outer iterators still get their turn: each holds its own resources.
            Log.Error($"[Engine] disposing a step routine of {Owner.GetType().Name} on '{Owner.Object.PathName}' failed: {ex}");
        }
    }

    /// <summary>Runs steps until the routine waits or ends. Failures are logged and end the routine.</summary>
    internal void Step(EngineHost engine)
    {
        if (mWait is not null)
        {
            if (!mWait.IsOver(engine, mWaitMark))
            {
                return;
            }

            mWait = null;
        }

        while (IsRunning && mStack.Count > 0)
        {
            var top = mStack.Peek();
            bool more;
            mStepping = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                mStepping = false;
                Log.Error($"[Engine] step routine of {Owner.GetType().Name} on '{Owner.Object.PathName}' failed: {ex}");
                IsRunning = false;
                mWait = null;
                DisposeAll();
                return;
            }

            mStepping = false;
            if (!IsRunning)
            {
                DisposeAll(); // stopped from inside its own step
                return;
            }

            if (!more)
            {
                Dispose(mStack.Pop());
                continue; // the outer routine goes on in the same frame
            }

            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator inner:
                    mStack.Push(inner);
                    continue;
                case Wait wait:
                    mWait = wait;
                    mWaitMark = wait.Begin(engine);
                    return; // checked from the next frame on, so even a 0 s wait lasts a frame
                default:
                    return; // any other value waits one frame
            }
        }

        IsRunning = false;
    }
}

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
            r.Stop();
            return r;
        }

        mRoutines.Add(r);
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

        mRoutines.RemoveAll(static r => !r.IsRunning);
    }
}
