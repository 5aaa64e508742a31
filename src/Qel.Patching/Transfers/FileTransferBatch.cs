namespace Qel.Patching;

/// <summary>
/// Fetches a list of files off the main thread, up to <see cref="FileTransferOptions.MaxTransfers"/> at once,
/// each streamed to its partial file while it is hashed, and moved into place only once its digest matches. The
/// main thread polls <see cref="TryTake"/> once per frame and applies every event that has come, in order.
/// <para>
/// Whatever the number of transfers, the outcome is the one a single transfer would reach going down the list:
/// transfers start in list order, files are moved into place in list order, and when a file fails the batch
/// still lets every earlier file end, so the failure reported is the first in the list and the files in place
/// are exactly those before it. Later files are cancelled and their partial files removed.
/// </para>
/// <para>
/// A transfer cut off by a failure, a quit or a kill leaves its partial file and the server's validator
/// (<see cref="FileJob.TagPathFor"/>); the next batch for the same file asks only for the rest (<c>Range</c> with
/// <c>If-Range</c>) and still checks the whole file's digest.
/// </para>
/// <para>
/// A file with a chunk index (<see cref="FileJob.IndexLocation"/>) whose target holds an earlier version is assembled
/// from that version's chunks and ranges of the missing ones instead (<see cref="ChunkAssembler"/>), and fetched whole
/// (<see cref="WholeFileFetch"/>) whenever that cannot be done right.
/// </para>
/// </summary>
public sealed class FileTransferBatch : IDisposable
{
    private readonly FileJob[] mJobs;
    private readonly PartialFile?[] mPartials;
    private readonly FileTransferOptions mOptions;
    private readonly BodyOptions mBodies;
    private readonly CancellationTokenSource mQuit = new();
    private readonly TransferProgress mProgress;
    private readonly TransferScheduler mScheduler;

    public FileTransferBatch(IReadOnlyList<FileJob> jobs, FileTransferOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        mJobs = [.. jobs];
        foreach (var job in mJobs)
        {
            if (job.TargetPath is not null && job.PartialPath is null)
            {
                throw new ArgumentException($"{job.Location}: a file kept on disk needs a partial file", nameof(jobs));
            }

            if (job.CacheRoot is { } root && (job.TargetPath is not { } target || !DiskPaths.IsInside(root, target)))
            {
                throw new ArgumentException($"{job.Location}: the file's target must lie inside its cache root {root}", nameof(jobs));
            }
        }

        mPartials = [.. mJobs.Select(j => j.PartialPath is { } path ? new PartialFile(path) : null)];
        mOptions = options ?? new FileTransferOptions();
        mBodies = mOptions.Bodies;
        mProgress = new TransferProgress(mJobs.Sum(j => Math.Max(0, j.Size)));
        mScheduler = new TransferScheduler(mJobs.Length, mOptions.MaxTransfers, FetchAsync, Commit, k => mPartials[k]?.Abandon());
    }

    /// <summary>The jobs, in list order.</summary>
    public IReadOnlyList<FileJob> Jobs => mJobs;

    /// <summary>
    /// Bytes the batch is to fetch or has, live: the sum of the jobs' sizes at first; once a file's chunk plan is
    /// known, less the bytes it takes from its earlier version and plus its index's bytes (and, when the plan is given
    /// up for the whole file, back up by what it had left out and what it fetched in vain). Never below
    /// <see cref="BytesDone"/>.
    /// </summary>
    public long BytesTotal => mProgress.Total;

    /// <summary>
    /// Bytes on disk towards the jobs: fetched now (a chunk index and ranges included), or kept from an earlier
    /// start's download and being resumed. Bytes taken from a file's earlier version are not counted here but left
    /// out of <see cref="BytesTotal"/>.
    /// </summary>
    public long BytesDone => mProgress.Done;

    /// <summary>Bytes received by this batch, for a rate.</summary>
    public long BytesFetched => mProgress.Fetched;

    /// <summary>Transfers running now.</summary>
    public int Running => mScheduler.Running;

    /// <summary>Ends once every transfer has ended and its files are cleaned up; never faults.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the transfers; a second call does nothing.</summary>
    public void Start()
    {
        if (Completion == Task.CompletedTask && !mQuit.IsCancellationRequested)
        {
            Completion = Task.Run(() => mScheduler.RunAsync(mQuit.Token));
            mOptions.Background?.Track(Completion);
        }
    }

    /// <summary>The next event, in the order the batch's outcome must be applied.</summary>
    public bool TryTake(out FileTransferEvent e) => mScheduler.TryTake(out e);

    /// <summary>Runs the batch to its end off the caller's thread and returns every event, for callers without frames.</summary>
    public async Task<IReadOnlyList<FileTransferEvent>> RunToEndAsync(CancellationToken ct = default)
    {
        using var stop = ct.Register(Dispose);
        Start();
        await Completion.ConfigureAwait(false);
        return mScheduler.Untaken;
    }

    /// <summary>Stops every transfer, as a quit does: partial files stay for the next start. Does not wait.</summary>
    public void Dispose()
    {
        try
        {
            mQuit.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task<FetchResult> FetchAsync(int k, SemaphoreSlim slots, CancellationToken token)
    {
        var job = mJobs[k];
        if (job.LinkOnTheWay())
        {
            // Nothing is asked for: the bytes would have nowhere to go.
            return FetchResult.Fail(FileFailureKind.Write, FileJob.LinkInCachePath);
        }

        ChunkReuse? fellBack = null;
        if (ChunkAssembler.Applies(job))
        {
            var (final, fallback) = await new ChunkAssembler(job, mPartials[k]!, mBodies, mProgress, slots).RunAsync(token).ConfigureAwait(false);
            if (final is { } assembled)
            {
                return assembled;
            }

            fellBack = fallback;
        }

        var whole = await new WholeFileFetch(job, mPartials[k], mBodies, mProgress).RunAsync(token).ConfigureAwait(false);
        return whole.Ok && fellBack is not null ? whole with { Reuse = fellBack } : whole;
    }

    // Under the scheduler's gate, in list order: moves a verified file into place.
    private FetchResult? Commit(int k)
    {
        var job = mJobs[k];
        if (job.TargetPath is not { } target)
        {
            return null;
        }

        if (job.LinkOnTheWay())
        {
            return FetchResult.Fail(FileFailureKind.Write, FileJob.LinkInCachePath);
        }

        try
        {
            mPartials[k]!.CommitTo(target);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FetchResult.Fail(FileFailureKind.Write, TransferErrors.Reason(ex));
        }
    }
}
