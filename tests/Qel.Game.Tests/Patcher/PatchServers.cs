using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>What a test server does with a request for one path instead of serving the file as it is.</summary>
internal enum Fault
{
    None,
    Status404,
    Status500,
    EmptyBody,
    ExtraBytes,
    FlipByte,

    /// <summary>Headers and half the body, then nothing more (raw server only).</summary>
    Stall,

    /// <summary>Headers announcing the whole file, half the body, then the connection closes (raw server only).</summary>
    Truncate,

    /// <summary>An HTTP/1.0 answer without a length, whose end is the close, after half the body (raw server only).</summary>
    Http10Short,
}

/// <summary>A loopback server over a CDN folder; every request's raw target is recorded.</summary>
internal interface IPatchServer : IAsyncDisposable
{
    string BaseUrl { get; }

    /// <summary>Raw request targets ("/data/a%20b.bin"), in arrival order.</summary>
    IReadOnlyList<string> Requests { get; }

    /// <summary>Requests held by <see cref="Fault.Stall"/> so far.</summary>
    int Stalled { get; }

    /// <summary>Requests held now, their client still connected.</summary>
    int HeldOpen { get; }

    /// <summary>
    /// Cancelled while the server holds a request (read it before the wait it is to end): a wait on the client's
    /// transfers would then never end, as the held one ends only by a time-out.
    /// </summary>
    CancellationToken Holding { get; }

    /// <summary>Held requests whose client closed the connection while the server still held it.</summary>
    int Abandoned { get; }
}

/// <summary>Kestrel serving a folder, with a fault per raw path.</summary>
internal sealed class KestrelPatchServer : IPatchServer
{
    private readonly WebApplication mApp;
    private readonly ConcurrentQueue<string> mRequests;
    private readonly ConcurrentQueue<string> mEncodings;

    private KestrelPatchServer(WebApplication app, string baseUrl, ConcurrentQueue<string> requests, ConcurrentQueue<string> encodings)
    {
        mApp = app;
        BaseUrl = baseUrl;
        mRequests = requests;
        mEncodings = encodings;
    }

    public string BaseUrl { get; }

    public IReadOnlyList<string> Requests => [.. mRequests];

    /// <summary>The Content-Encoding of every answer of a compressing server ("" for none), in the order they ended.</summary>
    public IReadOnlyList<string> Encodings => [.. mEncodings];

    public int Stalled => 0;

    public int HeldOpen => 0;

    public CancellationToken Holding => CancellationToken.None;

    public int Abandoned => 0;

    /// <summary>
    /// Starts serving <paramref name="root"/>; with <paramref name="publish"/>, the folder <c>Next</c> is served
    /// from the moment the request for <c>After</c> has been answered, as when a studio publishes mid-boot; with
    /// <paramref name="compress"/>, every answer goes out in that coding, asked for or not.
    /// </summary>
    public static async Task<KestrelPatchServer> StartAsync(string root, IReadOnlyDictionary<string, Fault> faults, (string After, string Next)? publish = null, string? compress = null)
    {
        var requests = new ConcurrentQueue<string>();
        var encodings = new ConcurrentQueue<string>();
        var (app, url) = await Loopback.StartKestrelAsync(
            app =>
            {
                if (compress is not null)
                {
                    app.Use(async (context, next) =>
                    {
                        await next(context);
                        encodings.Enqueue(context.Response.Headers.ContentEncoding.ToString());
                    });
                    Compressing.Use(app, compress, asked: false);
                }

                Serve(app, root, faults, requests, publish);
            },
            contentRoot: root,
            compress is null ? null : Compressing.Services(compress));
        return new KestrelPatchServer(app, url, requests, encodings);
    }

    private static void Serve(WebApplication app, string root, IReadOnlyDictionary<string, Fault> faults, ConcurrentQueue<string> requests, (string After, string Next)? publish)
    {
        var served = new LiveFolder { Path = root };
        app.Use(async (context, next) =>
        {
            var raw = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
            requests.Enqueue(raw);
            if (publish is { } p)
            {
                // Whole files from whichever folder is live now; the switch comes after the answer is complete.
                var live = Path.Combine(served.Path, Uri.UnescapeDataString(raw.TrimStart('/')));
                if (File.Exists(live))
                {
                    var body = await File.ReadAllBytesAsync(live);
                    context.Response.ContentLength = body.Length;
                    await context.Response.Body.WriteAsync(body);
                }
                else
                {
                    context.Response.StatusCode = 404;
                }

                if (raw == p.After)
                {
                    served.Path = p.Next;
                }

                return;
            }

            var fault = faults.TryGetValue(raw, out var f) ? f : Fault.None;
            var file = Path.Combine(root, Uri.UnescapeDataString(raw.TrimStart('/')));
            switch (fault)
            {
                case Fault.Status404:
                    context.Response.StatusCode = 404;
                    return;
                case Fault.Status500:
                    context.Response.StatusCode = 500;
                    await context.Response.WriteAsync("internal error page");
                    return;
                case Fault.EmptyBody:
                    context.Response.StatusCode = 200;
                    context.Response.ContentLength = 0;
                    return;
                case Fault.ExtraBytes or Fault.FlipByte:
                    var bytes = File.ReadAllBytes(file);
                    if (fault == Fault.FlipByte)
                    {
                        bytes[bytes.Length / 2] ^= 0x01;
                    }
                    else
                    {
                        bytes = [.. bytes, .. new byte[1024]];
                    }

                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes);
                    return;
                default:
                    await next(context);
                    return;
            }
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root, ExclusionFilters.None),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }

