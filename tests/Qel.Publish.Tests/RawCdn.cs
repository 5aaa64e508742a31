using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qel.Publish.Tests;

/// <summary>
/// A raw socket server on 127.0.0.1 that serves a CDN folder as it is, one request per connection, except for the
/// paths a test answers itself: a body cut short, a length that lies, a connection that goes quiet.
/// </summary>
public sealed class RawCdn : IAsyncDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly string mRoot;
    private readonly Func<string, NetworkStream, CancellationToken, Task<bool>> mAnswer;
    private readonly CancellationTokenSource mStop = new();
    private readonly List<TcpClient> mClients = [];
    private readonly Task mAccepting;

    /// <param name="root">The folder served for every path the test does not answer.</param>
    /// <param name="answer">
    /// Given the request path (as sent, escaped), the stream and a token cancelled when the server stops (to hold a
    /// connection open until then); true when it answered.
    /// </param>
    public RawCdn(string root, Func<string, NetworkStream, CancellationToken, Task<bool>> answer)
    {
        mRoot = root;
        mAnswer = answer;
        mListener.Start();
        mAccepting = AcceptAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)mListener.LocalEndpoint).Port}/";

    /// <summary>A response head for a body of <paramref name="length"/> bytes, or to be read to the close without one.</summary>
    public static byte[] Head(long? length) => Encoding.ASCII.GetBytes(
        $"HTTP/1.1 200 OK\r\n{(length is { } n ? $"Content-Length: {n}\r\n" : "")}Connection: close\r\n\r\n");

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await mListener.AcceptTcpClientAsync(mStop.Token);
                lock (mClients)
                {
                    mClients.Add(client);
                }

                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // stopped
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPathAsync(stream);
            if (!await mAnswer(path, stream, mStop.Token))
            {
                var file = Path.Combine(mRoot, Uri.UnescapeDataString(path.TrimStart('/')));
                if (File.Exists(file))
                {
                    var body = await File.ReadAllBytesAsync(file);
                    await stream.WriteAsync(Head(body.Length));
                    await stream.WriteAsync(body);
                }
                else
                {
                    await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                }
            }

            client.Close();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // the client went away, or the server stopped
        }
    }

    // Reads the head byte by byte, so nothing after it is taken from the stream.
    private async Task<string> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, mStop.Token) == 0)
            {
                throw new IOException("closed before the request head ended");
            }

            head.Append((char)one[0]);
        }

        return head.ToString().Split(' ')[1];
    }

    public async ValueTask DisposeAsync()
    {
        await mStop.CancelAsync();
        mListener.Stop();
        lock (mClients)
        {
            foreach (var c in mClients)
            {
                c.Dispose();
            }
        }

        await mAccepting;
        mStop.Dispose();
    }
}
