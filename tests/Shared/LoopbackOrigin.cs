using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Qel.Tests;

/// <summary>What the origin does with a request for one path instead of serving the file as it is.</summary>
internal enum Fault
{
    None,
    Status404,
    Status500,
    EmptyBody,
    ExtraBytes,
    FlipByte,

    /// <summary>Headers and half the body, then nothing more until the client goes (raw origin only).</summary>
    Stall,

    /// <summary>Headers announcing the whole file, half the body, then the connection closes (raw origin only).</summary>
    Truncate,

    /// <summary>An HTTP/1.0 answer without a length, whose end is the close, after half the body (raw origin only).</summary>
    Http10Short,
}

/// <summary>
/// One request as the origin saw it, once its answer has ended on the server's side: the target as sent
/// ("/data/a%20b.bin"), what it asked for, and the body bytes that went out (encoded, when they were compressed).
/// </summary>
internal sealed record OriginRequest(
    string Method,
    string Target,
    string? Range,
    string? IfRange,
    string? AcceptEncoding,
    int Status,
    string? ETag,
    string? ContentEncoding,
    long Sent);

/// <summary>How a Kestrel origin answers the requests that come next (see <see cref="LoopbackOrigin.Plan"/>).</summary>
internal sealed record OriginPlan
{
    /// <summary>Body bytes after which the answer ends short of its announced length; none: the whole answer.</summary>
    public long? CutAt { get; init; }

    /// <summary>The request's Range is dropped before the file is served, as a server without range support answers.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>No ETag goes out, so Last-Modified is the only validator.</summary>
    public bool NoETag { get; init; }

    /// <summary>At <see cref="CutAt"/> the answer is held, sending nothing more, until the client goes, instead of ending.</summary>
    public bool HoldAtCut { get; init; }

    /// <summary>Awaited before a request is served, with its path (no leading "/") and Range; none: served at once.</summary>
    public Func<string, string?, Task>? Before { get; init; }

    /// <summary>The one request target the plan is for; others are served as they are. None: every request.</summary>
    public string? Target { get; init; }

    /// <summary>How many requests the plan is for, the first ones it applies to; none: all of them.</summary>
    public int? Times { get; init; }
}

/// <summary>What a <see cref="LoopbackOrigin"/> serves and how, beside its folder.</summary>
internal sealed record OriginOptions
{
    /// <summary>Kestrel: a coding the answers go out in (see <see cref="Compressing"/>); none: as they are.</summary>
    public string? Compress { get; init; }

    /// <summary>Kestrel, with <see cref="Compress"/>: every answer is compressed, whatever the client asked for.</summary>
    public bool CompressAlways { get; init; }

    /// <summary>What the origin does instead of serving the file, by request target as sent ("/data/a%20b.bin").</summary>
    public IReadOnlyDictionary<string, Fault>? Faults { get; init; }

    /// <summary>
    /// Kestrel: each file goes out whole, 200 with every byte and no validator, read from the folder at each request,
    /// as a plain file server answers; otherwise Kestrel's static files answer Range and If-Range with their own
    /// validators.
    /// </summary>
    public bool WholeFiles { get; init; }

    /// <summary>
    /// Kestrel, with <see cref="WholeFiles"/>: the folder <c>Next</c> is served from the moment the request for the
    /// target <c>After</c> has been answered, as when a studio publishes while a client reads the folder.
    /// </summary>
    public (string After, string Next)? Publish { get; init; }

    /// <summary>Kestrel: routes and middleware of the test's own, after the folder's files.</summary>
    public Action<WebApplication>? Routes { get; init; }

    /// <summary>Raw: the validator each file goes out with; none: no ETag.</summary>
    public string? ETag { get; init; }

    /// <summary>Raw: the connection stays open after a file's answer, for the client's next request; otherwise it closes.</summary>
    public bool KeepAlive { get; init; }
}

/// <summary>
/// A test origin on 127.0.0.1, the one every test project and the benchmarks use. Either Kestrel (<see cref="StartAsync(string?, string?)"/>):
/// a folder's files with real Range, If-Range and validators or whole, faults by path, a plan that cuts, holds or
/// delays answers, response compression and routes of the test's own. Or a raw socket (<see cref="Raw(Func{OriginExchange, Task})"/>),
/// for what no well-behaved server does: a script answers each request byte by byte (stall, truncate, reset, drip),
/// or the folder is served with faults of that kind. Either way every request is recorded, as it arrives
/// (<see cref="Requests"/>) and once its answer has ended (<see cref="Seen"/>), and requests held until the client
/// goes are counted, so a test can move a clock once only those are left.
/// </summary>
internal sealed class LoopbackOrigin : IAsyncDisposable, IDisposable
{
    private const int Piece = 64 * 1024;