    private sealed class LiveFolder
    {
        private volatile string mPath = "";

        public string Path
        {
            get => mPath;
            set => mPath = value;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync();
        await mApp.DisposeAsync();
    }
}

/// <summary>
/// A bare HTTP/1.1 server on a socket, for what a well-behaved server never does: stall in the middle of a body,
/// close the connection before the body it announced is complete, or end an unannounced one early.
/// </summary>
internal sealed class RawPatchServer : IPatchServer
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly string mRoot;
    private readonly IReadOnlyDictionary<string, Fault> mFaults;
    private readonly ConcurrentQueue<string> mRequests = new();
    private readonly CancellationTokenSource mStop = new();
    private readonly ConcurrentBag<TcpClient> mClients = [];
    private readonly Task mLoop;
    private readonly Lock mGate = new();
    private readonly TaskCompletionSource mAbandon = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CancellationTokenSource mHolding = new();
    private int mStalled;
    private int mHeldOpen;
    private int mAbandoned;

    public RawPatchServer(string root, IReadOnlyDictionary<string, Fault> faults)
    {
        mRoot = root;
        mFaults = faults;
        mListener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)mListener.LocalEndpoint).Port}/";
        mLoop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    public IReadOnlyList<string> Requests => [.. mRequests];

    public int Stalled => Volatile.Read(ref mStalled);

    public int HeldOpen => Volatile.Read(ref mHeldOpen);

    public CancellationToken Holding
    {
        get
        {
            lock (mGate)
            {
                return mHolding.Token;
            }
        }
    }

    public int Abandoned => Volatile.Read(ref mAbandoned);

    /// <summary>Ends when a client first closes a held connection.</summary>
    public Task FirstAbandon => mAbandon.Task;

    private async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await mListener.AcceptTcpClientAsync(mStop.Token);
            }
            catch (Exception)
            {
                return;
            }

            mClients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            while (!mStop.IsCancellationRequested)
            {
                var target = await ReadRequestTarget(stream);
                if (target is null)
                {
                    return;
                }

                mRequests.Enqueue(target);
                if (!await Answer(client, stream, target))
                {
                    return;
                }
            }
        }
        catch (Exception)
        {
            // A client that went away, or the server stopping.
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>Answers one request; false when the connection is done with.</summary>
    private async Task<bool> Answer(TcpClient client, NetworkStream stream, string target)
    {
        var fault = mFaults.TryGetValue(target, out var f) ? f : Fault.None;
        var file = Path.Combine(mRoot, Uri.UnescapeDataString(target.TrimStart('/')));
        if (!File.Exists(file))
        {
            await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
            return true;
        }

        var body = await File.ReadAllBytesAsync(file);
        if (fault == Fault.Http10Short)
        {
            await Write(stream, "HTTP/1.0 200 OK\r\nContent-Type: application/octet-stream\r\n\r\n");
            await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
            await stream.FlushAsync();
            client.Client.Shutdown(SocketShutdown.Both);
            client.Close();
            return false;
        }

        await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\n\r\n");
        switch (fault)
        {
            case Fault.Stall:
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                await stream.FlushAsync();
                Interlocked.Increment(ref mStalled);
                lock (mGate)
                {
                    mHeldOpen++;
                    mHolding.Cancel();
                }

                await UntilClientCloses(stream);
                lock (mGate)
                {
                    if (--mHeldOpen == 0)
                    {
                        mHolding = new CancellationTokenSource();
                    }
                }

                return false;
            case Fault.Truncate:
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Both);
                client.Close();
                return false;
            default:
                await stream.WriteAsync(body);
                await stream.FlushAsync();
                return true;
        }
    }

    /// <summary>Holds the connection, sending nothing more, until the client closes or resets it.</summary>
    private async Task UntilClientCloses(NetworkStream stream)
    {
        var buf = new byte[256];
        try
        {
            while (await stream.ReadAsync(buf, mStop.Token) > 0)
            {
            }
        }
        catch (IOException)
        {
        }

        if (!mStop.IsCancellationRequested)
        {
            Interlocked.Increment(ref mAbandoned);
            mAbandon.TrySetResult();
        }
    }

    private static async Task<string?> ReadRequestTarget(NetworkStream stream)
    {
        var parts = (await Loopback.ReadHeadAsync(stream))?.Split(' ', 3);
        return parts is { Length: >= 2 } ? parts[1] : null;
    }

    private static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public async ValueTask DisposeAsync()
    {
        await mStop.CancelAsync();
        mListener.Stop();
        foreach (var c in mClients)
        {
            c.Dispose();
        }

        try
        {
            await mLoop;
        }
        catch (Exception)
        {
        }

        mStop.Dispose();
        mHolding.Dispose();
    }
}
