using System.Net.Sockets;

namespace Qel.Patching;

/// <summary>What a finished request reports: a body on success, otherwise an error text.</summary>
internal sealed record Outcome(int Status, byte[]? Body, string? Error)
{
    public static Outcome Failed(int status, string error) => new(status, null, error);
}

/// <summary>The work of one request, run off the main thread: reads the answer or the file into one array.</summary>
internal sealed class Transfer(string location, Uri uri, long? cap, int timeoutSeconds, HttpClient? client, StallTimer? stall = null)
{
    private const int FirstChunk = 64 * 1024;

    private long mExpected = -1;   // Content-Length or file length once known
    private long mReceived;
    private int mStatus;

    public async Task<Outcome> RunAsync(CancellationToken token)
    {
        if (client is null)
        {
            return await ReadFileAsync(token).ConfigureAwait(false);
        }

        using var message = TransferRequests.Get(uri);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        stall?.Progressed();
        mStatus = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            // The error page is not read: disposing the answer drops it with the connection.
            return Outcome.Failed(mStatus, $"GET {location}: HTTP {mStatus} {response.ReasonPhrase}".TrimEnd());
        }

        var codings = ContentCodings.Of(response.Content.Headers, out var codingError);
        if (codingError is not null)
        {
            return Outcome.Failed(mStatus, $"GET {location}: {codingError}");
        }

        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (codings.Length == 0)
        {
            mExpected = response.Content.Headers.ContentLength ?? -1;
        }
        else
        {
            // The decoded length is known only at its end; an encoded Content-Length says nothing of it.
            stream = new DecodedBody(stream, codings, stall is null ? null : stall.Progressed);
        }

