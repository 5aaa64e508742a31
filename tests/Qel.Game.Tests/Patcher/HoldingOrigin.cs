using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>One request as <see cref="HoldingOrigin"/> saw it, with the body bytes that went out.</summary>
internal sealed record OriginRequest(string Target, string? Range, string? IfRange, int Status, string? ETag, long Sent);

/// <summary>
/// Kestrel's static files over a CDN folder, answering Range and If-Range with their own validators. The first
/// answer for one path stops after a given number of body bytes and holds the connection until the client goes;
/// every request is recorded with what it asked for and what was sent back.
/// </summary>
internal sealed class HoldingOrigin : IAsyncDisposable
{
    private readonly ConcurrentQueue<OriginRequest> mSeen = new();
    private readonly string mRoot;
    private readonly string mHeld;
    private readonly long mHoldAfter;
    private WebApplication? mApp;
    private int mHolds;
    private long mHeldSent;

    private HoldingOrigin(string root, string heldTarget, long holdAfter)
    {
        mRoot = root;
        mHeld = heldTarget;
        mHoldAfter = holdAfter;
    }

    public string BaseUrl { get; private set; } = "";

    /// <summary>Body bytes the held answer has sent so far.</summary>
    public long HeldSent => Interlocked.Read(ref mHeldSent);

    /// <summary>Requests whose server side has ended, in the order they ended.</summary>
    public IReadOnlyList<OriginRequest> Seen => [.. mSeen];

    public static async Task<HoldingOrigin> StartAsync(string root, string heldTarget, long holdAfter)
    {
        var origin = new HoldingOrigin(root, heldTarget, holdAfter);
        (origin.mApp, origin.BaseUrl) = await Loopback.StartKestrelAsync(origin.Map, contentRoot: root);
        return origin;
    }

    private void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
            var hold = target == mHeld && Interlocked.Exchange(ref mHolds, 1) == 0;
            var aborted = context.RequestAborted;

            // A held answer sends its share, then waits for the client to go.
            var body = new CuttingStream(context.Response.Body, hold ? mHoldAfter : null, _ => Task.Delay(Timeout.Infinite, aborted),
                hold ? sent => Interlocked.Exchange(ref mHeldSent, sent) : null);
            context.Response.Body = body;
            try
            {
                await next(context);
            }
            finally
            {
                mSeen.Enqueue(new OriginRequest(target, Text(context.Request.Headers.Range), Text(context.Request.Headers.IfRange), context.Response.StatusCode, Text(context.Response.Headers.ETag), body.Sent));
            }
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(mRoot, ExclusionFilters.None),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }

    private static string? Text(Microsoft.Extensions.Primitives.StringValues v) => v.Count == 0 ? null : v.ToString();

    public async ValueTask DisposeAsync()
    {
        if (mApp is not null)
        {
            await mApp.StopAsync();
            await mApp.DisposeAsync();
        }
    }
}
