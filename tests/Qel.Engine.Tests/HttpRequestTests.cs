/*
 * Covers what a request gives back for each kind of answer and location: success, redirect, error
 * status, compressed body, local file, unsupported scheme and refused connection. Most tests call
 * Fetch, which runs a Fetcher routine on a World until it ends, and then read its status, body and
 * error. Ordinary answers come from one LoopbackSite, and special ones from a raw server. Two
 * tests put a counting handler into the transport to show which requests pass through it.
 */
using System.IO.Compression;
using System.Net.Sockets;
using Qel.Engine.Net;
using Qel.Patching;
using Qel.Tests;

namespace Qel.Engine.Tests;

/// <summary>
/// The site is a class fixture, so one server serves all the tests here, while xUnit makes a new
/// instance, and with it a new World and temporary folder, for each test.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HttpRequestTests : IClassFixture<LoopbackSite>, IDisposable
{
    private readonly World mWorld = new();
    private readonly LoopbackSite mSite;
    private readonly TempFolder mDir = new("qel-http-");

    public HttpRequestTests(LoopbackSite site)
    {
        mSite = site;
    }

    public void Dispose()
    {
        mDir.Dispose();
    }

    /// <summary>
    /// Blocks until the transfer ends. `world` only chooses which world is stepped; the scene
    /// object is not handed it, so pass the world that was made last and is current.
    /// </summary>
    private Fetcher Fetch(string location, int timeoutSeconds = 10, long? cap = null, World? world = null)
    {
        var fetcher = new SceneObject("Fetcher").AddComponent<Fetcher>();
        fetcher.StartRoutine(fetcher.Get(location, timeoutSeconds, cap));
        (world ?? mWorld).RunToEnd(fetcher);
        return fetcher;
    }

    [Fact]
    public void A_success_status_gives_the_whole_body()
    {
        var f = Fetch(mSite.Base + "hello");
        Assert.True(f.Succeeded, f.Error);
        Assert.Equal(200, f.Status);
        Assert.Equal(LoopbackSite.Hello, f.Body);
        Assert.Null(f.Error);
    }

    [Fact]
    public void An_empty_success_is_a_success_with_an_empty_body()
    {
        var f = Fetch(mSite.Base + "empty");
        Assert.True(f.Succeeded, f.Error);
        Assert.Empty(f.Body!);
    }

    [Fact]
    public void A_redirect_is_followed_to_its_target()
    {
        var f = Fetch(mSite.Base + "moved");
        Assert.True(f.Succeeded, f.Error);
        Assert.Equal(LoopbackSite.Hello, f.Body);
    }

    [Theory]
    [InlineData("missing", 404)]
    [InlineData("broken", 500)]
    public void An_error_status_fails_with_its_code_even_with_an_error_page(string path, int status)
    {
        // The status is kept for the caller, but the error page is not offered as a body.
        var f = Fetch(mSite.Base + path);
        Assert.False(f.Succeeded);
        Assert.Null(f.Body);
        Assert.Equal(status, f.Status);
        Assert.Contains($"HTTP {status}", f.Error, StringComparison.Ordinal);
        Assert.Contains(mSite.Base + path, f.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public void A_compressed_answer_is_decoded_and_held_to_its_cap_in_decoded_bytes(string coding)
    {
        // Five thousand zero bytes pack down to very little, so the encoded size stays far under
        // both caps and only the decoded size can pass one.
        var body = new byte[5000];
        var packed = new MemoryStream();
        // The compressor writes its last block when disposed, so the packed bytes may be read only
        // after this block. MemoryStream still allows ToArray once closed.
        using (Stream z = coding == "br" ? new BrotliStream(packed, CompressionLevel.Optimal) : new GZipStream(packed, CompressionLevel.Optimal))
        {
            z.Write(body);
        }

        var encoded = packed.ToArray();

        using var server = LoopbackOrigin.Raw(async x =>
        {
            await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Encoding: {coding}\nContent-Length: {encoded.Length}\n\n");
            await x.WriteAsync(encoded);
            x.Socket.Shutdown(SocketShutdown.Both);
        });
        var f = Fetch(server.Url(), cap: body.Length);
        Assert.True(f.Succeeded, f.Error);
        Assert.Equal(body, f.Body);

        var capped = Fetch(server.Url(), cap: body.Length - 1);
        // The text is the one for bytes counted while reading, although a length was declared:
        // that length describes the encoded bytes.
        Assert.Equal($"GET {server.Url()}: body passes the cap of {body.Length - 1} bytes", capped.Error);
    }

    [Fact]
    public void File_locations_read_present_and_empty_files_and_name_a_missing_one()
    {
        // The space and the # make escaping necessary; a bare # in the location would begin a
        // fragment and cut the file name short.
        File.WriteAllBytes(Path.Combine(mDir.Path, "data #1.bin"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(mDir.Path, "empty.bin"), []);
        // The trailing slash lets file names be appended directly as children of the folder.
        var root = new Uri(mDir.Path + "/").AbsoluteUri;

        var present = Fetch(root + Uri.EscapeDataString("data #1.bin"));
        Assert.True(present.Succeeded, present.Error);
        Assert.Equal([1, 2, 3], present.Body);
        // Files have no HTTP status, so a successful read reports 0.
        Assert.Equal(0, present.Status);

        var empty = Fetch(root + "empty.bin");
        Assert.True(empty.Succeeded, empty.Error);
        Assert.Empty(empty.Body!);

        // The file's size is known up front, so the text names the full 3 bytes against the cap of
        // 2.
        var capped = Fetch(root + Uri.EscapeDataString("data #1.bin"), cap: 2);
        Assert.False(capped.Succeeded);
        Assert.Contains("body of 3 bytes is over the cap of 2 bytes", capped.Error, StringComparison.Ordinal);

        var missing = Fetch(root + "nope/absent.bin");
        Assert.False(missing.Succeeded);
        Assert.Contains("file not found", missing.Error, StringComparison.Ordinal);
        // The error gives the local path, not just the location that was asked for.
        Assert.Contains(Path.Combine(mDir.Path, "nope", "absent.bin"), missing.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    public void A_file_location_that_is_not_a_regular_file_fails_at_once_and_a_link_to_one_is_read(string kind)
    {
        var path = kind switch
        {
            "fifo" => SpecialFiles.Fifo(Path.Combine(mDir.Path, "list.dat")),
            "folder" => Directory.CreateDirectory(Path.Combine(mDir.Path, "list.dat")).FullName,
            _ => SpecialFiles.EndlessDevice,
        };

        // No time-out would end an open that waits for a writer, nor a read that never ends.
        var f = Fetch(new Uri(path).AbsoluteUri, timeoutSeconds: 0);
        Assert.False(f.Succeeded);
        // The whole text is compared, so the failure must come from the check on the file's kind
        // and not from opening or reading it.
        Assert.Equal($"GET {new Uri(path).AbsoluteUri}: not a regular file: {path}", f.Error);

        File.WriteAllBytes(Path.Combine(mDir.Path, "real.dat"), [4, 5]);
        // A link is judged by its target, so one that leads to a regular file is read like the
        // file itself.
        File.CreateSymbolicLink(Path.Combine(mDir.Path, "linked.dat"), Path.Combine(mDir.Path, "real.dat"));
        var linked = Fetch(new Uri(Path.Combine(mDir.Path, "linked.dat")).AbsoluteUri);
        Assert.True(linked.Succeeded, linked.Error);
        Assert.Equal([4, 5], linked.Body);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("Patch/patchUrl.txt")]
    [InlineData("")]
    public void Other_locations_fail_at_once_with_a_clear_text(string location)
    {
        using var request = new HttpRequest(location);
        request.Send();
        // No frame has run and nothing was awaited: an unsupported location is settled inside
        // Send.
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Contains("unsupported location", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Requests_go_through_the_transport_of_the_engine_they_run_under()
    {
        using var counting = new CountingHandler(new SocketsHttpHandler());
        var counted = new World(new HttpTransport(counting));
        // `counted` is the newest world here, so the fetch uses its transport. `plain` is made
        // only after both counted fetches, because making it changes the current engine.
        Assert.True(Fetch(mSite.Base + "hello", world: counted).Succeeded);
        Assert.True(Fetch(mSite.Base + "empty", world: counted).Succeeded);
        Assert.Equal(2, counting.Count);

        var plain = new World();
        Assert.True(Fetch(mSite.Base + "hello", world: plain).Succeeded);
        // Still 2, so the fetch under the other engine did not touch this handler.
        Assert.Equal(2, counting.Count);
    }

    [Fact]
    public async Task The_warm_up_ends_on_its_own_loopback_and_sends_nothing_through_the_transport()
    {
        // A game or test that put its own handler in must not see the warm-up's request.
        using var counting = new CountingHandler(new SocketsHttpHandler());
        var counted = new World(new HttpTransport(counting));
        var warm = HttpWarmUp.Start();
        // WhenAny returns whichever task ends first, so a warm-up that hangs fails the test after
        // 30 seconds instead of blocking it.
        Assert.Same(warm, await Task.WhenAny(warm, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.True(warm.IsCompletedSuccessfully);
        Assert.Equal(0, counting.Count);
        // Shows that the handler does count when used, without which the zero above would prove
        // little.
        Assert.True(Fetch(mSite.Base + "hello", world: counted).Succeeded);
        Assert.Equal(1, counting.Count);
    }

    private sealed class CountingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public int Count;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Sends may start on different threads, so the count is raised atomically.
            Interlocked.Increment(ref Count);
            return base.SendAsync(request, cancellationToken);
        }
    }

    [Fact]
    public void A_refused_connection_fails_as_a_connection_failure()
    {
        // No HTTP answer ever arrives, so the status stays 0 and the error speaks of the
        // connection.
        var f = Fetch(Loopback.ClosedBase() + "x");
        Assert.False(f.Succeeded);
        Assert.Equal(0, f.Status);
        Assert.Contains("connection failed", f.Error, StringComparison.Ordinal);
    }
}
