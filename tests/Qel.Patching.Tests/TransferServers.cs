using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Qel.Tests;

namespace Qel.Patching.Tests;

/// <summary>One request as a test server saw it, with the body bytes it actually sent (encoded, when it compressed them).</summary>
public sealed record SeenRequest(string Path, string? Range, string? IfRange, int Status, string? ETag, long Sent, string? AcceptEncoding = null, string? ContentEncoding = null);

/// <summary>How <see cref="StaticOrigin"/> answers the requests that come next.</summary>
public sealed record OriginPlan
{
    /// <summary>Body bytes after which the answer ends short of its announced length; none: the whole answer.</summary>
    public long? CutAt { get; init; }

    /// <summary>The request's Range is dropped before the file is served, as a server without range support answers.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>No ETag goes out, so Last-Modified is the only validator.</summary>
    public bool NoETag { get; init; }

    /// <summary>At <see cref="CutAt"/> the answer is held, sending nothing more, until the client goes, instead of ending.</summary>
    public bool HoldAtCut { get; init; }

    /// <summary>Awaited before a request is served, with its path and Range; none: served at once.</summary>
    public Func<string, string?, Task>? Before { get; init; }
}

/// <summary>A loopback origin over a folder that records what it sent.</summary>
public interface ITestOrigin : IAsyncDisposable
{
    /// <summary>The folder served.</summary>
    string Root { get; }

    /// <summary>The URL the folder is served at, ending in "/".</summary>
    string Base { get; }

    /// <summary>Every request so far, once each has ended on the server's side.</summary>
    IReadOnlyList<SeenRequest> Seen { get; }
}

/// <summary>
/// Kestrel's static files over a folder of the test's own: real Range, If-Range and validators, with a plan that
/// cuts an answer short or ignores Range, and perhaps response compression. Every request is recorded with what was
/// sent back.
/// </summary>
public sealed class StaticOrigin : ITestOrigin
{
    private readonly ConcurrentQueue<SeenRequest> mSeen = new();
    private readonly string? mCompress;
    private WebApplication? mApp;
    private int mInFlight;
    private int mPeak;

    private StaticOrigin(string root, string? compress)
    {
        Root = root;
        mCompress = compress;
    }

    public string Root { get; }

    public string Base { get; private set; } = "";

    /// <summary>Read as each request arrives.</summary>
    public OriginPlan Plan { get; set; } = new();

    /// <summary>The most requests the server has had in hand at once.</summary>
    public int PeakInFlight => Volatile.Read(ref mPeak);

    /// <summary>
    /// Every request so far, once each has been recorded: a client can have the whole answer before the server's
    /// side of it has ended.
    /// </summary>
    public IReadOnlyList<SeenRequest> Seen
    {
        get
        {
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref mInFlight) == 0, TimeSpan.FromSeconds(30)), "a request never ended");
            return [.. mSeen];
        }
    }

    /// <param name="root">The folder served.</param>
    /// <param name="compress">A coding every answer the client lets be compressed goes out in (see <see cref="Compressing"/>); none: as they are.</param>
    public static async Task<StaticOrigin> StartAsync(string root, string? compress = null)
    {
        var origin = new StaticOrigin(root, compress);
        (origin.mApp, origin.Base) = await Loopback.StartKestrelAsync(origin.Map, contentRoot: root, compress is null ? null : Compressing.Services(compress));
        return origin;
    }

    private void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            var now = Interlocked.Increment(ref mInFlight);
            for (var peak = Volatile.Read(ref mPeak); now > peak && Interlocked.CompareExchange(ref mPeak, now, peak) != peak; peak = Volatile.Read(ref mPeak))
            {
            }

            var plan = Plan;
            var range = context.Request.Headers.Range.ToString();
            var ifRange = context.Request.Headers.IfRange.ToString();
            var acceptEncoding = context.Request.Headers.AcceptEncoding.ToString();
            if (plan.IgnoreRange)
            {
                context.Request.Headers.Remove("Range");
            }

            context.Response.OnStarting(() =>
            {
                if (plan.NoETag)
                {
                    context.Response.Headers.Remove("ETag");
                }

                return Task.CompletedTask;
            });
            // An answer with a length ends short of it; a compressed one, sent in chunks, ends whole with its
            // compressed bytes cut.
            var aborted = context.RequestAborted;
            var body = new CuttingStream(context.Response.Body, plan.CutAt, plan.HoldAtCut ? _ => Task.Delay(Timeout.Infinite, aborted) : null);
            context.Response.Body = body;
            try
            {
                if (plan.Before is { } before)
                {
                    await before(context.Request.Path.Value!.TrimStart('/'), Empty(range));
                }

                await next(context);
            }
            finally
            {
                var etag = context.Response.Headers.ETag.ToString();
                var coding = context.Response.Headers.ContentEncoding.ToString();
                mSeen.Enqueue(new SeenRequest(context.Request.Path, Empty(range), Empty(ifRange), context.Response.StatusCode, Empty(etag), body.Sent, Empty(acceptEncoding), Empty(coding)));
                Interlocked.Decrement(ref mInFlight);
            }
        });
        if (mCompress is { } coding)
        {
            // Inside the cut, so a cut falls on the compressed bytes.
            Compressing.Use(app, coding);
        }

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Root, ExclusionFilters.None),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }

    private static string? Empty(string text) => text.Length == 0 ? null : text;

    public async ValueTask DisposeAsync()
    {
        if (mApp is not null)
        {
            await mApp.DisposeAsync();
        }
    }
}

