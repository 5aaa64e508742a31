using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Qel.Publish;

/// <summary>
/// A static file server for a CDN folder on 127.0.0.1 only, for trying a patch on this machine. Every request
/// is logged as one line: method, path, status, bytes and time.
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
    public static async Task<CdnServer> StartAsync(string root, int port, TextWriter log, CancellationToken ct = default)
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
                sink.WriteLine($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} -> {r.StatusCode} ({r.ContentLength ?? 0} bytes, {clock.Elapsed.TotalMilliseconds:F1} ms)");
            }
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            // Every file of the folder, dot-files included, whatever its extension: the game asks for exact names.
            FileProvider = new PhysicalFileProvider(root, ExclusionFilters.None),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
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

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync();
        await mApp.DisposeAsync();
    }
}
