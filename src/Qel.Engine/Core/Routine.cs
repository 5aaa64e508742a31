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
