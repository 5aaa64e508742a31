/*
 * Starts a CdnServer on a small folder and checks over HTTP what it serves, what it refuses and
 * how it handles caching and ranges. InitializeAsync lays out the files and links, then starts the
 * server and a client bound to its address; DisposeAsync takes them down in reverse. The tests
 * share "bundles/x.bundle", four bytes long, and take its ETag from a first request rather than
 * assume its form. The log can be read in full only after the server has stopped.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Qel.Publish.Tests;

[Collection(ToolInProcessCollection.Name)]
public sealed class ServeTests : IAsyncLifetime
{
    private readonly ToolSandbox mBox = new();
    private readonly StringWriter mLog = new();
    private CdnServer? mServer;
    private HttpClient? mHttp;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private HttpClient Http => mHttp!;

    public async Task InitializeAsync()
    {
        mBox.Put("cdn/aList00.dat", [1, 2, 3]);
        mBox.Put("cdn/aList00.sig", [4]);
        mBox.Put("cdn/bundles/x.bundle", [5, 6, 7, 8]);
        mBox.Put("cdn/bundles/x.bundle.qci", [11, 12, 13]);
        // The "outside" folder is a sibling of "cdn": links and ".." paths that leave the root
        // have a real file to reach, so a 404 for them is not just a missing target.
        mBox.Put("outside/secret.txt", [9]);
        mBox.Put("outside/etc/passwd", [10]);
        if (!OperatingSystem.IsWindows())
        {
            // The first two links lead out of the root.
            File.CreateSymbolicLink(mBox.Dir("cdn", "secret.txt"), mBox.Dir("outside", "secret.txt"));
            Directory.CreateSymbolicLink(mBox.Dir("cdn", "etcdir"), mBox.Dir("outside", "etc"));
            // This link and "inner" point to targets inside the served folder. They must be
            // refused too, so the rule is about being a link, not about where it leads.
            File.CreateSymbolicLink(mBox.Dir("cdn", "bundles", "alias.bundle"), "x.bundle");
            Directory.CreateSymbolicLink(mBox.Dir("cdn", "inner"), mBox.Dir("cdn", "bundles"));
            File.CreateSymbolicLink(mBox.Dir("cdn", "dangling"), mBox.Dir("nowhere"));
        }

        // Started after the folder is complete, on a port the system picks.
        mServer = await CdnServer.StartAsync(mBox.Dir("cdn"), 0, mLog);
        mHttp = new HttpClient { BaseAddress = mServer.Address };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, and the sandbox last, because its folder is the
        // one being served. The server is null here when a test has already stopped it.
        mHttp?.Dispose();
        if (mServer is not null)
        {
            await mServer.DisposeAsync();
        }

        mBox.Dispose();
    }

    [Theory]
    [InlineData("aList00.dat", HttpStatusCode.OK)]
    [InlineData("aList00.sig", HttpStatusCode.OK)]
    [InlineData("bundles/x.bundle", HttpStatusCode.OK)]
    [InlineData("bundles/x.bundle.qci", HttpStatusCode.OK)]
    [InlineData("secret.txt", HttpStatusCode.NotFound)]
    [InlineData("etcdir/passwd", HttpStatusCode.NotFound)]
    [InlineData("etcdir/", HttpStatusCode.NotFound)]
    [InlineData("bundles/alias.bundle", HttpStatusCode.NotFound)]
    [InlineData("inner/x.bundle", HttpStatusCode.NotFound)]
    [InlineData("dangling", HttpStatusCode.NotFound)]
    [InlineData("%2e%2e/outside/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("bundles/%2e%2e/%2e%2e/outside/etc/passwd", HttpStatusCode.NotFound)]
    [InlineData("aList00.dat/x", HttpStatusCode.NotFound)]
    public async Task Serve_gives_plain_files_uncached_and_refuses_every_link_and_escape(string path, HttpStatusCode expected)
    {
        // The links are not made on Windows, so there the cases pass without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var response = await Http.GetAsync(path);

        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("no-cache", response.Headers.CacheControl?.ToString());
            Assert.NotNull(response.Headers.ETag);
            Assert.NotNull(response.Content.Headers.LastModified);
        }
        else
        {
            // A refusal carries no body, so it tells the client nothing beyond the status.
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }

        // The line is written once the response has gone out; stopping the server waits for it.
        await mServer!.DisposeAsync();
        // Keeps DisposeAsync from disposing the server a second time.
        mServer = null;
        var line = Assert.Single(mLog.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("GET /", line);
        Assert.Contains($" -> {(int)expected} ", line);
    }

    [Fact]
    public async Task Serve_revalidates_with_the_etag_resumes_with_range_and_sees_a_file_changed_in_place()
    {
        using var first = await Http.GetAsync("bundles/x.bundle");
        var tag = first.Headers.ETag!;

        using var ask = new HttpRequestMessage(HttpMethod.Get, "bundles/x.bundle");
        // If-None-Match with the current tag asks for the body only if the file has changed, hence
        // 304.
        ask.Headers.IfNoneMatch.Add(tag);
        using var same = await Http.SendAsync(ask);
        Assert.Equal(HttpStatusCode.NotModified, same.StatusCode);
        Assert.Equal("no-cache", same.Headers.CacheControl?.ToString());

        using var rest = new HttpRequestMessage(HttpMethod.Get, "bundles/x.bundle");
        // An open-ended range, "bytes=1-": of the four bytes 5, 6, 7, 8 it leaves out the first,
        // as a client resuming after one byte would ask.
        rest.Headers.Range = new RangeHeaderValue(1, null);
        rest.Headers.IfRange = new RangeConditionHeaderValue(tag);
        using var part = await Http.SendAsync(rest);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(new byte[] { 6, 7, 8 }, await part.Content.ReadAsByteArrayAsync());
        Assert.Equal("no-cache", part.Headers.CacheControl?.ToString());

        // The next patch changes the file under the same path: the old tag must no longer match.
        var file = mBox.Put("cdn/bundles/x.bundle", [50, 60, 70, 80, 90]);
        // Last-Modified counts whole seconds and the rewrite comes moments after the first
        // request, so the time is moved on a minute to make the two versions differ in it.
        File.SetLastWriteTimeUtc(file, first.Content.Headers.LastModified!.Value.UtcDateTime.AddMinutes(1));
        using var again = new HttpRequestMessage(HttpMethod.Get, "bundles/x.bundle");
        again.Headers.IfNoneMatch.Add(tag);
        using var changed = await Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Equal(new byte[] { 50, 60, 70, 80, 90 }, await changed.Content.ReadAsByteArrayAsync());
    }

    public static TheoryData<long, long, string, HttpStatusCode, byte[]> Ranges() => new()
    {
        // first and last byte asked for, If-Range ("current": the file's ETag, "old": another), status, body
        { 1, 2, "", HttpStatusCode.PartialContent, [6, 7] },
        { 3, 3, "current", HttpStatusCode.PartialContent, [8] },
        { 1, 2, "old", HttpStatusCode.OK, [5, 6, 7, 8] },

        // Past the end is cut to the file, as a chunk at the end of a grown file asks.
        { 2, 99, "current", HttpStatusCode.PartialContent, [7, 8] },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Serve_answers_a_range_with_206_only_while_the_if_range_tag_is_the_files(long from, long to, string ifRange, HttpStatusCode expected, byte[] body)
    {
        // A full GET despite its name; it is needed for the ETag that the "current" rows send
        // back.
        using var head = await Http.GetAsync("bundles/x.bundle");
        using var ask = new HttpRequestMessage(HttpMethod.Get, "bundles/x.bundle");
        ask.Headers.Range = new RangeHeaderValue(from, to);
        if (ifRange.Length > 0)
        {
            // The inner quotes are part of an entity tag's syntax. A tag that does not match makes
            // the server ignore the range and send the whole file with 200.
            ask.Headers.IfRange = new RangeConditionHeaderValue(ifRange == "current" ? head.Headers.ETag! : new EntityTagHeaderValue("\"other\""));
        }

        using var answer = await Http.SendAsync(ask);
        Assert.Equal(expected, answer.StatusCode);
        Assert.Equal(body, await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal("no-cache", answer.Headers.CacheControl?.ToString());
        if (expected == HttpStatusCode.PartialContent)
        {
            // The end comes from the bytes received, not the end asked for: 2 to 99 returns two
            // bytes, so the header must say 2-3 of 4.
            Assert.Equal(new ContentRangeHeaderValue(from, from + body.Length - 1, 4), answer.Content.Headers.ContentRange);
        }
    }
}
