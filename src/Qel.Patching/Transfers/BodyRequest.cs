using System.Net;
using System.Net.Http.Headers;

namespace Qel.Patching;

/// <summary>
/// The one way every transfer asks for a body (the list, its signature, a chunk index, a whole file, a range of one):
/// a GET of an <c>http(s)://</c> location, or the read of a <c>file://</c> one, that fails after a span without a byte
/// (<see cref="StallTimer"/>), may ask for a range (<c>Range</c>, <c>If-Range</c>, then only the file's own bytes,
/// never an encoding of them), undoes the answer's content codings as it streams (<see cref="ContentCodings"/>,
/// <see cref="DecodedBody"/>) and may hold the decoded bytes to a cap. A file that is a FIFO, a device or a folder is
/// never opened. What an answer means (a failure, a resume refused) is the caller's; this says what came.
/// </summary>
internal sealed class BodyRequest : IAsyncDisposable
{
    /// <summary>How much a streaming reader takes per read: large enough that a write to disk per read costs little.</summary>
    public const int ReadSize = 128 * 1024;

    private readonly Uri mUri;
    private readonly HttpClient mClient;
    private readonly StallTimer mStall;
    private HttpResponseMessage? mResponse;
    private Stream? mBody;

    /// <param name="uri">An absolute http(s) or file location.</param>
    /// <param name="how">The client and the stall span.</param>
    /// <param name="outer">Ends it for other reasons (a quit, a release, a time-out); not a stall.</param>
    public BodyRequest(Uri uri, BodyOptions how, CancellationToken outer)
    {
        mUri = uri;
        mClient = how.Client;
        mStall = new StallTimer(how.StallSeconds, how.Time, outer);
    }

    /// <summary>The first byte asked for (<c>Range</c>, answered unencoded); none: the whole body.</summary>
    public long? From { get; init; }

    /// <summary>With <see cref="From"/>: the last byte asked for, inclusive; none: to the end.</summary>
    public long? To { get; init; }

    /// <summary>
    /// With <see cref="From"/>: the validator the bytes before it came with (<c>If-Range</c>); a source whose
    /// validator is another answers whole. A file honours it as a server does, against <see cref="Validator"/>.
    /// </summary>
    public string? IfRange { get; init; }

    /// <summary>The most decoded bytes the body may reach, from the file's first byte; a read goes at most one byte past it. None: no cap.</summary>
    public long? Cap { get; init; }

    /// <summary>Cancelled on a stall or by the outer token; every wait of the request is on it.</summary>
    public CancellationToken Token => mStall.Token;

    /// <summary>True once the stall span passed without a byte.</summary>
    public bool Stalled => mStall.Stalled;

    /// <summary>The text a stall is reported with: "no byte for N s".</summary>
    public string StallText => mStall.StallText;

    /// <summary>True for a file location.</summary>
    public bool IsFile => mUri.IsFile;

    /// <summary>Why a file location was not read; none once it is open, and always none for http(s).</summary>
    public FileRefusal? Refused { get; private set; }

    /// <summary>The answer's HTTP status; 0 for a file.</summary>
    public int Status { get; private set; }

    /// <summary>"HTTP 404 Not Found".</summary>
    public string StatusText => $"HTTP {Status} {mResponse?.ReasonPhrase}".TrimEnd();

    /// <summary>True for a file that is open and for an answer with a success status.</summary>
    public bool Ok => IsFile ? Refused is null && mBody is not null : mResponse?.IsSuccessStatusCode == true;

    /// <summary>The codings the body carries, in the order the server applied them; none: it is the file's own bytes.</summary>
    public string[] Codings { get; private set; } = [];

    /// <summary>Why the answer's codings cannot be read ("unsupported Content-Encoding 'zstd'"); none when they can.</summary>
    public string? CodingError { get; private set; }

    /// <summary>The span the server says a partial answer holds.</summary>
    public ContentRangeHeaderValue? ContentRange => mResponse?.Content.Headers.ContentRange;

    /// <summary>True for a part of the file: an answer 206, or a file read on from <see cref="From"/>.</summary>
    public bool Partial { get; private set; }

    /// <summary>The byte of the file the body starts at: 0 for a whole one.</summary>
    public long Start { get; private set; }

    /// <summary>
    /// The decoded bytes the body holds when the source says so: an uncompressed answer's Content-Length, a file's
    /// bytes from <see cref="Start"/>. None for a compressed answer, whose decoded length shows only at its end.
    /// </summary>
    public long? Length { get; private set; }

    /// <summary>
    /// What the bytes can be resumed against: the answer's strong ETag, else its Last-Modified date; for a file its
    /// length and modification time. None: the server gave nothing to vouch for them.
    /// </summary>
    public string? Validator { get; private set; }

