/*
 * Runs HTTP transfers against servers that cut, reset, stall or never end their answers, and
 * checks the error text, the caps, the time-outs and the release of connections. Each server is a
 * script handed to LoopbackOrigin.Raw, while a Fetcher component runs the request as a routine
 * that the World's frames carry to its end. Tests that act mid-transfer first wait for the
 * server's FirstRequest signal, and FirstClose shows that the client really hung up. Time-out
 * tests swap in a World whose transport uses a fake clock, before the fetch starts.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Qel.Engine.Net;
using Qel.Patching;
using Qel.Tests;

namespace Qel.Engine.Tests;

/// <summary>Transfers that go wrong part-way, against a raw socket server that misbehaves on purpose.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HttpFailureTests
{
    /// <summary>
    /// Not readonly, because the fake-clock tests replace it; they must do so before calling Start.
    /// </summary>
    private World mWorld = new();

    /// <summary>
    /// Starts the fetch and returns while it may still be running; the caller steps the world to
    /// finish it.
    /// </summary>
    private Fetcher Start(string location, int timeoutSeconds = 10, long? cap = null)
    {
        var fetcher = new SceneObject("Fetcher").AddComponent<Fetcher>();
        fetcher.StartRoutine(fetcher.Get(location, timeoutSeconds, cap));
        return fetcher;
    }

    private static async Task CutShortAsync(OriginExchange x)
    {
        await x.WriteAsync("HTTP/1.1 200 OK\nContent-Length: 1000\n\n");
        await x.WriteAsync(new byte[100]);
        // Ends the stream in an orderly way after 100 of the 1000 promised bytes, so the client
        // sees a short body and not a reset.
        x.Socket.Shutdown(SocketShutdown.Both);
    }

    private static async Task ResetMidBodyAsync(OriginExchange x)
    {
        await x.WriteAsync("HTTP/1.1 200 OK\nContent-Length: 100000\n\n");
        await x.WriteAsync(new byte[1000]);
        Reset(x.Socket);
    }

    private static Task ResetAtOnceAsync(OriginExchange x)
    {
        Reset(x.Socket);
        return Task.CompletedTask;
    }

    private static void Reset(Socket socket)
    {
        socket.LingerState = new LingerOption(true, 0); // close with RST instead of FIN
        socket.Close();
    }

    private static Task CloseAtOnceAsync(OriginExchange x)
    {
        x.Socket.Shutdown(SocketShutdown.Both);
        return Task.CompletedTask;
    }

    private static async Task EndlessAsync(OriginExchange x)
    {
        // No length is declared, so the client can find the cap passed only by counting the bytes
        // it reads.
        await x.WriteAsync("HTTP/1.1 200 OK\nConnection: close\n\n");
        var chunk = new byte[64 * 1024];
        while (true)
        {
            await x.WriteAsync(chunk); // ends with an IOException once the client hangs up
        }
    }

    private static async Task LongDeclaredAsync(OriginExchange x)
    {
        // Declares ten million bytes but sends none of them. With a cap, the refusal must
        // therefore come from the declared length alone; without one, the transfer stalls in its
        // body.
        await x.WriteAsync("HTTP/1.1 200 OK\nContent-Length: 10000000\n\n");
        await x.HoldAsync();
    }

    /// <summary>
    /// Rows hold the script's method name, the cap (null for none given) and the text expected
    /// after the location. The two cap texts differ: "passes" is for bytes counted while reading,
    /// "is over" for a length known beforehand.
    /// </summary>
    public static TheoryData<string, long?, string> Broken => new()
    {
        { nameof(CutShortAsync), null, "body cut short: 100 of 1000 bytes" },
        { nameof(ResetAtOnceAsync), null, "connection reset by the server" },
        { nameof(ResetMidBodyAsync), null, "connection reset by the server" },
        { nameof(CloseAtOnceAsync), null, "connection closed before the answer was complete" },
        { nameof(EndlessAsync), 1_000_000, "body passes the cap of 1000000 bytes" },
        { nameof(LongDeclaredAsync), 1_000_000, "body of 10000000 bytes is over the cap of 1000000 bytes" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_answer_fails_with_a_text_that_says_how(string script, long? cap, string expected)
    {
        // The scripts are private static methods, so the lookup needs both flags. The names come
        // from nameof, so a renamed script cannot leave a stale row.
        var method = typeof(HttpFailureTests).GetMethod(script, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        using var server = LoopbackOrigin.Raw(method.CreateDelegate<Func<OriginExchange, Task>>());
        var f = Start(server.Url(), cap: cap);
        mWorld.RunToEnd(f);
        Assert.False(f.Succeeded);
        Assert.Null(f.Body);
        // The slice drops the leading method and space, leaving the location, a colon and the
        // reason.
        Assert.Equal(f.Request!.Location + ": " + expected, f.Error!["GET ".Length..]);
    }

    [Theory]
    [InlineData(true, 100, true)]
    [InlineData(true, 99, false)]
    [InlineData(false, 100, true)]
    [InlineData(false, 99, false)]
    [InlineData(false, 100_000, true)]
    public void A_body_exactly_at_the_cap_is_accepted_and_one_byte_more_is_not(bool declared, long cap, bool ok)
    {
        // A hundred bytes with distinct values, so a lost or reordered byte would show in the
        // comparison. Caps of 100 and 99 then sit exactly on and just under the size.
        var sent = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        using var server = LoopbackOrigin.Raw(async x =>
        {
            var head = declared ? $"Content-Length: {sent.Length}" : "Connection: close";
            await x.WriteAsync($"HTTP/1.1 200 OK\n{head}\n\n");
            await x.WriteAsync(sent);
            x.Socket.Shutdown(SocketShutdown.Both);
        });
        var f = Start(server.Url(), cap: cap);
        mWorld.RunToEnd(f);
        Assert.Equal(ok, f.Succeeded);
        if (ok)
        {
            Assert.Equal(sent, f.Body);
        }
        else
        {
            // This fragment is common to both cap texts, so it fits the declared and the
            // undeclared case.
            Assert.Contains($"cap of {cap} bytes", f.Error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_negative_cap_is_refused()
    {
        // Never sent, so no server is needed: the setter itself must refuse the value.
        using var request = new HttpRequest("http://127.0.0.1/x");
        Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxBodyBytes = -1);
    }

    [Fact]
    public void A_body_past_the_cap_is_not_read_on_to_its_end()
    {
        using var server = LoopbackOrigin.Raw(EndlessAsync);
        var f = Start(server.Url(), cap: 1_000_000);
        mWorld.RunToEnd(f);
        Assert.Contains("cap", f.Error, StringComparison.Ordinal);
        // The error alone would not prove that reading stopped; the server seeing the connection
        // close does.
        Assert.True(server.FirstClose.EndsWithin(), "the client kept the endless body open");
    }

    [Fact]
    public void Releasing_a_request_in_flight_closes_the_connection_and_reports_it_released()
    {
        using var server = LoopbackOrigin.Raw(x => x.HoldAsync());
        // The time-out is long so that the release, and not the clock, is what ends the request.
        var request = new HttpRequest(server.Url()) { TimeoutSeconds = 30 };
        request.Send();
        // Waits until the server has the request, so that the release hits a transfer truly in
        // flight.
        Assert.True(server.FirstRequest.EndsWithin());
        Assert.False(request.IsDone);

        // Takes effect before it returns: the request is done and carries its error with no frame
        // run in between.
        request.Release();
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.EndsWith(": released", request.Error, StringComparison.Ordinal);
        Assert.True(server.FirstClose.EndsWithin(), "the server never saw the connection closed");
        // Waits for the background transfer to wind down, since only then could it have
        // overwritten the error.
        Assert.True(request.Work.EndsWithin());
        Assert.EndsWith(": released", request.Error, StringComparison.Ordinal); // the transfer's own end does not overwrite it
        // A second release must do no harm.
        request.Release();
    }

    [Fact]
    public void Destroying_the_owner_of_a_waiting_routine_releases_its_request()
    {
        using var server = LoopbackOrigin.Raw(x => x.HoldAsync());
        var f = Start(server.Url(), timeoutSeconds: 30);
        Assert.True(server.FirstRequest.EndsWithin());
        mWorld.Frame();
        f.Object.Destroy();
        // Destruction happens at the end of a frame, so this one is needed before the request is
        // released.
        mWorld.Frame();
        Assert.True(f.Request!.IsDone);
        Assert.EndsWith(": released", f.Request.Error, StringComparison.Ordinal);
        Assert.True(server.FirstClose.EndsWithin(), "the server never saw the connection closed");
        // The routine was dropped while waiting and never resumed, so the fetcher does not count
        // as finished.
        Assert.False(f.Finished);
    }

    [Fact]
    public void A_time_out_counts_on_the_transport_clock_and_never_on_the_engine_clock()
    {
        // This clock moves only when Advance is called, so the time-out falls at an exact point.
        var time = new FakeTimeProvider();
        mWorld = new World(new HttpTransport(time: time));
        using var server = LoopbackOrigin.Raw(x => x.HoldAsync());
        var f = Start(server.Url(), timeoutSeconds: 5);
        Assert.True(server.FirstRequest.EndsWithin());

        mWorld.Frames(50, 10.0); // 500 s of engine time, real or virtual: not the transfer's clock
        // At 4.9 s of the 5 s limit the transfer must still be waiting; the later 0.1 s brings it
        // exactly to the limit.
        time.Advance(TimeSpan.FromSeconds(4.9));
        mWorld.Frame();
        Assert.False(f.Finished);

        time.Advance(TimeSpan.FromSeconds(0.1));
        mWorld.RunToEnd(f);
        Assert.False(f.Succeeded);
        Assert.EndsWith(": timed out after 5 s", f.Error, StringComparison.Ordinal);
        // No answer arrived, so there is no status to report.
        Assert.Equal(0, f.Status);
        Assert.True(server.FirstClose.EndsWithin());
    }

    [Fact]
    public void A_time_out_covers_the_body_as_well_as_the_wait_for_the_answer()
    {
        var time = new FakeTimeProvider();
        mWorld = new World(new HttpTransport(time: time));
        // This server sends its headers and then holds, so a time-out that stopped counting once
        // the answer began would leave the fetch hanging.
        using var server = LoopbackOrigin.Raw(LongDeclaredAsync);
        var f = Start(server.Url(), timeoutSeconds: 3);
        Assert.True(server.FirstRequest.EndsWithin());
        time.Advance(TimeSpan.FromSeconds(3));
        mWorld.RunToEnd(f);
        Assert.EndsWith(": timed out after 3 s", f.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_short_time_out_ends_a_stalled_transfer_in_real_time()
    {
        using var server = LoopbackOrigin.Raw(x => x.HoldAsync());
        var started = TimeProvider.System.GetTimestamp();
        var f = Start(server.Url(), timeoutSeconds: 1);
        mWorld.RunToEnd(f);
        var elapsed = TimeProvider.System.GetElapsedTime(started);
        Assert.EndsWith(": timed out after 1 s", f.Error, StringComparison.Ordinal);
        // The wide range rules out only an early end and a hang, leaving room for a slow machine.
        Assert.InRange(elapsed.TotalSeconds, 0.9, 20);
    }
}
