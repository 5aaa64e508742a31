using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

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
/// from that version's chunks and ranges of the missing ones instead (see the reuse path), and fetched whole whenever
/// that cannot be done right.
/// </para>
/// </summary>
public sealed partial class FileTransferBatch : IDisposable
{
    private const int ChunkSize = 128 * 1024;

    private readonly FileJob[] mJobs;
    private readonly FileTransferOptions mOptions;
    private readonly CancellationTokenSource mQuit = new();
    private readonly TransferProgress mProgress;
    private readonly TransferScheduler mScheduler;

    public FileTransferBatch(IReadOnlyList<FileJob> jobs, FileTransferOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        mJobs = [.. jobs];
        mOptions = options ?? new FileTransferOptions();
        if (mOptions.MaxTransfers < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), mOptions.MaxTransfers, "at least one transfer is needed");
        }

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

        mScheduler = new TransferScheduler(mJobs.Length, mOptions.MaxTransfers, (k, slots, token) => FetchAsync(mJobs[k], slots, token), Commit, k => DeletePartial(mJobs[k]));
        mProgress = new TransferProgress(mJobs.Sum(j => Math.Max(0, j.Size)));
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

    // Under the scheduler's gate, in list order: moves a verified file into place.
    private FetchResult? Commit(int k)
    {
        var job = mJobs[k];
        if (job.TargetPath is not { } target)
        {
            return null;
        }

        if (LinkOnTheWay(job))
        {
            return FetchResult.Fail(FileFailureKind.Write, FileJob.LinkInCachePath);
        }

        try
        {
            File.Move(job.PartialPath!, target, overwrite: true);
            DeleteQuietly(FileJob.TagPathFor(job.PartialPath!));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeletePartial(job);
            return FetchResult.Fail(FileFailureKind.Write, Reason(ex));
        }
    }

    private async Task<FetchResult> FetchAsync(FileJob job, SemaphoreSlim slots, CancellationToken token)
    {
        if (LinkOnTheWay(job))
        {
            // Nothing is asked for: the bytes would have nowhere to go.
            return FetchResult.Fail(FileFailureKind.Write, FileJob.LinkInCachePath);
        }

        ChunkReuse? fellBack = null;
        if (MayReuse(job))
        {
            var (final, fallback) = await ReuseAsync(job, slots, token).ConfigureAwait(false);
            if (final is { } assembled)
            {
                return assembled;
            }

            fellBack = fallback;
        }

        var whole = await FetchWholeAsync(job, token).ConfigureAwait(false);
        return whole.Ok && fellBack is not null ? whole with { Reuse = fellBack } : whole;
    }

    private async Task<FetchResult> FetchWholeAsync(FileJob job, CancellationToken token)
    {
        long have = 0;
        string? tag = null;
        if (job.PartialPath is { } partial)
        {
            (have, tag) = InspectPartial(job, partial);
            if (have > 0 && have == job.Size)
            {
                // Complete but never moved into place (a kill in between): its digest decides, no request needed.
                if (DigestOfPrefix(partial, have).AsSpan().SequenceEqual(job.Sha256))
                {
                    mProgress.Kept(have);
                    return FetchResult.Done;
                }

                DeletePartial(job);
                have = 0;
            }
        }

        var r = await FetchOnceAsync(job, have, tag, token).ConfigureAwait(false);
        if (r.RetryFromZero)
        {
            // The kept bytes did not fit the file: the whole file once more, and that one decides.
            DeletePartial(job);
            r = await FetchOnceAsync(job, 0, null, token).ConfigureAwait(false);
        }

        return r;
    }

    private async Task<FetchResult> FetchOnceAsync(FileJob job, long have, string? tag, CancellationToken token)
    {
        var resuming = have > 0 && tag is not null;
        var body = new BodyRequest(new Uri(job.Location), mOptions.Client ?? HttpTransport.Shared.Client, mOptions.StallSeconds, mOptions.Time ?? HttpTransport.Shared.Time, token)
        {
            From = resuming ? have : null,
            IfRange = resuming ? tag : null,
            Cap = job.Size,
        };
        await using var closeBody = body.ConfigureAwait(false);
        FileStream? sink = null;
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        long counted = 0;
        var opened = false;
        var resumable = false;
        var done = false;
        try
        {
            try
            {
                await body.OpenAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return Interrupted(ex, body, token, 0, job.Size);
            }

            if (body.Refused is { } refused)
            {
                return refused.Kind == FileKind.Missing ? FetchResult.Fail(FileFailureKind.Transfer, refused.NotFoundText)
                    : refused.NotRegular ? FetchResult.Fail(FileFailureKind.Transfer, DiskPaths.NotRegularText(refused.Path))
                    : Interrupted(refused.Error!, body, token, 0, job.Size);
            }

            // A resume the server will not make as asked (the range refused, answered from elsewhere, or a range of a
            // compressed body, which cannot follow decoded bytes) starts over.
            if (resuming && (body.Status == (int)HttpStatusCode.RequestedRangeNotSatisfiable
                || (body.Status == (int)HttpStatusCode.PartialContent && (body.ContentRange?.From != have || body.Codings.Length > 0 || body.CodingError is not null))))
            {
                return FetchResult.StartOver;
            }

            if (!body.Ok)
            {
                return FetchResult.Fail(FileFailureKind.Transfer, body.StatusText) with { Status = body.Status };
            }

            if (body.CodingError is { } codingError)
            {
                return FetchResult.Fail(FileFailureKind.Transfer, codingError);
            }

            if (body.Partial && have == 0)
            {
                return FetchResult.Fail(FileFailureKind.Transfer, "a part of the file answered where the whole was asked for");
            }

            // The length of the whole answer when the source says it; a body that ends there is the server's whole
            // file. A compressed answer's Content-Length is the encoded length: only the decoded bytes meet the listed size.
            var start = body.Start;
            var whole = start + body.Length;
            if (!body.IsFile && whole > job.Size)
            {
                return FetchResult.Fail(FileFailureKind.Size, $"body of {whole} bytes is over the listed {job.Size} bytes");
            }

            var validator = body.Validator;
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            if (job.PartialPath is { } partial)
            {
                if (LinkOnTheWay(job))
                {
                    return FetchResult.Fail(FileFailureKind.Write, FileJob.LinkInCachePath);
                }

                try
                {
                    // No stream buffer: every write is a whole read of the body, already large enough.
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(partial))!);
                    if (start > 0)
                    {
                        HashPrefix(partial, start, hash);
                        sink = new FileStream(partial, FileMode.Open, FileAccess.Write, FileShare.None, 0);
                        sink.SetLength(start);
                        sink.Seek(start, SeekOrigin.Begin);
                    }
                    else
                    {
                        sink = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 0);
                    }

                    // The validator goes down before any byte of the body, so a kill at any point leaves a partial that can be resumed.
                    opened = true;
                    var tagPath = FileJob.TagPathFor(partial);
                    if (validator is null)
                    {
                        DeleteQuietly(tagPath);
                    }
                    else
                    {
                        File.WriteAllText(tagPath, validator);
                        resumable = true;
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    sink?.Dispose();
                    sink = null;
                    return FetchResult.Fail(FileFailureKind.Write, Reason(ex));
                }
            }

            counted = start;
            mProgress.Kept(start);
            while (true)
            {
                int n;
                try
                {
                    n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize)).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    return Interrupted(ex, body, token, body.Position, job.Size);
                }

                if (n == 0)
                {
                    break;
                }

                if (body.PastCap)
                {
                    sink?.Dispose();
                    sink = null;
                    DeletePartial(job);
                    return FetchResult.Fail(FileFailureKind.Size, $"body passes the listed {job.Size} bytes");
                }

                hash.AppendData(buffer, 0, n);
                try
                {
                    sink?.Write(buffer, 0, n);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    sink?.Dispose();
                    sink = null;
                    DeletePartial(job);
                    return FetchResult.Fail(FileFailureKind.Write, Reason(ex));
                }

                counted += n;
                mProgress.Received(n);
            }

            var received = body.Position;
            if (received == 0 || received < job.Size)
            {
                var cause = received == 0 && job.Size == 0 ? "empty body" : CutShort(received, job.Size);
                if (job.Size == 0 || received != whole)
                {
                    return FetchResult.Fail(FileFailureKind.Transfer, cause);
                }

                // The answer ended where it said it would: the server's whole file is shorter than listed, and no
                // resume can make it the listed one (an answer without a length cannot tell this from a cut).
                sink?.Dispose();
                sink = null;
                DeletePartial(job);
                return FetchResult.Fail(FileFailureKind.Size, cause);
            }

            var digest = hash.GetHashAndReset();
            if (!digest.AsSpan().SequenceEqual(job.Sha256))
            {
                sink?.Dispose();
                sink = null;
                if (start > 0)
                {
                    mProgress.Discarded(counted);
                    return FetchResult.StartOver;
                }

                DeletePartial(job);
                return FetchResult.Fail(FileFailureKind.Digest, $"digest {Convert.ToHexStringLower(digest)}, list says {Convert.ToHexStringLower(job.Sha256)}");
            }

            try
            {
                sink?.Flush();
                sink?.Dispose();
                sink = null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                sink = null;
                DeletePartial(job);
                return FetchResult.Fail(FileFailureKind.Write, Reason(ex));
            }

            done = true;
            return FetchResult.Done;
        }
        finally
        {
            try
            {
                sink?.Dispose();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // the bytes kept so far are checked again by the next start
            }

            // Bytes without a validator can never be resumed safely: they go at once rather than at the next start.
            if (opened && !done && !resumable)
            {
                DeletePartial(job);
            }

            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static FetchResult Interrupted(Exception ex, BodyRequest body, CancellationToken token, long received, long size)
    {
        if (body.Stalled)
        {
            return FetchResult.Fail(FileFailureKind.Transfer, body.StallText);
        }

        if (token.IsCancellationRequested)
        {
            return FetchResult.Cancelled;
        }

        if (received > 0 && !TransferErrors.IsReset(ex) && !TransferErrors.IsCorruptCoding(ex))
        {
            return FetchResult.Fail(FileFailureKind.Transfer, CutShort(received, size));
        }

        return FetchResult.Fail(FileFailureKind.Transfer, TransferErrors.Describe(ex));
    }

    private static string CutShort(long received, long size) => $"body cut short: {received} of {size} bytes";

    /// <summary>
    /// How much of a partial file can be resumed, and its validator; a partial that cannot be is removed. A partial or
    /// validator that is not a regular file (a link, a FIFO, a folder) is never read, written through or resumed.
    /// </summary>
    private static (long Have, string? Tag) InspectPartial(FileJob job, string partial)
    {
        try
        {
            var tagPath = FileJob.TagPathFor(partial);
            var kind = DiskPaths.KindOf(partial);
            var tagKind = DiskPaths.KindOf(tagPath);
            if (kind is not (FileKind.Regular or FileKind.Missing) || tagKind is not (FileKind.Regular or FileKind.Missing))
            {
                DeletePartial(job);
                return (0, null);
            }

            var info = new FileInfo(partial);
            if (kind == FileKind.Missing)
            {
                return (0, null);
            }

            var tag = tagKind == FileKind.Regular ? File.ReadAllText(tagPath).Trim() : null;
            if (info.Length == 0 || info.Length > job.Size || (info.Length < job.Size && string.IsNullOrEmpty(tag)))
            {
                DeletePartial(job);
                return (0, null);
            }

            return (info.Length, tag);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeletePartial(job);
            return (0, null);
        }
    }

    // Whether a folder on the way from the job's cache root to its target is a link.
    private static bool LinkOnTheWay(FileJob job) =>
        job is { CacheRoot: { } root, TargetPath: { } target } && DiskPaths.LinkedFolder(root, target) is not null;

    private static SafeFileHandle OpenToHash(string path) =>
        File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan);

    private static void HashPrefix(string path, long length, IncrementalHash hash)
    {
        using var file = OpenToHash(path);
        var ended = HashPrefix(file, length, hash);
        if (ended < long.MaxValue)
        {
            throw new IOException($"{path} ended at {ended} of {length} bytes");
        }
    }

    // Hashes the first bytes of a file; where it ended when that came first, else long.MaxValue.
    private static long HashPrefix(SafeFileHandle file, long length, IncrementalHash hash)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            for (long at = 0; at < length;)
            {
                var n = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - at)), at);
                if (n == 0)
                {
                    return at;
                }

                hash.AppendData(buffer, 0, n);
                at += n;
            }

            return long.MaxValue;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static byte[] DigestOfPrefix(string path, long length)
    {
        try
        {
            using var file = OpenToHash(path);
            return DigestOfPrefix(file, length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    // The digest of a file's first bytes; none when the file is shorter.
    private static byte[] DigestOfPrefix(SafeFileHandle file, long length)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        return HashPrefix(file, length, hash) < long.MaxValue ? [] : hash.GetHashAndReset();
    }

    private static void DeletePartial(FileJob job)
    {
        if (job.PartialPath is { } partial)
        {
            DeleteQuietly(partial);
            DeleteQuietly(FileJob.TagPathFor(partial));
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a file that cannot be removed now is removed by the next start's clean-up
        }
    }

    private static string Reason(Exception ex) => ex.GetType().Name + ": " + ex.Message;
}
