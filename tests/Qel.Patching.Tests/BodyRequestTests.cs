/*
 * Drives BodyRequest through its whole life: build it with Request, open it, look at what it says
 * of the answer, then drain it with ReadToEndAsync. The tables pair each input with a short text
 * of the expected outcome, which the tests rebuild from the request's properties and compare. HTTP
 * cases run against a loopback server, either a real static file server or a raw one that sends
 * exactly the bytes a test writes; file cases use file URIs. Both compare bodies with the random
 * content that the constructor writes to f.bin for every case.
 */
using Microsoft.Extensions.Time.Testing;
using Qel.Tests;

namespace Qel.Patching.Tests;

/// <summary>
/// The body opener alone, against Kestrel's static files (real ranges, validators and compression), a raw socket
/// and the file system: what it asks for, what it says came, and how much it reads.
/// </summary>
public sealed class BodyRequestTests : IDisposable
{
    /// <summary>
    /// The expected texts below spell this size out (100000, and 40000 for the rest after 60000),
    /// so they must change with it.
    /// </summary>
    private const int Size = 100_000;

    private readonly TempFolder mDir = new("qel-body-");
    private readonly byte[] mContent = new byte[Size];

    public BodyRequestTests()
    {
        // The fixed seed gives the same content on every run.
        new Random(5).NextBytes(mContent);
        File.WriteAllBytes(mDir.Combine("f.bin"), mContent);
    }

    public void Dispose() => mDir.Dispose();

    private static BodyRequest Request(string location, long? from = null, long? to = null, string? ifRange = null, long? cap = null, int stallSeconds = 0, TimeProvider? time = null) =>
        new(new Uri(location), new BodyOptions(HttpTransport.Shared.Client, stallSeconds, time ?? TimeProvider.System), CancellationToken.None) { From = from, To = to, IfRange = ifRange, Cap = cap };

    private static async Task<byte[]> ReadToEndAsync(BodyRequest body)
    {
        var all = new MemoryStream();
        var buffer = new byte[8192];
        // PastCap is tested before each read, so the loop stops once the cap is passed; the bytes
        // read beyond it are still in the result.
        for (int n; !body.PastCap && (n = await body.ReadAsync(buffer)) > 0;)
        {
            all.Write(buffer, 0, n);
        }

        return all.ToArray();
    }

    /// <summary>
    /// Rows with a range expect Accept-Encoding identity, because offsets count bytes of the plain
    /// file and not of a compressed stream. A stale validator turns the range into a full answer
    /// from 0, and a compressed answer has no known decoded length, shown as "?".
    /// </summary>
    public static TheoryData<string, string?, long?, long?, string?, string> OverHttp => new()
    {
        // case, compression, from, to, If-Range ("current": the file's own ETag), then what came: "status partial
        // start length codings | Accept-Encoding sent"
        { "the whole file", null, null, null, null, "200 whole 0 100000 - | gzip, br" },
        { "the rest, with the current validator", null, 60_000, null, "current", "206 part 60000 40000 - | identity" },
        { "the rest, with a stale validator", null, 60_000, null, "\"old\"", "200 whole 0 100000 - | identity" },
        { "a span", null, 1000, 1999, null, "206 part 1000 1000 - | identity" },
        { "the whole file compressed", "gzip", null, null, null, "200 whole 0 ? gzip | gzip, br" },
        { "a span of a server that compresses", "gzip", 1000, 1999, null, "206 part 1000 1000 - | identity" },
    };