    private readonly ConcurrentQueue<string> mRequests = new();
    private readonly ConcurrentQueue<OriginRequest> mSeen = new();
    private readonly ConcurrentQueue<string> mClosed = new();
    private readonly TaskCompletionSource mFirstRequest = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource mFirstClose = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource mStop = new();
    private readonly Lock mGate = new();
    private readonly OriginOptions mOptions;
    private CancellationTokenSource mHolding = new();
    private WebApplication? mApp;
    private TcpListener? mListener;
    private Func<OriginExchange, Task<bool>>? mAnswer;
    private Task mAccepting = Task.CompletedTask;
    private OriginPlan mPlan = new();
    private int mPlanUses;
    private volatile string mLive;
    private int mInFlight;
    private int mPeak;
    private int mHeld;
    private int mHeldOpen;
    private long mHeldSent;
    private int mDisposed;

    private LoopbackOrigin(string? root, OriginOptions options)
    {
        Root = root ?? "";
        mLive = Root;
        mOptions = options;
    }

    /// <summary>The folder served ("" for none).</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string Base { get; private set; } = "";

    /// <summary>Kestrel: read as each request arrives.</summary>
    public OriginPlan Plan
    {
        get => Volatile.Read(ref mPlan);
        set
        {
            Volatile.Write(ref mPlanUses, 0);
            Volatile.Write(ref mPlan, value);
        }
    }

    /// <summary>Request targets as sent ("/data/a%20b.bin"), in arrival order.</summary>
    public IReadOnlyList<string> Requests => [.. mRequests];

    /// <summary>The same, relative to the folder: without the leading "/".</summary>
    public IReadOnlyList<string> Paths => [.. mRequests.Select(static t => t.TrimStart('/'))];

    /// <summary>
    /// Every request so far, once each has ended on the server's side (a client can have the whole answer before
    /// then): waits for those in hand.
    /// </summary>
    public IReadOnlyList<OriginRequest> Seen =>
        SpinWait.SpinUntil(() => Volatile.Read(ref mInFlight) == 0, TimeSpan.FromSeconds(30))
            ? [.. mSeen]
            : throw new TimeoutException("a request the origin had in hand never ended");

    /// <summary>The requests whose answer has ended so far, in the order they ended; waits for none.</summary>
    public IReadOnlyList<OriginRequest> Ended => [.. mSeen];

    /// <summary>The most requests the origin has had in hand at once.</summary>
    public int PeakInFlight => Volatile.Read(ref mPeak);

    /// <summary>Ends once the first request has arrived.</summary>
    public Task FirstRequest => mFirstRequest.Task;

    /// <summary>Requests held until the client goes (a plan's hold, <see cref="Fault.Stall"/>, <see cref="OriginExchange.HoldAsync"/>) so far.</summary>
    public int Held => Volatile.Read(ref mHeld);

    /// <summary>Held requests whose client is still connected.</summary>
    public int HeldOpen => Volatile.Read(ref mHeldOpen);

    /// <summary>Body bytes the last held answer had sent when it began to be held.</summary>
    public long HeldSent => Interlocked.Read(ref mHeldSent);

    /// <summary>
    /// Cancelled while the origin holds a request (read it before the wait it is to end): a wait on the client's
    /// transfers would then never end, as the held one ends only by a time-out.
    /// </summary>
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

    /// <summary>The paths (relative to the folder) of held requests whose client closed the connection.</summary>
    public IReadOnlyList<string> Closed => [.. mClosed];

    /// <summary>Ends once a client first leaves a request the origin held, or goes away in the middle of a scripted answer.</summary>
    public Task FirstClose => mFirstClose.Task;

    /// <summary>The origin's URL for <paramref name="path"/>.</summary>
    public string Url(string path = "file.bin") => Base + path;

    /// <summary>Kestrel serving <paramref name="root"/> (none: only routes), in <paramref name="compress"/> when a client lets it.</summary>
    public static Task<LoopbackOrigin> StartAsync(string? root = null, string? compress = null) =>
        StartAsync(root, new OriginOptions { Compress = compress });

    /// <summary>Kestrel serving <paramref name="root"/> (none: only the options' routes) as <paramref name="options"/> say.</summary>
    public static async Task<LoopbackOrigin> StartAsync(string? root, OriginOptions options)
    {
        var origin = new LoopbackOrigin(root, options);
        var services = options.Compress is { } coding ? Compressing.Services(coding) : null;
        (origin.mApp, origin.Base) = await Loopback.StartKestrelAsync(origin.Map, root, services);
        return origin;
    }

