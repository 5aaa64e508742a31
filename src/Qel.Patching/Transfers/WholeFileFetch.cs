using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace Qel.Patching;

/// <summary>
/// One file fetched whole, streamed into its partial file while it is hashed: resumed from what an earlier start left
/// (<c>Range</c> with <c>If-Range</c>) when its validator is beside it, and fetched from nothing once more when the
/// kept bytes do not fit. A body longer than listed fails as it passes the size; one that ends short is a transfer
/// failure, unless the source said it would end there (a file of another size).
/// </summary>
internal sealed class WholeFileFetch(FileJob job, PartialFile? partial, BodyOptions how, TransferProgress progress)
{
    public async Task<FetchResult> RunAsync(CancellationToken token)
    {
        long have = 0;
        string? tag = null;
        if (partial is not null)
        {
            (have, tag) = partial.Inspect(job.Size);
            if (have > 0 && have == job.Size)
            {
                // Complete but never moved into place (a kill in between): its digest decides, no request needed.
                if (partial.Holds(have, job.Sha256))
                {
                    progress.Kept(have);
                    return FetchResult.Done;
                }

                partial.Abandon();
                have = 0;
            }
        }

        var r = await FetchOnceAsync(have, tag, token).ConfigureAwait(false);
        if (r.RetryFromZero)
        {
            // The kept bytes did not fit the file: the whole file once more, and that one decides.
            partial?.Abandon();
            r = await FetchOnceAsync(0, null, token).ConfigureAwait(false);
        }

        return r;
    }

    private async Task<FetchResult> FetchOnceAsync(long have, string? tag, CancellationToken token)
    {
        var resuming = have > 0 && tag is not null;
        var body = new BodyRequest(new Uri(job.Location), how, token) { From = resuming ? have : null, IfRange = resuming ? tag : null, Cap = job.Size };
        await using var closing = body.ConfigureAwait(false);
        try
        {
            await body.OpenAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return FetchResult.Interrupted(ex, body, token, 0, job.Size);
        }

        if (body.Refused is { } refused)
        {
            return refused.Kind == FileKind.Missing ? FetchResult.Fail(FileFailureKind.Transfer, refused.NotFoundText)
                : refused.NotRegular ? FetchResult.Fail(FileFailureKind.Transfer, DiskPaths.NotRegularText(refused.Path))
                : FetchResult.Interrupted(refused.Error!, body, token, 0, job.Size);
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

        // A compressed answer's Content-Length is the encoded length: only the decoded bytes meet the listed size.
        if (!body.IsFile && body.Start + body.Length is { } announced && announced > job.Size)
        {
            return FetchResult.Fail(FileFailureKind.Size, $"body of {announced} bytes is over the listed {job.Size} bytes");
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (partial is not null && job.LinkOnTheWay())
        {
            return FetchResult.Fail(FileFailureKind.Write, FileJob.LinkInCachePath);
        }

        PartialSink? sink;
        try
        {
            sink = partial?.OpenSink(body.Start, body.Validator, hash);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FetchResult.Fail(FileFailureKind.Write, TransferErrors.Reason(ex));
        }

        using (sink)
        {
            return await ReceiveAsync(body, sink, hash, token).ConfigureAwait(false);
        }
    }

    /// <summary>The body into the sink (if any) and the hash; the digest decides.</summary>
    private async Task<FetchResult> ReceiveAsync(BodyRequest body, PartialSink? sink, IncrementalHash hash, CancellationToken token)
    {
        var start = body.Start;
        progress.Kept(start);
        var buffer = ArrayPool<byte>.Shared.Rent(BodyRequest.ReadSize);
        try
        {
            while (true)
            {
                int n;
                try
                {
                    n = await body.ReadAsync(buffer.AsMemory(0, BodyRequest.ReadSize)).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    return FetchResult.Interrupted(ex, body, token, body.Position, job.Size);
                }

                if (n == 0)
                {
                    break;
                }

                if (body.PastCap)
                {
                    return Abandoned(sink, FetchResult.Fail(FileFailureKind.Size, $"body passes the listed {job.Size} bytes"));
                }

                hash.AppendData(buffer, 0, n);
                try
                {
                    sink?.Write(buffer.AsSpan(0, n));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return Abandoned(sink, FetchResult.Fail(FileFailureKind.Write, TransferErrors.Reason(ex)));
                }

                progress.Received(n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        var received = body.Position;
        if (received == 0 || received < job.Size)
        {
            var cause = received == 0 && job.Size == 0 ? "empty body" : TransferErrors.CutShort(received, job.Size);
            if (job.Size == 0 || received != start + body.Length)
            {
                return FetchResult.Fail(FileFailureKind.Transfer, cause);
            }

            // The answer ended where it said it would: the server's whole file is shorter than listed, and no resume
            // can make it the listed one (an answer without a length cannot tell this from a cut).
            return Abandoned(sink, FetchResult.Fail(FileFailureKind.Size, cause));
        }

        var digest = hash.GetHashAndReset();
        if (!digest.AsSpan().SequenceEqual(job.Sha256))
        {
            if (start > 0)
            {
                // Not yet the file's fault: the kept bytes may be what is wrong.
                progress.Discarded(received);
                return FetchResult.StartOver;
            }

            return Abandoned(sink, FetchResult.Fail(FileFailureKind.Digest, $"digest {Convert.ToHexStringLower(digest)}, list says {Convert.ToHexStringLower(job.Sha256)}"));
        }

        try
        {
            sink?.Finish();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Abandoned(sink, FetchResult.Fail(FileFailureKind.Write, TransferErrors.Reason(ex)));
        }

        return FetchResult.Done;
    }

    // A failure after which nothing of the file is worth keeping.
    private static FetchResult Abandoned(PartialSink? sink, FetchResult failure)
    {
        sink?.Abandon();
        return failure;
    }
}
