namespace Qel.Tests;

/// <summary>
/// Stands in for a test server's response body: passes the answer on, flushed write by write, and counts it. Past
/// <c>limit</c> bytes nothing more is sent; <c>whenCut</c> then says what the server does (nothing: the answer
/// ends short; a wait: it holds the connection).
/// </summary>
internal sealed class CuttingStream(Stream inner, long? limit, Func<CancellationToken, Task>? whenCut = null, Action<long>? onSent = null) : Stream
{
    /// <summary>Bytes passed on so far.</summary>
    public long Sent { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => Sent; set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var n = limit is { } l ? (int)Math.Clamp(l - Sent, 0, buffer.Length) : buffer.Length;
        if (n > 0)
        {
            await inner.WriteAsync(buffer[..n], cancellationToken);
            await inner.FlushAsync(cancellationToken);
            Sent += n;
            onSent?.Invoke(Sent);
        }

        if (n < buffer.Length && whenCut is not null)
        {
            await whenCut(cancellationToken);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

#pragma warning disable RS0030 // Kestrel's bodies are written asynchronously; a synchronous write is a caller's own.
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
#pragma warning restore RS0030

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
