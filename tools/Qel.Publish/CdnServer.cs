using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Qel.Publish;

/// <summary>
/// A static file server for a CDN folder on 127.0.0.1 only, for trying a patch on this machine. Every request
/// is logged as one line: method, path, status, bytes and time. Symbolic links under the folder are never served,
/// and every file is sent with <c>Cache-Control: no-cache</c>. A delay before each answer stands in for a slow
/// link, so a boot spends long enough in its cache walk to publish into the folder meanwhile.
/// </summary>
internal sealed class CdnServer : IAsyncDisposable
{
    private readonly WebApplication mApp;

    private CdnServer(WebApplication app, Uri address)
    {
        mApp = app;
        Address = address;
    }

    /// <summary>Fires when the host is asked to stop (SIGTERM, Ctrl+C).</summary>
    public CancellationToken Stopping => mApp.Lifetime.ApplicationStopping;

    /// <summary>The base URL the server listens on, such as http://127.0.0.1:8080/.</summary>
    public Uri Address { get; }

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free port (see <see cref="Address"/>).</summary>
    public static Task<CdnServer> StartAsync(string root, int port, TextWriter log, CancellationToken ct = default) =>
        StartAsync(root, port, log, TimeSpan.Zero, ct);

    /// <summary>As above, each answer held back by <paramref name="delay"/> (logged in its time); zero or less holds none back.</summary>
    public static async Task<CdnServer> StartAsync(string root, int port, TextWriter log, TimeSpan delay, CancellationToken ct = default)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root))
        {
            throw new PublishException($"the folder to serve '{root}' does not exist");
        }

        if (port is < 0 or > 65535)
        {
            throw new PublishException($"port {port} is not between 0 and 65535");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var sink = TextWriter.Synchronized(log);
        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                await next(context);
            }
            finally
            {
                var r = context.Response;
                var request = $"{context.Request.Method} {context.Request.Path}{context.Request.QueryString}";
                var ms = clock.Elapsed.TotalMilliseconds;

                // A client that gives up while its answer is held back got none; its status would read as a 200.
                sink.WriteLine(!r.HasStarted && context.RequestAborted.IsCancellationRequested
                    ? $"{request} -> no answer, the client went away ({ms:F1} ms)"
                    : $"{request} -> {r.StatusCode} ({r.ContentLength ?? 0} bytes, {ms:F1} ms)");
            }
        });
        if (delay > TimeSpan.Zero)
        {
            app.Use(async (context, next) =>
            {
                try
                {
                    // The timer's coarse clock may fire a little early; the answer is held the whole delay all the same.
                    var held = Stopwatch.StartNew();
                    while (held.Elapsed < delay)
                    {
                        await Task.Delay(TimeSpan.FromMilliseconds(Math.Ceiling((delay - held.Elapsed).TotalMilliseconds)), context.RequestAborted);
                    }
                }
                catch (OperationCanceledException)
                {
                    // The client went away while it waited; there is no one to answer.
                    return;
                }

                await next(context);
            });
        }

        app.Use((context, next) =>
        {
            if (!IsPlainPath(root, context.Request.Path))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }

            return next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            // Every file of the folder, dot-files included, whatever its extension: the game asks for exact names.
            FileProvider = new PhysicalFileProvider(root, ExclusionFilters.None),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            // A changed file keeps its path, so no cache in between may keep a body without asking: the ETag makes
            // asking a cheap 304. The list and signature need it most, the files just as much.
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
        });

        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new PublishException($"cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }

        var bound = app.Urls.First();
        return new CdnServer(app, new Uri(bound.TrimEnd('/') + "/"));
    }

    /// <summary>
    /// False when the request names a place outside <paramref name="root"/> or passes through a link (a symbolic link
    /// or other reparse point) anywhere below it, to a file or a folder, inside the root or out. The static file
    /// provider follows links, so each existing component is looked at here without following any.
    /// </summary>
    private static bool IsPlainPath(string root, PathString path)
    {
        try
        {
            return IsPlainPathCore(root, path.Value ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A name the file system refuses (NUL, a file used as a folder) is not a file it can serve.
            return false;
        }
    }

    private static bool IsPlainPathCore(string root, string path)
    {
        var full = Path.GetFullPath(Path.Join(root, path));
        var rel = Path.GetRelativePath(root, full);
        if (rel == ".")
        {
            return true;
        }

        if (rel == ".." || rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(rel))
        {
            return false;
        }

        var current = root;
        foreach (var part in rel.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Join(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is not null)
            {
                return false;
            }

            if (!info.Exists && !Directory.Exists(current))
            {
                // Nothing further down exists either; the static files answer 404.
                return true;
            }

            if (info.Attributes.HasFlag(FileAttributes.ReparsePoint))
            {
                return false;
            }
        }

        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync();
        await mApp.DisposeAsync();
    }
}
