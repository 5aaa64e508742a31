using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Qel.Tests;
using HttpRequest = Qel.Engine.Net.HttpRequest;

namespace Qel.Engine.Tests;

/// <summary>A Kestrel origin on 127.0.0.1 with a few fixed answers, shared by one test class.</summary>
public sealed class LoopbackSite : IAsyncLifetime
{
    public static readonly byte[] Hello = Encoding.UTF8.GetBytes("hello, loopback");

    private LoopbackOrigin? mOrigin;

    public string Base => mOrigin?.Base ?? "";

    public async Task InitializeAsync() => mOrigin = await LoopbackOrigin.StartAsync(null, new OriginOptions
    {
        Routes = routes =>
        {
            routes.MapGet("/hello", () => Results.Bytes(Hello, "application/octet-stream"));
            routes.MapGet("/empty", () => Results.Bytes(Array.Empty<byte>(), "application/octet-stream"));
            routes.MapGet("/missing", () => Results.NotFound());
            routes.MapGet("/broken", () => Results.Text("<html>server error page</html>", "text/html", statusCode: 500));
            routes.MapGet("/moved", () => Results.Redirect("/hello"));
        },
    });

    public async Task DisposeAsync()
    {
        if (mOrigin is not null)
        {
            await mOrigin.DisposeAsync();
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
