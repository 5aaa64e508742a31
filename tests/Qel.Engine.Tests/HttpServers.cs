using System.Collections;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Qel.Tests;
using HttpRequest = Qel.Engine.Net.HttpRequest;

namespace Qel.Engine.Tests;

/// <summary>A Kestrel server on 127.0.0.1 with a few fixed answers, shared by one test class.</summary>
public sealed class LoopbackSite : IAsyncLifetime
{
    public static readonly byte[] Hello = Encoding.UTF8.GetBytes("hello, loopback");

    private WebApplication? mApp;

    public string Base { get; private set; } = "";

    public async Task InitializeAsync() => (mApp, Base) = await Loopback.StartKestrelAsync(routes =>
    {
        routes.MapGet("/hello", () => Results.Bytes(Hello, "application/octet-stream"));
        routes.MapGet("/empty", () => Results.Bytes(Array.Empty<byte>(), "application/octet-stream"));
        routes.MapGet("/missing", () => Results.NotFound());
        routes.MapGet("/broken", () => Results.Text("<html>server error page</html>", "text/html", statusCode: 500));
        routes.MapGet("/moved", () => Results.Redirect("/hello"));
    });

    public async Task DisposeAsync()
    {
        if (mApp is not null)
        {
            await mApp.DisposeAsync();
        }
    }
}

/// <summary>
/// A raw socket server on 127.0.0.1 that answers each connection with a scripted behaviour: stall, cut a
/// body short, reset, stream without end. It records whether the client closed the connection.
/// </summary>
public sealed class RawServer : SocketServer
{
    private readonly Func<RawServer, NetworkStream, Socket, CancellationToken, Task> mScript;

    public RawServer(Func<RawServer, NetworkStream, Socket, CancellationToken, Task> script)
    {
        mScript = script;
        Listen();
    }

    /// <summary>Set once a request has been read.</summary>
    public TaskCompletionSource RequestSeen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Set when the client closes the connection while the script waits for it.</summary>
    public TaskCompletionSource ClientClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Stalls until the client closes the connection (or the server stops).</summary>
    public static async Task StallAsync(RawServer server, NetworkStream stream, Socket socket, CancellationToken token)
    {
        var buffer = new byte[256];
        try
        {
            while (await stream.ReadAsync(buffer, token) > 0)
            {
            }
        }
        catch (IOException)
        {
        }

        server.ClientClosed.TrySetResult();
    }

    public static Task WriteAsync(NetworkStream stream, string text, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text.Replace("\n", "\r\n", StringComparison.Ordinal)), token).AsTask();

    protected override async Task ServeAsync(Socket socket, NetworkStream stream)
    {
        try
        {
            await ReadHeadAsync(stream, Stop.Token);
            RequestSeen.TrySetResult();
            await mScript(this, stream, socket, Stop.Token);
        }
        catch (Exception) when (Stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
            ClientClosed.TrySetResult();
        }
    }

    private static async Task ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        if (await Loopback.ReadHeadAsync(stream, token) is null)
        {
            throw new IOException("closed before the request was complete");
        }
    }
}

/// <summary>Runs one request from a step routine, the way the game does, and keeps what it saw.</summary>
public sealed class Fetcher : Component
{
    public HttpRequest? Request;
    public bool Finished;
    public bool Succeeded;
    public int Status;
    public byte[]? Body;
    public string? Error;

    public IEnumerator Get(string location, int timeoutSeconds = 10, long? cap = null)
    {
        using var request = new HttpRequest(location) { TimeoutSeconds = timeoutSeconds, MaxBodyBytes = cap };
        Request = request;
        request.Send();
        yield return request.UntilDone();
        Succeeded = request.Succeeded;
        Status = request.StatusCode;
        Body = request.Body;
        Error = request.Error;
        Finished = true;
    }
}

internal static class FetchDriver
{
    /// <summary>Blocks the test (never the game) until the task ends, for at most 30 s of real time.</summary>
    public static bool EndsWithin(this Task task) => task.Wait(TimeSpan.FromSeconds(30));

    /// <summary>Steps frames until the routine has its outcome, waiting on the transfer between frames.</summary>
    public static void RunToEnd(this World world, Fetcher fetcher)
    {
        for (var i = 0; i < 100 && !fetcher.Finished; i++)
        {
            world.Frame();
            if (!fetcher.Finished && fetcher.Request is { } request)
            {
                Assert.True(request.Work.EndsWithin(), "transfer did not end");
            }
        }

        Assert.True(fetcher.Finished, "routine did not see the outcome");
    }
}
