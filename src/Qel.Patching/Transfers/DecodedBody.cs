using System.IO.Compression;

namespace Qel.Patching;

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
