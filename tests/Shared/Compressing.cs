using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.Extensions.DependencyInjection;

namespace Qel.Tests;

/// <summary>
/// Kestrel's response compression over every answer, with one coding, as a CDN that compresses sends it: "gzip",
/// "br", or any other name, whose "coding" passes the bytes through unchanged and is sent whatever the client asked for.
/// </summary>
internal static class Compressing
{
    /// <summary>The services <see cref="Use"/> needs, for <c>Loopback.StartKestrelAsync</c>.</summary>
    public static Action<IServiceCollection> Services(string coding) => services => services.AddResponseCompression(o =>
    {
        o.MimeTypes = ["*/*"];
        switch (coding)
        {
            case "gzip":
                o.Providers.Add<GzipCompressionProvider>();
                break;
            case "br":
                o.Providers.Add<BrotliCompressionProvider>();
                break;
            default:
                o.Providers.Add(new Named(coding));
                break;
        }
    });

    /// <summary>
    /// Compresses the answers of the middleware and files that follow: those the client lets be compressed, or with
    /// <paramref name="asked"/> false every one, as a server that compresses whatever the client says.
    /// </summary>
    public static void Use(WebApplication app, string coding, bool asked = true)
    {
        if (!asked || coding is not ("gzip" or "br"))
        {
            // No client asks for a coding it does not know; this server sends it anyway.
            app.Use((context, next) =>
            {
                context.Request.Headers.AcceptEncoding = coding;
                return next(context);
            });
        }

        app.UseResponseCompression();
    }

    private sealed class Named(string name) : ICompressionProvider
    {
        public string EncodingName => name;

        public bool SupportsFlush => true;

        public Stream CreateStream(Stream outputStream) => new KeepOpen(outputStream);
    }

    /// <summary>The response body, left open when the "compressor" over it is disposed.</summary>
    private sealed class KeepOpen(Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.WriteAsync(buffer, offset, count, cancellationToken);

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