    [Theory]
    [MemberData(nameof(OverHttp))]
    public async Task An_answer_says_what_part_of_the_file_it_holds_and_its_body_reads_decoded(string @case, string? compress, long? from, long? to, string? ifRange, string expected)
    {
        await using var origin = await LoopbackOrigin.StartAsync(mDir.Path, compress);
        string? current;
        // A first plain request learns the ETag the server gives the file, which stands in for
        // "current" in the table.
        await using (var probe = Request(origin.Base + "f.bin"))
        {
            await probe.OpenAsync();
            current = probe.Validator;
        }

        Assert.NotNull(current);
        await using var body = Request(origin.Base + "f.bin", from, to, ifRange == "current" ? current : ifRange);
        await body.OpenAsync();
        Assert.True(body.Ok, @case);
        Assert.Null(body.CodingError);
        var bytes = await ReadToEndAsync(body);

        // The probe may end on the server's side after this request: told apart by the range asked for.
        var seen = origin.Seen.Last(r => r.Range == (from is null ? null : $"bytes={from}-{to}"));
        var said = $"{body.Status} {(body.Partial ? "part" : "whole")} {body.Start} {body.Length?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"} {(body.Codings.Length == 0 ? "-" : string.Join(", ", body.Codings))} | {seen.AcceptEncoding}";
        Assert.Equal(expected, said);
        Assert.Equal(current, body.Validator);
        // The last byte of a range is inclusive: 1000 to 1999 gives end 2000 and 1000 bytes.
        // Without one the body runs to the file's end, and Start is 0 when the server ignored the
        // range.
        var end = to is { } last ? (int)last + 1 : Size;
        Assert.Equal(mContent[(int)body.Start..end], bytes);
        // Received counts decoded bytes: the gzip case also gives 100000, not the smaller number
        // that crossed the wire.
        Assert.Equal(bytes.Length, body.Received);
    }

    public static TheoryData<string, string, string?> BadAnswers => new()
    {
        // case, the head sent, what the request says ("HTTP ..." for a status, else the coding error)
        { "not found", "HTTP/1.1 404 Not Found\nContent-Length: 9\n\nnot here!", "HTTP 404 Not Found" },
        { "a status without a reason", "HTTP/1.1 503 \nContent-Length: 0\n\n", "HTTP 503" },
        { "an unknown coding", "HTTP/1.1 200 OK\nContent-Encoding: zstd\nContent-Length: 4\n\nzzzz", "unsupported Content-Encoding 'zstd'" },
        { "too many codings", "HTTP/1.1 200 OK\nContent-Encoding: gzip, gzip, gzip\nContent-Length: 4\n\nzzzz", "Content-Encoding of 3 codings is not read (at most 2)" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task An_answer_not_worth_reading_says_why_and_opens_no_body(string @case, string head, string? why)
    {
        using var server = LoopbackOrigin.Raw(x => x.WriteAsync(head));
        await using var body = Request(server.Url("f.bin"));
        await body.OpenAsync();
        // A coding error is taken first, since those answers carry status 200 and their status
        // text would explain nothing.
        var said = body.CodingError ?? body.StatusText;
        Assert.Equal(why, said);
        // Ok alone does not make a body readable: a caller has to see Ok and no CodingError.
        Assert.False(body.Ok && body.CodingError is null, @case);
    }

    public enum Kind
    {
        File,
        Fifo,
        Folder,
        Device,
        Missing,
    }

    /// <summary>
    /// A start is honoured only with the matching validator and within the file; Size + 1 falls
    /// back to the whole file from 0, as a stale validator does.
    /// </summary>
    public static TheoryData<string, Kind, long?, string?, string> OverFiles => new()
    {
        // case, what is at the path, from, If-Range ("current": the file's own validator), what came ("start length", or the refusal)
        { "the whole file", Kind.File, null, null, "0 100000" },
        { "the rest, with its validator", Kind.File, 60_000, "current", "60000 40000" },
        { "the rest, with another validator", Kind.File, 60_000, "\"old\"", "0 100000" },
        { "from past its end", Kind.File, Size + 1, "current", "0 100000" },
        { "a fifo", Kind.Fifo, null, null, "refused Other" },
        { "a folder", Kind.Folder, null, null, "refused Directory" },
        { "a device", Kind.Device, null, null, "refused Other" },
        { "nothing", Kind.Missing, null, null, "refused Missing FileNotFoundException" },
    };

    [Theory]
    [MemberData(nameof(OverFiles))]
    public async Task A_file_reads_as_a_server_answers_and_one_that_is_not_regular_is_never_opened(string @case, Kind kind, long? from, string? ifRange, string expected)
    {
        var path = kind switch
        {
            Kind.File => mDir.Combine("f.bin"),
            Kind.Fifo => SpecialFiles.Fifo(mDir.Combine("fifo")),
            Kind.Folder => Directory.CreateDirectory(mDir.Combine("dir")).FullName,
            Kind.Device => SpecialFiles.EndlessDevice,
            _ => mDir.Combine("nothing"),
        };
        // Rebuilds the validator of a local file: length and last write time in ticks, both in
        // lower-case hex, within quotes. 100000 bytes gives "186a0-" and then the ticks. A change
        // of that format has to be made here too.
        var validator = $"\"{Size:x}-{File.GetLastWriteTimeUtc(mDir.Combine("f.bin")).Ticks:x}\"";
        await using var body = Request(new Uri(path).AbsoluteUri, from, null, ifRange == "current" ? validator : ifRange);
        // Opening a fifo that has no writer can block its thread before any task is returned; on a
        // pool thread with a limit, that becomes a failed test and not a hung run.
        await Task.Run(body.OpenAsync).WaitAsync(TimeSpan.FromSeconds(30));
        // A refusal names the path and kind, and carries an exception only in the missing case;
        // there is no body to read after it.
        if (body.Refused is { } refused)
        {
            Assert.False(body.Ok, @case);
            Assert.Equal(path, refused.Path);
            Assert.Equal(expected, $"refused {refused.Kind}{(refused.Error is null ? "" : " " + refused.Error.GetType().Name)}");
            return;
        }

        Assert.Equal(expected, $"{body.Start} {body.Length}");
        // No HTTP exchange took place, so the status stays 0; Partial holds just when the start
        // was honoured.
        Assert.Equal((0, validator, body.Start > 0), (body.Status, body.Validator, body.Partial));
        Assert.Equal(mContent[(int)body.Start..], await ReadToEndAsync(body));
    }

    public static TheoryData<bool, int, long, bool> Caps => new()
    {
        // announced (Content-Length), bytes sent, cap, past the cap
        { true, 1000, 1000, false },
        { true, 1001, 1000, true },
        { false, 1000, 1000, false },
        { false, 1001, 1000, true },
        { false, 100_000, 10, true },
        { true, 100_000, 0, true },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task A_body_is_read_at_most_one_byte_past_its_cap(bool announced, int sent, long cap, bool past)
    {
        using var server = LoopbackOrigin.Raw(async x =>
        {
            // Without a Content-Length only the closing of the connection ends the body, so the
            // reader cannot know beforehand that it is too long.
            await x.WriteAsync($"HTTP/1.1 200 OK\n{(announced ? $"Content-Length: {sent}" : "Connection: close")}\n\n");
            await x.WriteAsync(mContent.AsMemory(0, sent));
        });
        await using var body = Request(server.Url("f.bin"), cap: cap);
        await body.OpenAsync();
        var bytes = await ReadToEndAsync(body);
        Assert.Equal(past, body.PastCap);
        // The one extra byte tells a body that just fits from one too long: with cap 1000, 1000
        // bytes pass and the 1001st trips it. Cap 10 stops at 11 bytes and cap 0 at 1, however
        // much was sent.
        Assert.Equal(past ? cap + 1 : sent, body.Received);
        // Both sides are cut to the cap, as the read bytes may include the extra one.
        Assert.Equal(mContent[..(int)Math.Min(sent, cap)], bytes[..(int)Math.Min(bytes.Length, cap)]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_request_fails_after_the_stall_span_without_a_byte_before_the_head_or_within_the_body(bool headFirst)
    {
        // This clock moves only through Advance, so the 12 seconds cost no real time and cannot
        // run out early on a slow machine.
        var time = new FakeTimeProvider();
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = LoopbackOrigin.Raw(async x =>
        {
            if (headFirst)
            {
                await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {Size}\n\n");
                await x.WriteAsync(mContent.AsMemory(0, 1000));
            }

            heard.SetResult();
            // Holding the connection open makes the request meet silence, not the end of the body.
            await x.HoldAsync();
        });
        await using var body = Request(server.Url("f.bin"), stallSeconds: 12, time: time);
        var reading = Task.Run(async () =>
        {
            await body.OpenAsync();
            return await ReadToEndAsync(body);
        });
        await heard.Task.WaitAsync(TimeSpan.FromSeconds(30));
        if (headFirst)
        {
            // The bytes must be read before the clock moves: arriving after it, they would start
            // the span at a later time and the 12 seconds below might not end it.
            await Polling.RunUntil(() => body.Received == 1000, TimeSpan.FromSeconds(30));
        }

        // 11 seconds is still within the span; the one after it reaches exactly 12.
        time.Advance(TimeSpan.FromSeconds(11));
        Assert.False(reading.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(1));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => reading.WaitAsync(TimeSpan.FromSeconds(30)));
        // The stall surfaces as a cancellation although the caller's token is None, so Stalled is
        // what tells it from a caller's own cancel.
        Assert.True(body.Stalled);
        Assert.Equal("no byte for 12 s", body.StallText);
    }
}
