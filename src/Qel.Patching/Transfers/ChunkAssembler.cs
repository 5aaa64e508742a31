using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Qel.Patching;

/// <summary>
/// The reuse path: a file with a chunk index whose target holds an earlier version is assembled in its partial file
/// from chunks already there (an earlier start's assembly), chunks of the earlier version, and ranges of the missing
/// ones, each whole chunk checked against the index as it streams in, then verified whole. The index is only a hint:
/// whatever it or the server gets wrong (no index, an index of another file, a server that ignores Range, a chunk
/// that does not match, a final digest that does not) sends the file down the whole-file path, which decides on its
/// own what is kept. A transfer fault in a range fails the file as it would a whole download, and the partial stays,
/// so the next start resumes from the chunks already in it.
/// </summary>
/// <param name="job">The file; its target holds the earlier version.</param>
/// <param name="partial">Where the file is put together.</param>
/// <param name="how">How its index and ranges are asked for.</param>
/// <param name="progress">The batch's counts: the total loses what is reused, and gains the index.</param>
/// <param name="slots">The batch's transfer slots: ranges after the first take the free ones, side by side.</param>
internal sealed class ChunkAssembler(FileJob job, PartialFile partial, BodyOptions how, TransferProgress progress, SemaphoreSlim slots)
{
    // A run of missing chunks longer than this goes in several ranges, which can come side by side.
    private const long MaxRangeBytes = 4L * 1024 * 1024;

    // Copies from the earlier version read this much at a time.
    private const int CopyBufferSize = 1 << 20;

    /// <summary>Whether the job can be assembled: an index over http(s), an earlier version on disk, and a file large enough to gain from it.</summary>
    public static bool Applies(FileJob job) =>
        job is { IndexLocation: { } index, TargetPath: { } target, PartialPath: not null } && ChunkIndex.WorthReusing(job.Size)
        && IsHttp(index) && IsHttp(job.Location)
        && DiskPaths.KindOf(target) == FileKind.Regular;

