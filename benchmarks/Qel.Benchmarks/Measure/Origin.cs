using Qel.Publish;

namespace Qel.Benchmarks.Measure;

/// <summary>A static server for a CDN folder on 127.0.0.1: Debian's nginx, or the publish tool's Kestrel server.</summary>
internal sealed class Origin : IAsyncDisposable
{
    private readonly IAsyncDisposable mServer;

    private Origin(string name, Uri address, IAsyncDisposable server)
    {
        Name = name;
        Address = address;
        mServer = server;
    }

    public string Name { get; }

    public Uri Address { get; }

    /// <summary>The origins an "--origin nginx|kestrel|both" option names; nginx drops out, with the reason printed, where it cannot be had.</summary>
    public static IReadOnlyList<string> Pick(MeasureOptions o, string fallback)
    {
        var kind = o.Text("origin", fallback);
        string[] kinds = kind switch
        {
            "both" => ["nginx", "kestrel"],
            "nginx" or "kestrel" => [kind],
            _ => throw new ArgumentException($"--origin {kind}: nginx, kestrel or both"),
        };
        if (kinds.Contains("nginx") && !NginxServer.TryEnsureInstalled(out var why))
        {
            Console.WriteLine("skipping the nginx origin: " + why);
            kinds = [.. kinds.Where(k => k != "nginx").DefaultIfEmpty("kestrel")];
        }

        return kinds;
    }

    public static async Task<Origin> StartAsync(string kind, string root)
    {
        if (kind == "nginx")
        {
            var nginx = await NginxServer.StartAsync(root);
            return new Origin("nginx", nginx.Address, nginx);
        }

        var kestrel = await CdnServer.StartAsync(root, 0, TextWriter.Null);
        return new Origin("Kestrel", kestrel.Address, kestrel);
    }

    public ValueTask DisposeAsync() => mServer.DisposeAsync();
}