    /// <summary>A raw socket origin whose <paramref name="script"/> answers every request; the connection closes after each.</summary>
    public static LoopbackOrigin Raw(Func<OriginExchange, Task> script) => Listen(null, new OriginOptions(), async x =>
    {
        await script(x);
        return true;
    });

    /// <summary>
    /// A raw socket origin over <paramref name="root"/>: each file whole, or as the options' faults say, except what
    /// <paramref name="answer"/> answers itself (true: answered; the connection then closes).
    /// </summary>
    public static LoopbackOrigin Raw(string root, OriginOptions? options = null, Func<OriginExchange, Task<bool>>? answer = null) =>
        Listen(root, options ?? new OriginOptions(), answer);

    private static LoopbackOrigin Listen(string? root, OriginOptions options, Func<OriginExchange, Task<bool>>? answer)
    {
        var origin = new LoopbackOrigin(root, options) { mAnswer = answer, mListener = new TcpListener(IPAddress.Loopback, 0) };
        origin.mListener.Start();
        origin.Base = $"http://127.0.0.1:{((IPEndPoint)origin.mListener.LocalEndpoint).Port}/";
        origin.mAccepting = origin.AcceptAsync();
        return origin;
    }

    // ---- both kinds

    private void Arrived(string target)
    {
        mRequests.Enqueue(target);
        mFirstRequest.TrySetResult();
        var now = Interlocked.Increment(ref mInFlight);
        for (var peak = Volatile.Read(ref mPeak); now > peak && Interlocked.CompareExchange(ref mPeak, now, peak) != peak; peak = Volatile.Read(ref mPeak))
        {
        }
    }

    private void Finished(OriginRequest request)
    {
        mSeen.Enqueue(request);
        Interlocked.Decrement(ref mInFlight);
    }

    /// <summary>Holds a request until <paramref name="clientGone"/> ends: counted, and the client's leaving recorded.</summary>
    internal async Task HoldAsync(string target, long sent, Func<Task> clientGone)
    {
        Interlocked.Exchange(ref mHeldSent, sent);
        Interlocked.Increment(ref mHeld);
        lock (mGate)
        {
            mHeldOpen++;
            mHolding.Cancel();
        }

        try
        {
            await clientGone();
        }
        finally
        {
            lock (mGate)
            {
                if (--mHeldOpen == 0)
                {
                    mHolding = new CancellationTokenSource();
                }
            }

            if (!mStop.IsCancellationRequested)
            {
                SawClose(target);
            }
        }
    }

    private void SawClose(string target)
    {
        mClosed.Enqueue(target.TrimStart('/'));
        mFirstClose.TrySetResult();
    }

    private string FileOf(string root, string target)
    {
        var path = target.Split('?', 2)[0];
        return Path.Combine(root, Uri.UnescapeDataString(path.TrimStart('/')));
    }

    private Fault FaultOf(string target) => mOptions.Faults is { } faults && faults.TryGetValue(target, out var f) ? f : Fault.None;

    // ---- Kestrel

    private void Map(WebApplication app)
    {
        app.Use(Record);
        if (mOptions.Compress is { } coding)
        {
            // Inside the record, so a cut falls on the compressed bytes and the record has the coding sent.
            Compressing.Use(app, coding, asked: !mOptions.CompressAlways);
        }

        if (mOptions.Faults is { Count: > 0 })
        {
            app.Use(AnswerFault);
        }

        if (Root.Length > 0)
        {
            if (mOptions.WholeFiles)
            {
                app.Use(ServeWholeFile);
            }
            else
            {
                app.UseStaticFiles(new StaticFileOptions
                {
                    FileProvider = new PhysicalFileProvider(Root, ExclusionFilters.None),
                    ServeUnknownFileTypes = true,
                    DefaultContentType = "application/octet-stream",
                });
            }
        }

        mOptions.Routes?.Invoke(app);
    }

