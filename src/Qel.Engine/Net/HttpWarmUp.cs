using System.Net;
using System.Net.Sockets;
using System.Text;
using Qel.Patching;

namespace Qel.Engine.Net;

/// <summary>
/// Readies the HTTP layer before the first real request. A process's first GET pays for loading and compiling the
/// client, its connection pool, the sockets and the transfer code (tens of milliseconds); a throwaway GET on a worker
/// thread takes that cost while the game is busy elsewhere. It goes to a listener of its own on 127.0.0.1, through a
/// client of its own with the shared client's settings, so no server of the game's sees it and the shared client
/// and its connections stay as they are.
/// </summary>
public static class HttpWarmUp
{
    // Far more than the loopback round trip takes; a machine where it takes longer gains nothing from waiting.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    private static readonly byte[] Answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");

    /// <summary>Starts the warm-up on a worker thread. It never fails; the task ends when it is done or gave up.</summary>
    public static Task Start() => Task.Run(RunAsync);

    private static async Task RunAsync()
    {
        try
        {
            using var cancel = new CancellationTokenSource(Limit);
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            var answered = AnswerOnceAsync(listener, cancel.Token);

            // The request a transfer makes and the body read as it reads one; not an HttpRequest, whose work the
            // engine would count among what its frames wait on.
            using var client = new HttpClient(HttpTransport.NewHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
            var uri = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
            var body = new BodyRequest(uri, new BodyOptions(client, 0, TimeProvider.System), cancel.Token);
            await using (body.ConfigureAwait(false))
            {
                await body.OpenAsync().ConfigureAwait(false);
                var buffer = new byte[16];
                while (body.Ok && await body.ReadAsync(buffer).ConfigureAwait(false) > 0)
                {
                }
            }

            await answered.ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            // Nothing is lost: the first real request pays for what was not warmed.
        }
    }

    // Reads one request head and answers it with a two-byte body, then closes the connection.
    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken token)
    {
        using var socket = await listener.AcceptSocketAsync(token).ConfigureAwait(false);
        var head = new byte[4096];
        var got = 0;
        while (got < head.Length && head.AsSpan(0, got).IndexOf("\r\n\r\n"u8) < 0)
        {
            var n = await socket.ReceiveAsync(head.AsMemory(got), SocketFlags.None, token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }

            got += n;
        }

        await socket.SendAsync(Answer, SocketFlags.None, token).ConfigureAwait(false);
        socket.Shutdown(SocketShutdown.Both);
    }
}
