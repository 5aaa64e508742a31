using System.Collections.Concurrent;

namespace Qel.Patching;

/// <summary>
/// Runs the jobs of a list on a fixed number of slots so that the outcome is the one a walk down the list would
/// reach: jobs start in list order, their results are applied (committed) in list order, and when one fails every
/// earlier job still ends, the later ones are cancelled and dropped, and that first failure in the list is the last
/// event. A quit ends the run with no failure and drops nothing.
/// </summary>
internal sealed class TransferScheduler
{
    private readonly int mSlots;
    private readonly Func<int, SemaphoreSlim, CancellationToken, Task<FetchResult>> mFetch;
    private readonly Func<int, FetchResult?> mCommit;
    private readonly Action<int> mDrop;
    private readonly ConcurrentQueue<FileTransferEvent> mEvents = new();
    private readonly Lock mGate = new();
    private readonly JobState[] mStates;
    private readonly CancellationTokenSource?[] mCancels;
    private readonly ChunkReuse?[] mReuse;
    private int mCursor;
    private int mFailIndex = int.MaxValue;
    private FileTransferEvent mFailure;
    private int mRunning;

    /// <param name="count">The jobs, by their index in the list.</param>
    /// <param name="slots">Jobs at once.</param>
    /// <param name="fetch">
    /// Runs one job on a slot of its own; it may take more of the slots it is given while they are free, and gives
    /// each back. Cancelled when a job before it fails, or on a quit.
    /// </param>
    /// <param name="commit">Applies a verified job, in list order, one at a time; a failure when it could not be.</param>
    /// <param name="drop">Takes away what a job after the failure left, started or ended, as if it had never run.</param>
    public TransferScheduler(int count, int slots, Func<int, SemaphoreSlim, CancellationToken, Task<FetchResult>> fetch, Func<int, FetchResult?> commit, Action<int> drop)
    {
        mSlots = slots;
        mFetch = fetch;
        mCommit = commit;
        mDrop = drop;
        mStates = new JobState[count];
        mCancels = new CancellationTokenSource?[count];
        mReuse = new ChunkReuse?[count];
    }

    private enum JobState
    {
        Pending,
        Running,
        Ready,
        Committed,
        Failed,
        Cancelled,
    }

    /// <summary>Jobs running now.</summary>
    public int Running => Volatile.Read(ref mRunning);

    /// <summary>The next event, in the order the outcome must be applied.</summary>
    public bool TryTake(out FileTransferEvent e) => mEvents.TryDequeue(out e);

    /// <summary>Every event not taken yet.</summary>
    public IReadOnlyList<FileTransferEvent> Untaken => [.. mEvents];

    /// <summary>Runs every job to its end; never faults.</summary>
    public async Task RunAsync(CancellationToken quit)
    {
        var running = new List<Task>();
        using var slots = new SemaphoreSlim(mSlots, mSlots);
        try
        {
            for (var k = 0; k < mStates.Length; k++)
            {
                await slots.WaitAsync(quit).ConfigureAwait(false);
                CancellationTokenSource cancel;
                lock (mGate)
                {
                    // A slot freed by a transfer that a quit ended can come before the wait sees the quit itself.
                    if (k > mFailIndex || quit.IsCancellationRequested)
                    {
                        slots.Release();
                        break;
                    }

                    mStates[k] = JobState.Running;
                    cancel = CancellationTokenSource.CreateLinkedTokenSource(quit);
                    mCancels[k] = cancel;
                }

                mEvents.Enqueue(new FileTransferEvent(FileTransferEventKind.Started, k));
                running.Add(RunOneAsync(k, cancel.Token, slots));
            }
        }
        catch (OperationCanceledException) when (quit.IsCancellationRequested)
        {
            // a quit: no more starts
        }

        await Task.WhenAll(running).ConfigureAwait(false);
        foreach (var c in mCancels)
        {
            c?.Dispose();
        }

        if (quit.IsCancellationRequested)
        {
            return;
        }

        lock (mGate)
        {
            if (mFailIndex == int.MaxValue)
            {
                return;
            }

            // What a one-by-one walk would never have fetched goes again, so the cache is the same either way.
            for (var j = mFailIndex + 1; j < mStates.Length; j++)
            {
                if (mStates[j] != JobState.Pending)
                {
                    mDrop(j);
                }
            }
        }

        mEvents.Enqueue(mFailure);
    }

    private async Task RunOneAsync(int k, CancellationToken token, SemaphoreSlim slots)
    {
        Interlocked.Increment(ref mRunning);
        try
        {
            FetchResult r;
            try
            {
                r = await mFetch(k, slots, token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                r = token.IsCancellationRequested ? FetchResult.Cancelled : FetchResult.Fail(FileFailureKind.Transfer, TransferErrors.Describe(ex));
            }

            Apply(k, r);
        }
        finally
        {
            Interlocked.Decrement(ref mRunning);
            slots.Release();
        }
    }

    private void Apply(int k, FetchResult r)
    {
        lock (mGate)
        {
            if (r.Ok)
            {
                mStates[k] = JobState.Ready;
                mReuse[k] = r.Reuse;
                CommitReady();
            }
            else if (r.Kind is null)
            {
                mStates[k] = JobState.Cancelled;
            }
            else
            {
                mStates[k] = JobState.Failed;
                Fail(k, r);
            }
        }
    }

    // Under the gate.
    private void Fail(int k, FetchResult r)
    {
        if (k >= mFailIndex)
        {
            return;
        }

        mFailIndex = k;
        mFailure = new FileTransferEvent(FileTransferEventKind.Failed, k, r.Kind!.Value, r.Cause, r.Status);
        for (var j = k + 1; j < mStates.Length; j++)
        {
            mCancels[j]?.Cancel();
        }
    }

    // Under the gate: applies verified jobs in list order, up to the first failure.
    private void CommitReady()
    {
        while (mCursor < mStates.Length && mCursor < mFailIndex && mStates[mCursor] == JobState.Ready)
        {
            if (mCommit(mCursor) is { } failed)
            {
                mStates[mCursor] = JobState.Failed;
                Fail(mCursor, failed);
                return;
            }

            mStates[mCursor] = JobState.Committed;
            mEvents.Enqueue(new FileTransferEvent(FileTransferEventKind.Completed, mCursor, Reuse: mReuse[mCursor]));
            mCursor++;
        }
    }
}