    private async Task Record(HttpContext context, RequestDelegate next)
    {
        var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        Arrived(target);
        var plan = Plan;
        if ((plan.Target is { } only && only != target) || (plan.Times is { } times && Interlocked.Increment(ref mPlanUses) > times))
        {
            plan = new OriginPlan();
        }

        var headers = context.Request.Headers;
        var range = Text(headers.Range);
        var ifRange = Text(headers.IfRange);
        var acceptEncoding = Text(headers.AcceptEncoding);
        if (plan.IgnoreRange)
        {
            headers.Remove("Range");
        }

        if (plan.NoETag)
        {
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.Remove("ETag");
                return Task.CompletedTask;
            });
        }

        // An answer with a length ends short of it; a compressed one, sent in chunks, ends whole with its
        // compressed bytes cut.
        var aborted = context.RequestAborted;
        CuttingStream? body = null;
        body = new CuttingStream(
            context.Response.Body,
            plan.CutAt,
            plan.HoldAtCut ? _ => HoldAsync(target, body!.Sent, () => Task.Delay(Timeout.Infinite, aborted)) : null);
        context.Response.Body = body;
        try
        {
            if (plan.Before is { } before)
            {
                await before(context.Request.Path.Value!.TrimStart('/'), range);
            }

            await next(context);
        }
        finally
        {
            var response = context.Response;
            Finished(new OriginRequest(context.Request.Method, target, range, ifRange, acceptEncoding, response.StatusCode, Text(response.Headers.ETag), Text(response.Headers.ContentEncoding), body.Sent));
        }
    }

    private async Task AnswerFault(HttpContext context, RequestDelegate next)
    {
        var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        var response = context.Response;
        switch (FaultOf(target))
        {
            case Fault.Status404:
                response.StatusCode = 404;
                return;
            case Fault.Status500:
                response.StatusCode = 500;
                await response.WriteAsync("internal error page");
                return;
            case Fault.EmptyBody:
                response.StatusCode = 200;
                response.ContentLength = 0;
                return;
            case Fault.ExtraBytes or Fault.FlipByte:
                var bytes = await File.ReadAllBytesAsync(FileOf(mLive, target));
                if (FaultOf(target) == Fault.FlipByte)
                {
                    bytes[bytes.Length / 2] ^= 0x01;
                }
                else
                {
                    bytes = [.. bytes, .. new byte[1024]];
                }

                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes);
                return;
            default:
                await next(context);
                return;
        }
    }

    private async Task ServeWholeFile(HttpContext context, RequestDelegate next)
    {
        var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;

        // From whichever folder is live now; a publish switches it once this answer is complete.
        var file = FileOf(mLive, target);
        if (File.Exists(file))
        {
            var body = await File.ReadAllBytesAsync(file);
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
        }
        else
        {
            context.Response.StatusCode = 404;
        }

        if (mOptions.Publish is { } publish && target == publish.After)
        {
            mLive = publish.Next;
        }
    }

    private static string? Text(Microsoft.Extensions.Primitives.StringValues v) => v.Count == 0 || v.ToString().Length == 0 ? null : v.ToString();

    // ---- raw socket

    private async Task AcceptAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await mListener!.AcceptSocketAsync(mStop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = ServeConnectionAsync(socket);
        }
    }

    private async Task ServeConnectionAsync(Socket socket)
    {
        using (socket)
        {
            var stream = new NetworkStream(socket, ownsSocket: false);
            var token = mStop.Token;
            while (!token.IsCancellationRequested)
            {
                string? head;
                try
                {
                    head = await Loopback.ReadHeadAsync(stream, token);
                }
                catch (Exception)
                {
                    return;
                }

                if (head is null)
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

                var request = lines[0].Split(' ');
                var x = new OriginExchange(this, request[0], request[1], headers, stream, socket, token);
                Arrived(x.Target);
                var keep = false;
                try
                {
                    keep = mAnswer is not null && await mAnswer(x) ? false : await ServeFileAsync(x);
                }
                catch (Exception e)
                {
                    // The client went away mid-answer, the origin stopped, or a script gave up: the connection ends.
                    if (e is IOException && !token.IsCancellationRequested && !x.SawClose)
                    {
                        SawClose(x.Target);
                    }
                }
                finally
                {
                    Finished(x.Record());
                }

                if (!keep)
                {
                    return;
                }
            }
        }
    }

    /// <summary>The folder's file for the exchange, whole or as its fault says; true when the connection stays open.</summary>
    private async Task<bool> ServeFileAsync(OriginExchange x)
    {
        var keep = mOptions.KeepAlive;
        var close = keep ? "" : "Connection: close\n";
        var file = Root.Length == 0 ? "" : FileOf(Root, x.Target);
        if (!File.Exists(file))
        {
            await x.WriteAsync($"HTTP/1.1 404 Not Found\nContent-Length: 0\n{close}\n");
            return keep;
        }

        var body = await File.ReadAllBytesAsync(file, x.Token);
        var fault = FaultOf(x.Target);
        if (fault == Fault.Http10Short)
        {
            await x.WriteAsync("HTTP/1.0 200 OK\nContent-Type: application/octet-stream\n\n");
            await x.WriteAsync(body.AsMemory(0, body.Length / 2));
            x.Socket.Shutdown(SocketShutdown.Both);
            return false;
        }

        var etag = mOptions.ETag is { } tag ? $"ETag: {tag}\n" : "";
        await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Type: application/octet-stream\nContent-Length: {body.Length}\n{etag}{close}\n");
        switch (fault)
        {
            case Fault.Stall:
                await x.WriteAsync(body.AsMemory(0, body.Length / 2));
                await x.HoldAsync();
                return false;
            case Fault.Truncate:
                await x.WriteAsync(body.AsMemory(0, body.Length / 2));
                x.Socket.Shutdown(SocketShutdown.Both);
                return false;
            default:
                for (var at = 0; at < body.Length; at += Piece)
                {
                    await x.WriteAsync(body.AsMemory(at, Math.Min(Piece, body.Length - at)));
                }

                return keep;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref mDisposed, 1) != 0)
        {
            return;
        }

        await mStop.CancelAsync();
        mListener?.Stop();
        if (mApp is not null)
        {
            await mApp.StopAsync();
            await mApp.DisposeAsync();
        }

        await mAccepting;
        mStop.Dispose();
    }

