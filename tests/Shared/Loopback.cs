using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Qel.Tests;

/// <summary>Real servers on 127.0.0.1 for the code that talks HTTP: a quiet Kestrel app, a port nobody listens on, a request head read off a raw socket.</summary>
internal static class Loopback
{
    /// <summary>
    /// Builds a Kestrel app on a free loopback port with its logging off, lets <paramref name="services"/> add what its
    /// middleware needs and <paramref name="map"/> add its routes and middleware, starts it, and returns it with its
    /// base ("http://127.0.0.1:PORT/").
    /// </summary>
    public static async Task<(WebApplication App, string Base)> StartKestrelAsync(Action<WebApplication> map, string? contentRoot = null, Action<IServiceCollection>? services = null)
    {
        var builder = contentRoot is null
            ? WebApplication.CreateSlimBuilder()
            : WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = contentRoot });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        services?.Invoke(builder.Services);
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return (app, address.TrimEnd('/') + "/");
    }

    /// <summary>A loopback base ("http://127.0.0.1:PORT/") on a port that was free a moment ago and has nothing listening now.</summary>
    public static string ClosedBase()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>Reads a request head up to its blank line, byte by byte so nothing after it is consumed; null when the client closes first.</summary>
    public static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken token = default)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!(head.Length >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, token) == 0)
            {
                return null;
            }

            head.Append((char)one[0]);
        }

        return head.ToString();
    }
}
