using System.IO.Compression;
using System.Net.Http.Headers;

namespace Qel.Patching;

/// <summary>
/// The content codings every transfer asks for and undoes while the body streams in: gzip and brotli. The HTTP
/// layer decodes, not the handler: a range must be asked for unencoded (a decompressing handler offers gzip on every
/// request), an encoded answer's Content-Length is the encoded length and not the file's, and a coding the game
/// cannot read must fail naming it instead of reaching a digest still encoded.
/// </summary>
internal static class ContentCodings
{
    /// <summary>Codings stacked on one answer beyond which it is refused: a server applies one, and each costs a decoder's memory.</summary>
    public const int MaxCodings = 2;

    public const string Gzip = "gzip";
    public const string Brotli = "br";

    /// <summary>Asks for the body compressed where the server will (it may still send it as it is).</summary>
    public static void AcceptCompressed(HttpRequestHeaders headers)
    {
        headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(Gzip));
        headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(Brotli));
    }

    /// <summary>Asks for the body as it is: the byte ranges of a resume are ranges of the file, never of an encoding of it.</summary>
    public static void AcceptIdentityOnly(HttpRequestHeaders headers)
    {
        headers.AcceptEncoding.Clear();
        headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
    }

    /// <summary>
    /// The codings an answer's body carries, in the order the server applied them (none: the body is the file
    /// itself), or in <paramref name="error"/> why it cannot be read.
    /// </summary>
    public static string[] Of(HttpContentHeaders headers, out string? error)
    {
        error = null;
        // The raw text: a value the header parser refuses must not pass for no coding at all.
        if (!headers.NonValidated.TryGetValues("Content-Encoding", out var values))
        {
            return [];
        }

        var codings = new List<string>();
        foreach (var value in values)
        {
            foreach (var token in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (token.Equals(Gzip, StringComparison.OrdinalIgnoreCase) || token.Equals("x-gzip", StringComparison.OrdinalIgnoreCase))
                {
                    codings.Add(Gzip);
                }
                else if (token.Equals(Brotli, StringComparison.OrdinalIgnoreCase))
                {
                    codings.Add(Brotli);
                }
                else if (!token.Equals("identity", StringComparison.OrdinalIgnoreCase))
                {
                    error = $"unsupported Content-Encoding '{Clip(token)}'";
                    return [];
                }
            }
        }

        if (codings.Count > MaxCodings)
        {
            error = $"Content-Encoding of {codings.Count} codings is not read (at most {MaxCodings})";
            return [];
        }

        return [.. codings];
    }

    private static string Clip(string token) => token.Length <= 40 ? token : token[..40] + "...";
}

/// <summary>A coded body that does not decode (bad data, a bad check value); the transfer's fault, never the file's.</summary>
internal sealed class ContentDecodingException(string message, Exception inner) : IOException(message, inner);

/// <summary>
/// An answer's body read decoded, one decoder per coding, the last applied undone first. The raw bytes pass a counter
/// on their way in, so the stall time-out counts bytes from the network, not bytes out of the decoders. Nothing is
/// buffered beyond the decoders' own windows.
/// </summary>
internal sealed class DecodedBody : ReadOnlyOver
{
    private readonly RawSide mRaw;
    private readonly string mCoding;

    /// <param name="raw">The body as it came.</param>
    /// <param name="codings">As <see cref="ContentCodings.Of"/> gives them; at least one.</param>
    /// <param name="onRaw">Called each time raw bytes arrive.</param>
    public DecodedBody(Stream raw, IReadOnlyList<string> codings, Action? onRaw)
        : this(new RawSide(raw, onRaw), codings)
    {
    }

    private DecodedBody(RawSide raw, IReadOnlyList<string> codings)
        : base(Decoders(raw, codings))
    {
        mRaw = raw;
        mCoding = string.Join(", ", codings);
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        try
        {
            return await Inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsDecodeFault(ex))
        {
            throw Corrupt(ex);
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        try
        {
            return Inner.Read(buffer, offset, count);
        }
        catch (Exception ex) when (IsDecodeFault(ex))
        {
            throw Corrupt(ex);
        }
    }

    private static Stream Decoders(Stream raw, IReadOnlyList<string> codings)
    {
        var s = raw;
        for (var i = codings.Count - 1; i >= 0; i--)
        {
            s = codings[i] == ContentCodings.Brotli
                ? new BrotliStream(s, CompressionMode.Decompress)
                : new GZipStream(s, CompressionMode.Decompress);
        }

        return s;
    }

    // The decoders report bad data as invalid data (gzip) or an invalid operation (brotli); what the network
    // raised passes through as it is.
    private bool IsDecodeFault(Exception ex) =>
        (ex is InvalidDataException || (ex is InvalidOperationException && ex is not ObjectDisposedException)) && !mRaw.Raised(ex);

    // The decoders' own texts say little ("unsupported compression method" for a bad check value), so the name
    // of the coding is the message.
    private ContentDecodingException Corrupt(Exception ex) => new($"corrupt {mCoding} body", ex);

    /// <summary>The raw body under the decoders: reports each arrival and remembers what it raised.</summary>
    private sealed class RawSide(Stream inner, Action? onRaw) : ReadOnlyOver(inner)
    {
        private Exception? mRaised;

        public bool Raised(Exception ex) => ReferenceEquals(Volatile.Read(ref mRaised), ex);

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            try
            {
                return Arrived(await Inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));
            }
            catch (Exception ex)
            {
                Volatile.Write(ref mRaised, ex);
                throw;
            }
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            try
            {
                return Arrived(Inner.Read(buffer, offset, count));
            }
            catch (Exception ex)
            {
                Volatile.Write(ref mRaised, ex);
                throw;
            }
        }

        private int Arrived(int n)
        {
            if (n > 0)
            {
                onRaw?.Invoke();
            }

            return n;
        }
    }
}

/// <summary>A read-only stream over another, which it disposes; what a read does is the derived class's.</summary>
internal abstract class ReadOnlyOver(Stream inner) : Stream
{
    protected Stream Inner => inner;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public abstract override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    // The inner stream's own asynchronous disposal; the base would dispose it a second time, synchronously.
    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }
}