    private static bool IsHttp(string location) =>
        Uri.TryCreate(location, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Assembles the file from its earlier version: the result when it ended one way or the other (done, a transfer
    /// or write fault, a quit), or why it must be fetched whole.
    /// </summary>
    public async Task<(FetchResult? Final, ChunkReuse? Fallback)> RunAsync(CancellationToken token)
    {
        var target = job.TargetPath!;

        // The earlier version is chunked on the pool while its index comes.
        using var mapping = CancellationTokenSource.CreateLinkedTokenSource(token);
        var mapped = Task.Run(() => MapChunks(target, mapping.Token), mapping.Token);
        var (index, indexBytes, why) = await FetchIndexAsync(token).ConfigureAwait(false);
        if (index is null)
        {
            await mapping.CancelAsync().ConfigureAwait(false);
        }

        List<Chunk>? old = null;
        try
        {
            old = await mapped.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // the index is of no use, or a quit
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why ??= "the cached copy cannot be read: " + TransferErrors.Reason(ex);
        }

        if (token.IsCancellationRequested)
        {
            return (FetchResult.Cancelled, null);
        }

        if (index is null || old is null)
        {
            return (null, new ChunkReuse(0, 0, indexBytes) { Fallback = why });
        }

        if (job.LinkOnTheWay())
        {
            return (FetchResult.Fail(FileFailureKind.Write, FileJob.LinkInCachePath), null);
        }

        SafeFileHandle? file = null;
        AssemblyPlan plan;
        try
        {
            file = partial.OpenForAssembly();
            plan = Plan(file, RandomAccess.GetLength(file), index, target, old);
            RandomAccess.SetLength(file, job.Size);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            partial.Abandon();
            return (FetchResult.Fail(FileFailureKind.Write, TransferErrors.Reason(ex)), null);
        }

        var kept = plan.Resumed + plan.Copied;
        progress.Replanned(-kept);
        var tally = progress.OneFile();
        string? fallback = null;
        try
        {
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
            var copying = Task.Run(() => CopyChunks(target, file, plan.Copies, stop.Token), stop.Token);
            var end = await FetchRangesAsync(file, index, plan.Ranges, tally, stop.Token).ConfigureAwait(false);
            if (!end.Ok)
            {
                await stop.CancelAsync().ConfigureAwait(false);
            }

            try
            {
                await copying.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // the ranges ended it
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                fallback = "the cached copy cannot be read: " + TransferErrors.Reason(ex);
            }

            if (token.IsCancellationRequested)
            {
                // A quit: what is in the partial is resumed by the next start.
                return (FetchResult.Cancelled, null);
            }

            if (end.Failure is { } failed)
            {
                if (failed.Kind == FileFailureKind.Write)
                {
                    file.Dispose();
                    partial.Abandon();
                }

                return (failed, null);
            }

            fallback ??= end.Fallback;
            if (fallback is null && !PartialFile.DigestOfPrefix(file, job.Size).AsSpan().SequenceEqual(job.Sha256))
            {
                fallback = "the assembled file's digest is not the listed one";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            partial.Abandon();
            return (FetchResult.Fail(FileFailureKind.Write, TransferErrors.Reason(ex)), null);
        }
        finally
        {
            file.Dispose();
        }

        if (fallback is not null)
        {
            // The whole file comes next: what was left out of the total goes back in, and so do the bytes fetched in vain.
            partial.Abandon();
            progress.Replanned(kept + tally.Fetched);
            return (null, new ChunkReuse(0, tally.Fetched, indexBytes) { Fallback = fallback });
        }

        return (FetchResult.Done with { Reuse = new ChunkReuse(kept, tally.Fetched, indexBytes) }, null);
    }

    /// <summary>The job's index when it is one of this very file, with the bytes it took; otherwise why not.</summary>
    private async Task<(ChunkIndex? Index, long Bytes, string? Why)> FetchIndexAsync(CancellationToken token)
    {
        var outcome = await WholeBody.GetAsync(job.IndexLocation!, ChunkIndex.MaxEncodedSize(job.Size), how, token).ConfigureAwait(false);
        if (outcome.Body is not { } body)
        {
            // A quit: why does not matter.
            return (null, 0, token.IsCancellationRequested ? null : "no chunk index: " + outcome.ErrorAt(job.IndexLocation!));
        }

        progress.Extra(body.Length);
        if (!ChunkIndex.TryDecode(body, out var index, out var error))
        {
            return (null, body.Length, "unreadable chunk index: " + error);
        }

        if (index.FileSize != job.Size)
        {
            return (null, body.Length, $"the chunk index is of a file of {index.FileSize} bytes, the list says {job.Size}");
        }

        if (!index.FileSha256.AsSpan().SequenceEqual(job.Sha256))
        {
            return (null, body.Length, "the chunk index is of another version of the file");
        }

        return (index, body.Length, null);
    }

    /// <summary>Each chunk of the earlier version, in order.</summary>
    private static List<Chunk> MapChunks(string path, CancellationToken ct)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        return ContentChunker.CutAll(stream, default, ct);
    }

    /// <summary>
    /// Where each byte of the file comes from: chunks already in the partial at their offsets (its first
    /// <paramref name="existing"/> bytes are an earlier start's), the earlier version at <paramref name="source"/>
    /// (its chunks, and the unchanged ends of the chunks around each edit), or the server, in ranges of at most
    /// <see cref="MaxRangeBytes"/>.
    /// </summary>
    internal static AssemblyPlan Plan(SafeFileHandle file, long existing, ChunkIndex index, string source, List<Chunk> old)
    {
        var buffer = existing > 0 ? ArrayPool<byte>.Shared.Rent(ContentChunker.MaxSize) : null;
        var digest = new byte[32];
        var resumed = 0L;
        try
        {
            bool AlreadyHeld(int i)
            {
                var c = index.Chunks[i];
                if (buffer is null || c.Offset + c.Length > existing)
                {
                    return false;
                }

                var bytes = buffer.AsSpan(0, c.Length);
                if (ReadFully(file, bytes, c.Offset) && SHA256.HashData(bytes, digest) == 32 && digest.AsSpan().SequenceEqual(c.Sha256))
                {
                    resumed += c.Length;
                    return true;
                }

                return false;
            }

            using var earlier = File.OpenHandle(source, FileMode.Open, FileAccess.Read, FileShare.Read);
            var reuse = ReusePlan.Make(index, old, earlier, AlreadyHeld);
            var plan = new AssemblyPlan { Resumed = resumed, Copied = reuse.ReusedBytes };
            plan.Copies.AddRange(reuse.Copies.Select(c => new Copy(c.OldOffset, c.NewOffset, c.Length)));
            foreach (var f in reuse.Fetches)
            {
                for (var at = f.Offset; at < f.End;)
                {
                    var to = Math.Min(f.End, at + MaxRangeBytes);
                    plan.Ranges.Add(ChunkRange.Of(index, at, to - 1));
                    at = to;
                }
            }

            return plan;
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private static void CopyChunks(string source, SafeFileHandle file, List<Copy> copies, CancellationToken ct)
    {
        if (copies.Count == 0)
        {
            return;
        }

        using var old = File.OpenHandle(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            foreach (var c in copies)
            {
                for (long done = 0; done < c.Length;)
                {
                    ct.ThrowIfCancellationRequested();
                    var bytes = buffer.AsSpan(0, (int)Math.Min(CopyBufferSize, c.Length - done));
                    if (!ReadFully(old, bytes, c.From + done))
                    {
                        throw new IOException($"{source} ended before byte {c.From + c.Length}");
                    }

                    RandomAccess.Write(file, bytes, c.To + done);
                    done += bytes.Length;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Fetches the ranges: the first alone, as a probe (a server that ignores Range answers it whole, and that answer
    /// is dropped at once), then side by side on this job's slot and whatever slots of the batch are free, each given
    /// back as its range ends. The first range that ends badly stops the rest.
    /// </summary>
    private async Task<RangeEnd> FetchRangesAsync(SafeFileHandle file, ChunkIndex index, List<ChunkRange> ranges, TransferProgress tally, CancellationToken token)
    {
        if (ranges.Count == 0)
        {
            return default;
        }

        var probe = await FetchRangeAsync(file, index, ranges[0], tally, token).ConfigureAwait(false);
        if (!probe.Ok || ranges.Count == 1)
        {
            return probe;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        var running = new List<Task<RangeEnd>>();
        Task<RangeEnd>? own = null;
        RangeEnd? first = null;
        var next = 1;
        while (true)
        {
            while (first is null && next < ranges.Count)
            {
                if (own is null)
                {
                    own = FetchRangeAsync(file, index, ranges[next++], tally, stop.Token);
                    running.Add(own);
                }
                else if (slots.Wait(0))
                {
                    running.Add(WithSlotAsync(ranges[next++]));
                }
                else
                {
                    break;
                }
            }

            if (running.Count == 0)
            {
                break;
            }

            var ended = await Task.WhenAny(running).ConfigureAwait(false);
            running.Remove(ended);
            if (ended == own)
            {
                own = null;
            }

            RangeEnd r;
            try
            {
                r = await ended.ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                r = RangeEnd.Fail(token.IsCancellationRequested ? FetchResult.Cancelled : FetchResult.Fail(FileFailureKind.Transfer, TransferErrors.Describe(ex)));
            }

            if (!r.Ok && first is null)
            {
                first = r;
                await stop.CancelAsync().ConfigureAwait(false);
            }
        }

        return first ?? default;

        async Task<RangeEnd> WithSlotAsync(ChunkRange range)
        {
            try
            {
                return await FetchRangeAsync(file, index, range, tally, stop.Token).ConfigureAwait(false);
            }
            finally
            {
                slots.Release();
            }
        }
    }

    /// <summary>One range, each chunk hashed as it streams in and written at its offset.</summary>
    private async Task<RangeEnd> FetchRangeAsync(SafeFileHandle file, ChunkIndex index, ChunkRange range, TransferProgress tally, CancellationToken token)
    {
        var length = range.To - range.From + 1;
        var body = new BodyRequest(new Uri(job.Location), how, token) { From = range.From, To = range.To };
        await using var closing = body.ConfigureAwait(false);
        var buffer = ArrayPool<byte>.Shared.Rent(BodyRequest.ReadSize);
        var digest = new byte[32];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long received = 0;
        try
        {
            try
            {
                await body.OpenAsync().ConfigureAwait(false);
                if (RangeRefused(body, range, job.Size) is { } refused)
                {
                    return RangeEnd.Back(refused);
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return RangeEnd.Fail(InRange(FetchResult.Interrupted(ex, body, token, 0, length), range, body));
            }

            // Chunks wholly inside the range are checked as they stream; the ends of edited chunks, made of bytes
            // fetched here and bytes copied from the earlier version, are left to the whole file's digest.
            var chunk = range.First;
            var skip = chunk <= range.Last ? index.Chunks[chunk].Offset - range.From : length;
            var left = chunk <= range.Last ? index.Chunks[chunk].Length : 0;
            while (received < length)
            {
                int n;
                try
                {
                    n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(BodyRequest.ReadSize, length - received))).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    return RangeEnd.Fail(InRange(FetchResult.Interrupted(ex, body, token, received, length), range, body));
                }

                if (n == 0)
                {
                    return RangeEnd.Fail(InRange(FetchResult.Fail(FileFailureKind.Transfer, TransferErrors.CutShort(received, length)), range, body));
                }

                try
                {
                    RandomAccess.Write(file, buffer.AsSpan(0, n), range.From + received);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return RangeEnd.Fail(FetchResult.Fail(FileFailureKind.Write, TransferErrors.Reason(ex)));
                }

                received += n;
                tally.Received(n);
                for (var at = 0; at < n && chunk <= range.Last;)
                {
                    if (skip > 0)
                    {
                        var pass = (int)Math.Min(n - at, skip);
                        at += pass;
                        skip -= pass;
                        continue;
                    }

                    var take = Math.Min(n - at, left);
                    hash.AppendData(buffer, at, take);
                    at += take;
                    left -= take;
                    if (left == 0)
                    {
                        var c = index.Chunks[chunk];
                        hash.GetHashAndReset(digest);
                        if (!digest.AsSpan().SequenceEqual(c.Sha256))
                        {
                            return RangeEnd.Back($"the chunk at bytes {c.Offset}-{c.Offset + c.Length - 1} does not match the chunk index");
                        }

                        if (++chunk <= range.Last)
                        {
                            left = index.Chunks[chunk].Length;
                        }
                    }
                }
            }

            return default;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Why an answer to a range request cannot be assembled from; none when it is the range asked for, as it is.</summary>
    private static string? RangeRefused(BodyRequest body, ChunkRange range, long size)
    {
        if (body.Status == (int)HttpStatusCode.OK)
        {
            return "the server answers a range request with the whole file";
        }

        if (body.Status != (int)HttpStatusCode.PartialContent)
        {
            return "the server answers a range request with " + body.StatusText;
        }

        if (body.Codings.Length > 0 || body.CodingError is not null)
        {
            return "the server answers a range request compressed";
        }

        var span = body.ContentRange;
        if (span is not { From: { } from, To: { } to } || from != range.From || to != range.To || (span.Length is { } whole && whole != size))
        {
            return $"the server answers a request for bytes {range.From}-{range.To} with {(span is null ? "no Content-Range" : span.ToString())}";
        }

        return null;
    }

    // A cut or a reset names the range it happened in; a stall reads as any transfer's.
    private static FetchResult InRange(FetchResult r, ChunkRange range, BodyRequest body) =>
        r.Kind == FileFailureKind.Transfer && !body.Stalled ? r with { Cause = $"bytes {range.From}-{range.To}: {r.Cause}" } : r;

    // False when the file ends first.
    private static bool ReadFully(SafeFileHandle file, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            var n = RandomAccess.Read(file, into, offset);
            if (n == 0)
            {
                return false;
            }

            into = into[n..];
            offset += n;
        }

        return true;
    }

    /// <summary>
    /// Bytes <paramref name="From"/> to <paramref name="To"/> (inclusive) of the file, which hold the index's chunks
    /// <paramref name="First"/> to <paramref name="Last"/> whole (none when First is past Last) and maybe parts of
    /// the chunks on either side.
    /// </summary>
    internal readonly record struct ChunkRange(long From, long To, int First, int Last)
    {
        public static ChunkRange Of(ChunkIndex index, long from, long to)
        {
            var chunks = index.Chunks;
            var first = FirstEndingAfter(chunks, from);
            if (chunks[first].Offset < from)
            {
                first++;
            }

            var last = FirstEndingAfter(chunks, to);
            if (chunks[last].Offset + chunks[last].Length - 1 > to)
            {
                last--;
            }

            return new ChunkRange(from, to, first, last);
        }

        // The first chunk whose last byte is at or past the offset.
        private static int FirstEndingAfter(IReadOnlyList<Chunk> chunks, long offset)
        {
            int lo = 0, hi = chunks.Count - 1;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (chunks[mid].Offset + chunks[mid].Length - 1 < offset)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            return lo;
        }
    }

    /// <summary><paramref name="Length"/> bytes of the earlier version at <paramref name="From"/>, for the partial at <paramref name="To"/>.</summary>
    internal readonly record struct Copy(long From, long To, long Length);

    internal sealed class AssemblyPlan
    {
        public List<Copy> Copies { get; } = [];

        public List<ChunkRange> Ranges { get; } = [];

        /// <summary>Bytes of chunks already in the partial at their offsets.</summary>
        public long Resumed { get; set; }

        /// <summary>Bytes of chunks taken from the earlier version.</summary>
        public long Copied { get; set; }
    }

    /// <summary>How a range ended: well (neither set), with a fault that fails the file, or with a reason to fetch it whole.</summary>
    private readonly record struct RangeEnd(FetchResult? Failure, string? Fallback)
    {
        public bool Ok => Failure is null && Fallback is null;

        public static RangeEnd Fail(FetchResult failure) => new(failure, null);

        public static RangeEnd Back(string why) => new(null, why);
    }
}