        await using (stream.ConfigureAwait(false))
        {
            return await ReadBodyAsync(stream, token).ConfigureAwait(false);
        }
    }

    private async Task<Outcome> ReadFileAsync(CancellationToken token)
    {
        var path = uri.LocalPath;
        if (DiskPaths.KindOf(path, followLinks: true) is FileKind.Directory or FileKind.Other)
        {
            // Never opened: a FIFO holds the open until a writer comes, past any time-out, and a device never ends.
            return Outcome.Failed(0, $"GET {location}: {DiskPaths.NotRegularText(path)}");
        }

        FileStream file;
        try
        {
            // No stream buffer: the file is read straight into the body array.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.Asynchronous);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Outcome.Failed(0, $"GET {location}: file not found: {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(0, $"GET {location}: cannot read {path}: {ex.Message}");
        }

        await using (file.ConfigureAwait(false))
        {
            mExpected = file.Length;
            return await ReadBodyAsync(file, token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Reads the body into one array: sized from the known length when it is within the cap, grown by doubling
    /// otherwise. Never holds more than the cap plus one byte.
    /// </summary>
    private async Task<Outcome> ReadBodyAsync(Stream stream, CancellationToken token)
    {
        var limit = Math.Min(cap ?? long.MaxValue, Array.MaxLength);
        if (mExpected > limit)
        {
            return TooLong(mExpected);
        }

        byte[] body;
        if (mExpected >= 0)
        {
            body = mExpected == 0 ? [] : new byte[mExpected];
            while (mReceived < mExpected)
            {
                var n = await stream.ReadAsync(body.AsMemory((int)mReceived), token).ConfigureAwait(false);
                if (n == 0)
                {
                    return CutShort();
                }

                stall?.Progressed();
                mReceived += n;
            }

            return new Outcome(mStatus, body, null);
        }

        // No length given: read up to one byte past the cap, so a longer body is seen the moment it passes.
        body = new byte[(int)Math.Min(FirstChunk, limit)];
        while (true)
        {
            if (mReceived == body.Length)
            {
                if (body.Length >= limit)
                {
                    // Full at the limit: one more byte is enough to tell whether the body passes it.
                    var probe = new byte[1];
                    if (await stream.ReadAsync(probe, token).ConfigureAwait(false) > 0)
                    {
                        return TooLong(null);
                    }

                    break;
                }

                Array.Resize(ref body, (int)Math.Min((long)body.Length * 2, limit));
            }

            var n = await stream.ReadAsync(body.AsMemory((int)mReceived), token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            stall?.Progressed();
            mReceived += n;
            if (mReceived > limit)
            {
                return TooLong(null);
            }
        }

        if (mReceived != body.Length)
        {
            Array.Resize(ref body, (int)mReceived);
        }

        return new Outcome(mStatus, body, null);
    }

    /// <summary>Turns what went wrong into a text that says which failure it was.</summary>
    public Outcome Explain(Exception ex, bool cancelled)
    {
        if (stall is { Stalled: true })
        {
            return Outcome.Failed(mStatus, $"GET {location}: {stall.StallText}");
        }

        if (cancelled)
        {
            // A release publishes its own outcome first, so a cancelled transfer reaching here timed out.
            return Outcome.Failed(mStatus, $"GET {location}: timed out after {timeoutSeconds} s");
        }

        if (mExpected >= 0 && mStatus != 0 && !TransferErrors.IsReset(ex))
        {
            return CutShort();
        }

        return Outcome.Failed(TransferErrors.IsConnectFailure(ex) ? 0 : mStatus, $"GET {location}: {TransferErrors.Describe(ex)}");
    }

    private Outcome CutShort() =>
        Outcome.Failed(mStatus, $"GET {location}: body cut short: {mReceived} of {mExpected} bytes");

    private Outcome TooLong(long? length) => Outcome.Failed(mStatus, length is { } n
        ? $"GET {location}: body of {n} bytes is over the cap of {cap ?? Array.MaxLength} bytes"
        : $"GET {location}: body passes the cap of {cap ?? Array.MaxLength} bytes");

}

/// <summary>How every transfer asks for a location.</summary>
internal static class TransferRequests
{
    /// <summary>
    /// A GET that takes HTTP/2 where a TLS server offers it and HTTP/1.1 elsewhere, and the body gzip- or
    /// brotli-compressed where the server will (<see cref="ContentCodings"/>).
    /// </summary>
    public static HttpRequestMessage Get(Uri uri)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, uri)
        {
            Version = System.Net.HttpVersion.Version20,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        ContentCodings.AcceptCompressed(message.Headers);
        return message;
    }
}

/// <summary>What a failed transfer's exception means, in words: the shared wording of every transfer.</summary>
internal static class TransferErrors
{
    /// <summary>True when the server reset or aborted the connection.</summary>
    public static bool IsReset(Exception ex) =>
        Find<SocketException>(ex)?.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted;

    /// <summary>True when no connection could be made (refused, unknown host, TLS refused).</summary>
    public static bool IsConnectFailure(Exception ex) =>
        ex is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError };

    /// <summary>True when a coded body did not decode.</summary>
    public static bool IsCorruptCoding(Exception ex) => Find<ContentDecodingException>(ex) is not null;

    /// <summary>"connection reset by the server", "connection failed: ...", and so on; the exception's own text otherwise.</summary>
    public static string Describe(Exception ex)
    {
        if (Find<ContentDecodingException>(ex) is { } corrupt)
        {
            return corrupt.Message;
        }

        if (IsReset(ex))
        {
            return "connection reset by the server";
        }

        if (IsConnectFailure(ex))
        {
            return $"connection failed: {Find<SocketException>(ex)?.Message ?? ex.Message}";
        }

        // Before the head (a request error) or within a body whose length was not checked here (an I/O error).
        if (Find<HttpRequestException>(ex) is { HttpRequestError: HttpRequestError.ResponseEnded }
            || Find<HttpIOException>(ex) is { HttpRequestError: HttpRequestError.ResponseEnded })
        {
            return "connection closed before the answer was complete";
        }

        return $"{ex.GetType().Name}: {ex.Message}";
    }

    private static T? Find<T>(Exception? ex)
        where T : Exception
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is T found)
            {
                return found;
            }
        }

        return null;
    }
}
