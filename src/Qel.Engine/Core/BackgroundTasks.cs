using Qel.Patching;

namespace Qel.Engine;

/// <summary>
/// The background work of one engine that step routines and the content system wait on: workers' results, file
/// reads, transfer batches, HTTP requests. A headless fast run holds its next frame on this work while nothing
/// else is due (<see cref="EngineHost.WaitsOnlyOnBackground"/>), rather than spinning frames of virtual time for as
/// long as the work takes in wall time; so the same start reaches the same frame every run. Other hosts only
/// step frames. Safe to call from any thread.
/// </summary>
public sealed class BackgroundTasks : IBackgroundWork
{
    private readonly Lock mGate = new();
    private readonly List<Task> mTasks = [];
    private int mPruneAt = 16;

    /// <summary>
    /// Whether work that may as well run on the thread that makes it should run there at once (the content
    /// catalog's file reads and parses). A headless fast run sets it: a result a frame looks at in the same step
    /// that made the work would otherwise be there or not as a worker thread happened to be quick.
    /// </summary>
    public bool RunInline { get; set; }

    /// <summary>Pieces of work tracked and still running.</summary>
    public int Running
    {
        get
        {
            lock (mGate)
            {
                Prune();
                return mTasks.Count;
            }
        }
    }

    /// <inheritdoc cref="Add"/>
    void IBackgroundWork.Track(Task work) => Add(work);

    /// <summary>Tracks <paramref name="task"/> until it has ended.</summary>
    public void Add(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            return;
        }

        lock (mGate)
        {
            if (mTasks.Count >= mPruneAt)
            {
                Prune();
                mPruneAt = Math.Max(16, mTasks.Count * 2);
            }

            mTasks.Add(task);
        }
    }

    /// <summary>
    /// Blocks the calling thread until every tracked piece of work that runs now has ended, or until
    /// <paramref name="stop"/> is cancelled; false when nothing was running. All of it, not the first to end: the
    /// frame that follows then sees the same outcomes whatever order the work ended in, so the number of frames a
    /// run takes does not depend on the machine's timing.
    /// </summary>
    public bool WaitForRunning(CancellationToken stop)
    {
        Task[] running;
        lock (mGate)
        {
            Prune();
            if (mTasks.Count == 0)
            {
                return false;
            }

            running = [.. mTasks];
        }

        var all = Task.WhenAll(running);
        try
        {
#pragma warning disable RS0030 // The fast host's one deliberate block: its frames wait for this work, nothing else runs meanwhile.
            all.Wait(stop);
#pragma warning restore RS0030
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // the run ends (time-out, interrupt): the caller looks at why
        }
        catch (AggregateException)
        {
            // a task that failed has ended too; whoever waits on it reads its failure
        }

        return true;
    }

    // Under the gate.
    private void Prune() => mTasks.RemoveAll(static t => t.IsCompleted);
}
