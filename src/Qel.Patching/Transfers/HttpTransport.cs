namespace Qel.Patching;

/// <summary>
/// An HTTP client and the clock its time-outs are counted on. The process shares <see cref="Shared"/>; a test or tool
/// that needs another handler or a clock of its own makes one and hands it to what it runs.
/// </summary>
public sealed class HttpTransport
{
    private static readonly Lazy<HttpTransport> SharedTransport = new(static () => new HttpTransport());

    /// <summary>
    /// A transport over <paramref name="handler"/> (none: one with the shared client's settings, owned by the
    /// transport), counting time-outs on <paramref name="time"/> (none: the system clock). A handler given belongs to
    /// whoever gave it; the client never disposes it. It should not decompress: the transfers ask for compressed
    /// bodies where they want them and decode them on their own.
    /// </summary>
    public HttpTransport(HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        // Connections stay open between requests; over TLS a server that offers HTTP/2 gets it, with more than one
        // connection when the streams of one fill up.
        Client = handler is null ? Over(NewHandler(), disposeHandler: true) : Over(handler, disposeHandler: false);
        Time = time ?? TimeProvider.System;
    }

    /// <summary>The process's transport: the default handler and the system clock, built on first use and kept for the whole run.</summary>
    public static HttpTransport Shared => SharedTransport.Value;

    /// <summary>The client for http(s) locations.</summary>
    public HttpClient Client { get; }

    /// <summary>The clock time-outs are counted on: real time, never the engine's virtual clock.</summary>
    public TimeProvider Time { get; }

    /// <summary>A handler with the shared client's settings (the warm-up runs the same code through one of its own).</summary>
    internal static SocketsHttpHandler NewHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        EnableMultipleHttp2Connections = true,
        // Compressed answers are decoded by the transfers themselves (ContentCodings).
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    };

    private static HttpClient Over(HttpMessageHandler handler, bool disposeHandler) =>
        new(handler, disposeHandler) { Timeout = Timeout.InfiniteTimeSpan }; // time-outs are the request's own
}