/// <summary>One request on a <see cref="ScriptedServer"/>: its head, and the connection to answer it on.</summary>
public sealed class Exchange(ScriptedServer server, string path, IReadOnlyDictionary<string, string> headers, NetworkStream stream, Socket socket, CancellationToken token)
{
    public string Path => path;

    public IReadOnlyDictionary<string, string> Headers => headers;

    public Socket Socket => socket;

    public CancellationToken Token => token;

    /// <summary>Writes a head whose lines end in "\n" as HTTP's "\r\n".</summary>
    public Task WriteAsync(string head) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal)), token).AsTask();

    public Task WriteAsync(ReadOnlyMemory<byte> body) => stream.WriteAsync(body, token).AsTask();

    /// <summary>Sends nothing more until the client closes or aborts the connection, and records that it did.</summary>
    public async Task HoldAsync()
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

        if (!token.IsCancellationRequested)
        {
            server.SawClose(path);
        }
    }
}

/// <summary>
/// A raw socket server on 127.0.0.1 that hands each request to a script, for answers no well-behaved server
/// gives: an HTTP/1.0 body without a length that ends early, a body held half-way, a body that arrives a chunk
/// at a time when the test says. It records the paths asked for and the connections the client closed while a
/// script held them.
/// </summary>
public sealed class ScriptedServer : SocketServer
{
    private readonly Func<Exchange, Task> mScript;
    private readonly ConcurrentQueue<string> mPaths = new();
    private readonly ConcurrentQueue<string> mClosed = new();

    public ScriptedServer(Func<Exchange, Task> script)
    {
        mScript = script;
        Listen();
    }

    /// <summary>Paths asked for, in arrival order.</summary>
    public IReadOnlyList<string> Paths => [.. mPaths];

    /// <summary>Paths whose connection the client closed while <see cref="Exchange.HoldAsync"/> held it.</summary>
    public IReadOnlyList<string> Closed => [.. mClosed];

    internal void SawClose(string path) => mClosed.Enqueue(path);

    protected override async Task ServeAsync(Socket socket, NetworkStream stream)
    {
        try
        {
            var token = Stop.Token;
            if (await Loopback.ReadHeadAsync(stream, token) is not { } head)
            {
                return;
            }

            var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                headers[line[..colon]] = line[(colon + 1)..].Trim();
            }

            var path = lines[0].Split(' ')[1].TrimStart('/');
            mPaths.Enqueue(path);
            await mScript(new Exchange(this, path, headers, stream, socket, token));
        }
        catch (Exception)
        {
            // the client went away, or the server stopped
        }
    }
}

/// <summary>
/// A raw socket server over a folder that ignores Range: every file is answered 200 with all its bytes, a missing one
/// 404, one request per connection. It counts the body bytes each answer got onto the wire.
/// </summary>
public sealed class WholeFileOrigin : ITestOrigin
{
    private readonly ConcurrentQueue<SeenRequest> mSeen = new();
    private readonly ScriptedServer mServer;
    private int mInFlight;

    public WholeFileOrigin(string root)
    {
        Root = root;
        mServer = new ScriptedServer(ServeAsync);
        Base = mServer.Url("");
    }

    public string Root { get; }

    public string Base { get; }

    public IReadOnlyList<SeenRequest> Seen
    {
        get
        {
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref mInFlight) == 0, TimeSpan.FromSeconds(30)), "a request never ended");
            return [.. mSeen];
        }
    }

    private async Task ServeAsync(Exchange x)
    {
        Interlocked.Increment(ref mInFlight);
        var path = Uri.UnescapeDataString(x.Path);
        var file = Path.Combine(Root, path);
        long sent = 0;
        var status = 404;
        try
        {
            if (!File.Exists(file))
            {
                await x.WriteAsync("HTTP/1.1 404 Not Found\nContent-Length: 0\nConnection: close\n\n");
                return;
            }

            var body = await File.ReadAllBytesAsync(file, x.Token);
            status = 200;
            await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {body.Length}\nETag: \"w\"\nConnection: close\n\n");
            for (var at = 0; at < body.Length; at += 64 * 1024)
            {
                var piece = body.AsMemory(at, Math.Min(64 * 1024, body.Length - at));
                await x.WriteAsync(piece);
                sent += piece.Length;
            }
        }
        finally
        {
            mSeen.Enqueue(new SeenRequest("/" + path, x.Headers.GetValueOrDefault("Range"), null, status, null, sent));
            Interlocked.Decrement(ref mInFlight);
        }
    }

    public ValueTask DisposeAsync()
    {
        mServer.Dispose();
        return ValueTask.CompletedTask;
    }
}