    /// <summary>Decoded bytes read so far.</summary>
    public long Received { get; private set; }

    /// <summary>The byte of the file the next read starts at.</summary>
    public long Position => Start + Received;

    /// <summary>True once the body went past <see cref="Cap"/>.</summary>
    public bool PastCap => Position > Cap;

    /// <summary>
    /// Sends the request (or opens the file) and, for a success whose codings can be read, opens its body. Throws
    /// what the transport throws; a stall or the outer token cancels it.
    /// </summary>
    public async Task OpenAsync()
    {
        if (IsFile)
        {
            OpenFile();
            return;
        }

        using var message = new HttpRequestMessage(HttpMethod.Get, mUri)
        {
            // HTTP/2 where a TLS server offers it, HTTP/1.1 elsewhere.
            Version = HttpVersion.Version20,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        ContentCodings.AcceptCompressed(message.Headers);
        if (From is { } from)
        {
            message.Headers.Range = new RangeHeaderValue(from, To);
            if (IfRange is { } tag)
            {
                message.Headers.TryAddWithoutValidation("If-Range", tag);
            }

            // Ranges of the file itself: the bytes before them are its own (decoded, if they came compressed).
            ContentCodings.AcceptIdentityOnly(message.Headers);
        }

        mResponse = await mClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, Token).ConfigureAwait(false);
        mStall.Progressed();
        Status = (int)mResponse.StatusCode;
        Codings = ContentCodings.Of(mResponse.Content.Headers, out var codingError);
        CodingError = codingError;
        Partial = mResponse.StatusCode == HttpStatusCode.PartialContent;
        Start = Partial && From is not null ? ContentRange?.From ?? 0 : 0;
        Length = Codings.Length == 0 ? mResponse.Content.Headers.ContentLength : null;

        // A compressed answer's validator is kept too: its decoded bytes are the file's, so a range asked for
        // (unencoded) follows them.
        Validator = mResponse.Headers.ETag is { IsWeak: false } etag ? etag.Tag : mResponse.Content.Headers.LastModified?.ToString("R");
        if (!mResponse.IsSuccessStatusCode || codingError is not null)
        {
            // The error page is not read: disposing the answer drops it with the connection.
            return;
        }

        mBody = await mResponse.Content.ReadAsStreamAsync(Token).ConfigureAwait(false);
        if (Codings.Length > 0)
        {
            mBody = new DecodedBody(mBody, Codings, mStall.Progressed);
        }
    }

    private void OpenFile()
    {
        var path = mUri.LocalPath;
        var kind = DiskPaths.KindOf(path, followLinks: true);
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            // Never opened: a FIFO holds the open until a writer comes, past any stall time-out, and a device never ends.
            Refused = new FileRefusal(path, kind, null);
            return;
        }

        FileStream file;
        try
        {
            // No stream buffer: every read is a whole read of the caller's, already large enough.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Refused = new FileRefusal(path, kind, ex);
            return;
        }

        mBody = file;
        Validator = $"\"{file.Length:x}-{File.GetLastWriteTimeUtc(path).Ticks:x}\"";
        if (From is { } from && IfRange == Validator && from <= file.Length)
        {
            file.Seek(from, SeekOrigin.Begin);
            Start = from;
            Partial = true;
        }

        Length = file.Length - Start;
    }

    /// <summary>Reads decoded bytes of the body (0 at its end); every byte that comes starts the stall span again.</summary>
    public async ValueTask<int> ReadAsync(Memory<byte> into)
    {
        if (Cap is { } cap && cap - Position + 1 < into.Length)
        {
            into = into[..(int)Math.Max(1, cap - Position + 1)];
        }

        var n = await mBody!.ReadAsync(into, Token).ConfigureAwait(false);
        if (n > 0)
        {
            mStall.Progressed();
            Received += n;
        }

        return n;
    }

    public async ValueTask DisposeAsync()
    {
        if (mBody is not null)
        {
            await mBody.DisposeAsync().ConfigureAwait(false);
        }

        mResponse?.Dispose();
        mStall.Dispose();
    }
}

/// <summary>Why a <c>file://</c> location was not read: what is at the path, and the error its open raised, if it got that far.</summary>
internal sealed record FileRefusal(string Path, FileKind Kind, Exception? Error)
{
    /// <summary>True for a FIFO, a device or a folder, which is never opened.</summary>
    public bool NotRegular => Kind is not (FileKind.Regular or FileKind.Missing);

    /// <summary>"file not found: PATH".</summary>
    public string NotFoundText => "file not found: " + Path;
}
