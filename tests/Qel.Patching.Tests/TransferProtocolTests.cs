/*
 * Runs a real Kestrel server on loopback and downloads six files from it through a
 * FileTransferBatch, once over TLS and once over plain HTTP. The server notes the protocol of each
 * request in a queue and answers every path with the same random body. The client's handler is set
 * to accept the server's throwaway certificate before HttpTransport wraps it. The test then checks
 * the completions, the protocols noted and the bytes on disk.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Qel.Tests;

namespace Qel.Patching.Tests;

/// <summary>Which protocol the patch transfers speak: HTTP/2 where a TLS server offers it, HTTP/1.1 over plain HTTP.</summary>
public sealed class TransferProtocolTests
{
    private static readonly byte[] Body = RandomNumberGenerator.GetBytes(100_000);

    [Theory]
    [InlineData(true, "HTTP/2")]
    [InlineData(false, "HTTP/1.1")]
    public async Task Files_go_over_http2_where_a_tls_server_offers_it(bool tls, string protocol)
    {
        using var cert = SelfSigned();
        // Transfers run in parallel, so requests may add to this at the same time.
        var seen = new ConcurrentQueue<string>();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            // HTTP/2 is agreed during the TLS handshake; the plain listener has none, so it offers
            // HTTP/1.1 alone.
            listen.Protocols = tls ? HttpProtocols.Http1AndHttp2 : HttpProtocols.Http1;
            if (tls)
            {
                listen.UseHttps(cert);
            }
        }));
        await using var app = builder.Build();
        app.Run(async context =>
        {
            seen.Enqueue(context.Request.Protocol);
            context.Response.ContentLength = Body.Length;
            await context.Response.Body.WriteAsync(Body);
        });
        await app.StartAsync();
        // Port 0 lets the system choose a free port, so the real address can be read only after
        // the server has started.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');

        // Only this test's own certificate is trusted.
        using var handler = new SocketsHttpHandler();
        // A self-signed certificate fails the normal chain check, so its hash decides instead; a
        // missing certificate gives null and is rejected.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, c, _, _) => c?.GetCertHashString() == cert.GetCertHashString();
        var transport = new HttpTransport(handler);
        using var temp = new TempFolder("qel-proto-");
        var dir = temp.Path;
        var jobs = Enumerable.Range(0, 6).Select(i => new FileJob($"{address}/f{i}", Body.Length, SHA256.HashData(Body))
        {
            TargetPath = Path.Combine(dir, $"f{i}"),
            PartialPath = Path.Combine(dir, $".qel-f{i}.part"),
        }).ToList();
        using var batch = new FileTransferBatch(jobs, new FileTransferOptions { MaxTransfers = 3, Client = transport.Client });
        var events = await batch.RunToEndAsync();

        Assert.Equal(6, events.Count(e => e.Kind == FileTransferEventKind.Completed));
        Assert.All(seen, p => Assert.Equal(protocol, p));
        Assert.All(jobs, j => Assert.Equal(Body, File.ReadAllBytes(j.TargetPath!)));
    }

    /// <summary>
    /// Makes a certificate for the loopback address, valid from a day ago to a day ahead so that
    /// small clock differences don't matter. The caller owns the result and disposes it.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        // Through PKCS#12 so the server's TLS layer can use the private key on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