#pragma warning disable RS0030 // A test's own `using` of an origin: the stop is quick and nothing else waits on this thread.
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
}

/// <summary>One request on a raw <see cref="LoopbackOrigin"/>: its head, and the connection to answer it on.</summary>
internal sealed class OriginExchange
{
    private readonly LoopbackOrigin mOrigin;
    private readonly NetworkStream mStream;
    private int mStatus;
    private string? mETag;
    private string? mContentEncoding;
    private long mSent;

    internal OriginExchange(LoopbackOrigin origin, string method, string target, IReadOnlyDictionary<string, string> headers, NetworkStream stream, Socket socket, CancellationToken token)
    {
        mOrigin = origin;
        mStream = stream;
        Method = method;
        Target = target;
        Headers = headers;
        Socket = socket;
        Token = token;
    }

    public string Method { get; }

    /// <summary>The target as sent ("/data/a%20b.bin").</summary>
    public string Target { get; }

    /// <summary>The target without its leading "/".</summary>
    public string Path => Target.TrimStart('/');

    public IReadOnlyDictionary<string, string> Headers { get; }

    public Socket Socket { get; }

    /// <summary>Cancelled when the origin stops.</summary>
    public CancellationToken Token { get; }

    /// <summary>True once the client was seen to close the connection while the exchange held it.</summary>
    internal bool SawClose { get; private set; }

    /// <summary>A response head for a body of <paramref name="length"/> bytes, or to be read to the close without one.</summary>
    public static string OkHead(long? length) => $"HTTP/1.1 200 OK\n{(length is { } n ? $"Content-Length: {n}\n" : "")}Connection: close\n\n";

    /// <summary>Writes a head whose lines end in "\n" as HTTP's "\r\n"; the first one is what the record keeps.</summary>
    public Task WriteAsync(string head)
    {
        if (mStatus == 0 && head.StartsWith("HTTP/", StringComparison.Ordinal))
        {
            var lines = head.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            mStatus = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                var (name, value) = colon < 0 ? ("", "") : (line[..colon].Trim(), line[(colon + 1)..].Trim());
                if (name.Equals("ETag", StringComparison.OrdinalIgnoreCase))
                {
                    mETag = value;
                }
                else if (name.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase))
                {
                    mContentEncoding = value;
                }
            }
        }

        return mStream.WriteAsync(Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal)), Token).AsTask();
    }

    /// <summary>Writes body bytes, counted as sent.</summary>
    public async Task WriteAsync(ReadOnlyMemory<byte> body)
    {
        await mStream.WriteAsync(body, Token);
        mSent += body.Length;
    }

    /// <summary>Sends nothing more until the client closes or aborts the connection, and records that it did.</summary>
    public Task HoldAsync() => mOrigin.HoldAsync(Target, mSent, async () =>
    {
        var buffer = new byte[256];
        try
        {
            while (await mStream.ReadAsync(buffer, Token) > 0)
            {
            }
        }
        catch (IOException)
        {
        }

        SawClose = !Token.IsCancellationRequested;
    });

    internal OriginRequest Record() =>
        new(Method, Target, Headers.GetValueOrDefault("Range"), Headers.GetValueOrDefault("If-Range"), Headers.GetValueOrDefault("Accept-Encoding"), mStatus, mETag, mContentEncoding, mSent);
}
