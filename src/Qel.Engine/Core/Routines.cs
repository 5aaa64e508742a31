using System.Collections;

namespace Qel.Engine;

/// <summary>A running step routine: an iterator resumed once per frame, with a stack for nested routines.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> mStack = new(4);
    private Wait? mWait;
    private double mWaitMark;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        mStack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>False once the routine ran to its end, failed or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal int LastStepFrame { get; set; } = -1;

    public void Stop()
    {
        IsRunning = false;
        mStack.Clear();
        mWait = null;
    }

    /// <summary>Runs steps until the routine waits or ends. Failures are logged and end the routine.</summary>
    internal void Step(Engine engine)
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
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"[Engine] step routine of {Owner.GetType().Name} on '{Owner.Object.PathName}' failed: {ex}");
                Stop();
                return;
            }

            if (!IsRunning)
            {
                return; // stopped from inside its own step
            }

            if (!more)
            {
                mStack.Pop();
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
    private readonly Engine mEngine;
    private readonly List<Routine> mRoutines = [];

    internal RoutineRunner(Engine engine) => mEngine = engine;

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
