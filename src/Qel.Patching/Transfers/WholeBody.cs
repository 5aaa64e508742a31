namespace Qel.Patching;

/// <summary>What a finished request reports: a body on success, otherwise the cause, without the location.</summary>
internal sealed record Outcome(int Status, byte[]? Body, string? Cause)
{
    public static Outcome Failed(int status, string cause) => new(status, null, cause);

    /// <summary>"GET LOCATION: CAUSE"; none on success.</summary>
    public string? ErrorAt(string location) => Cause is null ? null : $"GET {location}: {Cause}";
}

/// <summary>
/// A whole answer read into one array under a cap (the list, its signature, a chunk index), through a
/// <see cref="BodyRequest"/>; run off the main thread.
/// </summary>
internal sealed class WholeBody(Uri uri, long? cap, int timeoutSeconds, BodyOptions how)
{
    private const int FirstChunk = 64 * 1024;

    private BodyRequest? mBody;
    private long mExpected = -1;   // Content-Length or file length once known
    private int mStatus;

    private long Received => mBody?.Received ?? 0;

    /// <summary>
    /// Reads <paramref name="location"/> whole; a failure of any kind comes back as an outcome, never as an exception
    /// (a cancellation reads as any interruption: its caller knows it cancelled).
    /// </summary>
    public static async Task<Outcome> GetAsync(string location, long? cap, BodyOptions how, CancellationToken token)
    {
        var whole = new WholeBody(new Uri(location), cap, 0, how);
        try
        {
            return await whole.RunAsync(token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return whole.Explain(ex, cancelled: false);
        }
    }

    /// <summary>Reads the body; throws what the transport throws, for <see cref="Explain"/>.</summary>
    public async Task<Outcome> RunAsync(CancellationToken token)
    {
        var body = new BodyRequest(uri, how, token) { Cap = Math.Min(cap ?? long.MaxValue, Array.MaxLength) };
        mBody = body;
        await using (body.ConfigureAwait(false))
        {
            await body.OpenAsync().ConfigureAwait(false);
            if (body.Refused is { } refused)
            {
                return Outcome.Failed(0, refused.NotRegular ? DiskPaths.NotRegularText(refused.Path)
                    : refused.Error is FileNotFoundException or DirectoryNotFoundException ? refused.NotFoundText
                    : $"cannot read {refused.Path}: {refused.Error!.Message}");
            }

            mStatus = body.Status;
            if (!body.Ok)
            {
                return Outcome.Failed(mStatus, body.StatusText);
            }

            if (body.CodingError is { } codingError)
            {
                return Outcome.Failed(mStatus, codingError);
            }

            // The decoded length of a compressed answer is known only at its end.
            mExpected = body.Length ?? -1;
            return await ReadBodyAsync(body).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Reads the body into one array: sized from the known length when it is within the cap, grown by doubling
    /// otherwise. Never holds more than the cap plus one byte.
    /// </summary>
    private async Task<Outcome> ReadBodyAsync(BodyRequest body)
    {
        var limit = body.Cap!.Value;
        if (mExpected > limit)
        {
            return TooLong(mExpected);
        }

        byte[] bytes;
        if (mExpected >= 0)
        {
            bytes = mExpected == 0 ? [] : new byte[mExpected];
            while (body.Received < mExpected)
            {
                if (await body.ReadAsync(bytes.AsMemory((int)body.Received)).ConfigureAwait(false) == 0)
                {
                    return CutShort();
                }
            }

            return new Outcome(mStatus, bytes, null);
        }

        // No length given: read up to one byte past the cap, so a longer body is seen the moment it passes.
        bytes = new byte[(int)Math.Min(FirstChunk, limit)];
        while (true)
        {
            if (body.Received == bytes.Length)
            {
                if (bytes.Length >= limit)
                {
                    // Full at the limit: one more byte is enough to tell whether the body passes it.
                    if (await body.ReadAsync(new byte[1]).ConfigureAwait(false) > 0)
                    {
                        return TooLong(null);
                    }

                    break;
                }

                Array.Resize(ref bytes, (int)Math.Min((long)bytes.Length * 2, limit));
            }

            if (await body.ReadAsync(bytes.AsMemory((int)body.Received)).ConfigureAwait(false) == 0)
            {
                break;
            }
        }

        if (body.Received != bytes.Length)
        {
            Array.Resize(ref bytes, (int)body.Received);
        }

        return new Outcome(mStatus, bytes, null);
    }

    /// <summary>Turns what went wrong into a text that says which failure it was.</summary>
    /// <param name="ex">What <see cref="RunAsync"/> threw.</param>
    /// <param name="cancelled">True when the caller's token ended it: only its time-out does that unseen.</param>
    public Outcome Explain(Exception ex, bool cancelled)
    {
        if (mBody is { Stalled: true } stalled)
        {
            return Outcome.Failed(mStatus, stalled.StallText);
        }

        if (cancelled)
        {
            // A release publishes its own outcome first, so a cancelled transfer reaching here timed out.
            return Outcome.Failed(mStatus, $"timed out after {timeoutSeconds} s");
        }

        if (mExpected >= 0 && mStatus != 0 && !TransferErrors.IsReset(ex))
        {
            return CutShort();
        }

        return Outcome.Failed(TransferErrors.IsConnectFailure(ex) ? 0 : mStatus, TransferErrors.Describe(ex));
    }

    private Outcome CutShort() => Outcome.Failed(mStatus, $"body cut short: {Received} of {mExpected} bytes");

    private Outcome TooLong(long? length) => Outcome.Failed(mStatus, length is { } n
        ? $"body of {n} bytes is over the cap of {cap ?? Array.MaxLength} bytes"
        : $"body passes the cap of {cap ?? Array.MaxLength} bytes");
}
