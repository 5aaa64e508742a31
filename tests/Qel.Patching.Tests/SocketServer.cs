using System.Net;
using System.Net.Sockets;

namespace Qel.Tests;

/// <summary>
/// A socket server on 127.0.0.1 for answers no well-behaved server gives: it accepts connections until disposed and
/// hands each, with its own stream over the socket, to <see cref="ServeAsync"/>.
/// </summary>
public abstract class SocketServer : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);

    /// <summary>Cancelled when the server stops.</summary>
    protected CancellationTokenSource Stop { get; } = new();

    public string Url(string path = "file.bin") => $"http://127.0.0.1:{((IPEndPoint)mListener.LocalEndpoint).Port}/{path}";

    public void Dispose()
    {
        Stop.Cancel();
        mListener.Stop();
        Stop.Dispose();
    }

    /// <summary>Starts accepting; called by a derived server once it is ready to serve.</summary>
    protected void Listen()
    {
        mListener.Start();
        _ = AcceptAsync();
    }

    /// <summary>Serves one connection; the socket is closed when it returns.</summary>
    protected abstract Task ServeAsync(Socket socket, NetworkStream stream);

    private async Task AcceptAsync()
    {
        while (!Stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await mListener.AcceptSocketAsync(Stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = ServeOneAsync(socket);
        }
    }

    private async Task ServeOneAsync(Socket socket)
    {
        using (socket)
        {
            await ServeAsync(socket, new NetworkStream(socket, ownsSocket: false));
        }
    }
}
