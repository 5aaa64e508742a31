using System.Net;

namespace Qel.Game.Tests.Patcher;

/// <summary>
/// The HTTP layer's transport for a test, counting the exchanges that have not ended: from the send until the
/// client lets the answer go. A test server sees a request only once it arrives and cannot tell when its answer has
/// been read; this says, on the client's side, when the only exchanges left are ones the server holds.
/// </summary>
internal sealed class OpenExchanges() : DelegatingHandler(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
{
    private int mOpen;

    /// <summary>Exchanges sent and not yet let go.</summary>
    public int Open => Volatile.Read(ref mOpen);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref mOpen);
        HttpResponseMessage response;
        try
        {
            response = await base.SendAsync(request, cancellationToken);
        }
        catch
        {
            Interlocked.Decrement(ref mOpen);
            throw;
        }

        response.Content = new Counted(response.Content, () => Interlocked.Decrement(ref mOpen));
        return response;
    }

    /// <summary>An answer's body, as it came, that says when it is let go.</summary>
    private sealed class Counted : HttpContent
    {
        private readonly HttpContent mInner;
        private readonly Action mEnded;
        private int mDisposed;

        public Counted(HttpContent inner, Action ended)
        {
            mInner = inner;
            mEnded = ended;
            foreach (var (name, values) in inner.Headers)
            {
                Headers.TryAddWithoutValidation(name, values);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => mInner.CopyToAsync(stream);

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
            mInner.CopyToAsync(stream, cancellationToken);

        protected override Task<Stream> CreateContentReadStreamAsync() => mInner.ReadAsStreamAsync();

        protected override Task<Stream> CreateContentReadStreamAsync(CancellationToken cancellationToken) => mInner.ReadAsStreamAsync(cancellationToken);

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && Interlocked.Exchange(ref mDisposed, 1) == 0)
            {
                mInner.Dispose();
                mEnded();
            }

            base.Dispose(disposing);
        }
    }
}
