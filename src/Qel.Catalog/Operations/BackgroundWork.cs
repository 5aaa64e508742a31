namespace Qel.Catalog;

/// <summary>
/// One piece of work (a file read, a parse) for a worker thread. The main thread polls it, or, in a blocking
/// wait, runs it itself when no worker has picked it up yet, so a synchronous load does not pay for a thread
/// hop. A result nobody wants any more is handed to a clean-up once the work ends.
/// </summary>
internal sealed class BackgroundWork<T>
    where T : class
{
    private const int Queued = 0;
    private const int Running = 1;
    private const int Finished = 2;

    private readonly Func<T> mBody;
    private readonly ManualResetEventSlim mDone = new(false);
    private readonly TaskCompletionSource mEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock mGate = new();
    private int mState;
    private T? mResult;
    private Exception? mError;
    private Action<T>? mCleanup;

    private BackgroundWork(Func<T> body) => mBody = body;

    public bool IsCompleted => Volatile.Read(ref mState) == Finished;

    /// <summary>The result; valid once <see cref="IsCompleted"/> and no <see cref="Error"/>.</summary>
    public T? Result => IsCompleted ? mResult : null;

    /// <summary>What the work raised; valid once <see cref="IsCompleted"/>.</summary>
    public Exception? Error => IsCompleted ? mError : null;

    /// <summary>Starts <paramref name="body"/> as background work of <paramref name="engine"/>.</summary>
    public static BackgroundWork<T> Start(Qel.Engine.EngineHost engine, Func<T> body)
    {
        var w = new BackgroundWork<T>(body);
        if (WorkPlacement.Blocking)
        {
            WorkPlacement.Hold(w.Queue);
        }
        else if (engine.Background.RunInline)
        {
            // The engine asks for work to run where it is made (a headless fast run).
            // Done before the step that made it looks at it, the same way on every run.
            w.TryRun();
            return w;
        }
        else
        {
            w.Queue();
        }

        engine.Background.Add(w.mEnded.Task);
        return w;
    }

    private void Queue()
    {
        if (Volatile.Read(ref mState) == Queued)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.TryRun(), this, preferLocal: false);
        }
    }

    /// <summary>Runs the work on this thread if no worker has started it, else waits for the worker to finish.</summary>
    public void RunOrWait()
    {
        if (!TryRun())
        {
            mDone.Wait();
        }
    }

    /// <summary>The result is no longer wanted: <paramref name="cleanup"/> gets it now, or when the work ends.</summary>
    public void Abandon(Action<T> cleanup)
    {
        T? ready;
        lock (mGate)
        {
            if (mState != Finished)
            {
                mCleanup = cleanup;
                return;
            }

            ready = mResult;
            mResult = null;
        }

        if (ready is not null)
        {
            cleanup(ready);
        }
    }

    private bool TryRun()
    {
        if (Interlocked.CompareExchange(ref mState, Running, Queued) != Queued)
        {
            return false;
        }

        T? result = null;
        Exception? error = null;
        try
        {
            result = mBody();
        }
        catch (Exception ex)
        {
            error = ex;
        }

        Action<T>? cleanup;
        lock (mGate)
        {
            mResult = result;
            mError = error;
            cleanup = mCleanup;
            if (cleanup is not null)
            {
                mResult = null;
            }

            Volatile.Write(ref mState, Finished);
        }

        mDone.Set();
        mEnded.TrySetResult();
        if (cleanup is not null && result is not null)
        {
            cleanup(result);
        }

        return true;
    }
}
