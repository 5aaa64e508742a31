namespace Qel.Patching;

/// <summary>
/// The process's one HTTP client and time source. Tests and tools swap the transport through
/// <see cref="Handler"/> and control time-outs through <see cref="Time"/>.
/// </summary>
public static class HttpTransport
{
    private static HttpMessageHandler? sHandler;
    private static InjectedClient? sInjected;
    private static HttpClient? sDefault;
    private static TimeProvider sTime = TimeProvider.System;

    /// <summary>
    /// The handler the shared client is built over; setting it rebuilds the client for later requests. It should not
    /// decompress: the transfers ask for compressed bodies where they want them and decode them on their own.
    /// </summary>
    public static HttpMessageHandler? Handler
    {
        get => Volatile.Read(ref sHandler);
        set => Volatile.Write(ref sHandler, value);
    }

    /// <summary>The clock time-outs are counted on: real time, never the engine's virtual clock.</summary>
    public static TimeProvider Time
    {
        get => Volatile.Read(ref sTime);
        set => Volatile.Write(ref sTime, value);
    }

    /// <summary>Back to the default handler and the system clock.</summary>
    public static void Reset()
    {
        Handler = null;
        Time = TimeProvider.System;
    }

    /// <summary>The client over the current handler, built on first use.</summary>
    internal static HttpClient Client
    {
        get
        {
            var handler = Handler;
            if (handler is null)
            {
                // Built once and kept for the whole run: requests in flight may still hold it.
                // Connections stay open between requests; over TLS a server that offers HTTP/2 gets it, with
                // more than one connection when the streams of one fill up.
                return LazyInitializer.EnsureInitialized(ref sDefault, static () => Over(NewHandler(), disposeHandler: true));
            }

            var current = Volatile.Read(ref sInjected);
            if (current is null || current.Handler != handler)
            {
                // The handler belongs to whoever set it; the client never disposes it.
                current = new InjectedClient(handler, Over(handler, disposeHandler: false));
                Volatile.Write(ref sInjected, current);
            }

            return current.Client;
        }
    }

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

    private sealed record InjectedClient(HttpMessageHandler Handler, HttpClient Client);
}
