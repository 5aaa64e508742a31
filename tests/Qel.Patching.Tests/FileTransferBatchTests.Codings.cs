/*
 * Sends compressed HTTP bodies through two readers: Fetch makes a single whole-body request, and
 * RunAsync or a FileTransferBatch transfers the same address as a job. Kestrel serves files from
 * mCdn under a given coding, while the raw servers send exact headers and bytes, mostly made by
 * Encode, for answers that Kestrel would not give. The tests usually run the single request first
 * and the batch second against one server, then check the error texts, the files left in the cache
 * and the requests the server saw. Sizes and caps are compared in decoded bytes throughout, and a
 * resumed transfer must ask for the file unencoded.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net.Sockets;
using Qel.Tests;

namespace Qel.Patching.Tests;

/// <summary>
/// Compressed answers, from Kestrel's response compression and from a raw socket, read by a single request and by a
/// batch: decoded on the way, held to their caps and listed sizes in decoded bytes, refused by name when their coding
/// is unknown or broken, and resumed unencoded.
/// </summary>
public sealed partial class FileTransferBatchTests
{
    /// <summary>The body a server that applied <paramref name="codings"/> in order sends ("x-gzip" is gzip).</summary>
    private static byte[] Encode(byte[] data, string codings)
    {
        // The codings are applied from left to right, so "gzip, br" gives brotli around gzip and a
        // reader has to undo brotli first. A name other than "br" is encoded as gzip.
        foreach (var coding in codings.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var encoded = new MemoryStream();
            // The encoder must be disposed before the bytes are taken, since it writes the end of
            // its stream only then. ToArray still works on the closed MemoryStream.
            using (Stream z = coding == "br" ? new BrotliStream(encoded, CompressionLevel.Optimal) : new GZipStream(encoded, CompressionLevel.Optimal))
            {
                z.Write(data);
            }

            data = encoded.ToArray();
        }

        return data;
    }

    /// <summary>One whole-body request, as the engine's request makes it for the list and its signature.</summary>
    private static Fetched Fetch(string location, long? cap)
    {
        var run = WholeBody.GetAsync(location, cap, new BodyOptions(HttpTransport.Shared.Client, 0, TimeProvider.System), CancellationToken.None);
        // A request that hangs fails here, so reading Result below cannot block the test run.
        Assert.True(run.EndsWithin(), "the request did not end");
        return new Fetched(run.Result, location);
    }

    private sealed record Fetched(Outcome Outcome, string Location)
    {
        /// <summary>
        /// Success means that a body is present, so an empty body counts as a success too.
        /// </summary>
        public bool Succeeded => Outcome.Body is not null;

        public byte[]? Body => Outcome.Body;

        public string? Error => Outcome.ErrorAt(Location);
    }

    /// <summary>A raw server that answers every request with <paramref name="head"/> and <paramref name="body"/> and keeps each request's Accept-Encoding.</summary>
    private static LoopbackOrigin Answering(string head, byte[] body, ConcurrentQueue<string> accepted) => LoopbackOrigin.Raw(async x =>
    {
        // A request without the header is recorded as an empty string, so it shows up in the
        // comparison. The queue is concurrent because the server handles requests while the test
        // runs.
        accepted.Enqueue(x.Headers.GetValueOrDefault("Accept-Encoding", ""));
        await x.WriteAsync(head);
        await x.WriteAsync(body);
    });

    /// <summary>Equal, or starting with what comes before a final "*".</summary>
    private static void AssertText(string expected, string? actual)
    {
        if (expected.EndsWith('*'))
        {
            Assert.StartsWith(expected[..^1], actual, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }

    [Theory]
    [InlineData("kestrel", "gzip")]
    [InlineData("kestrel", "br")]
    [InlineData("raw", "gzip")]
    [InlineData("raw", "x-gzip")]
    [InlineData("raw", "br")]
    [InlineData("raw", "gzip, br")]
    [InlineData("raw without a length", "gzip")]
    [InlineData("raw without a length", "br")]
    public async Task A_compressed_answer_is_decoded_on_the_way_and_held_to_its_decoded_size(string server, string coding)
    {
        // Random bytes do not compress: every encoding of them is longer than they are, so an encoded length
        // compared with the cap or the listed size would refuse them.
        var content = Content(Size, 11);
        var accepted = new ConcurrentQueue<string>();
        LoopbackOrigin? origin = null;
        LoopbackOrigin? raw = null;
        string url;
        if (server == "kestrel")
        {
            File.WriteAllBytes(Path.Combine(mCdn, "f.bin"), content);
            origin = await LoopbackOrigin.StartAsync(mCdn, coding);
            url = origin.Base + "f.bin";
        }
        else
        {
            // An x-gzip body is ordinary gzip; only the name in the header differs.
            var encoded = Encode(content, coding.Replace("x-gzip", "gzip", StringComparison.Ordinal));
            // Guards the premise of the test: if the encoding were not longer than the content, a
            // check on encoded length would pass unnoticed.
            Assert.True(encoded.Length > Size);
            // Without a length, only the closing of the connection marks the end of the body.
            var framing = server == "raw" ? $"Content-Length: {encoded.Length}" : "Connection: close";
            raw = Answering($"HTTP/1.1 200 OK\nContent-Encoding: {coding}\n{framing}\n\n", encoded, accepted);
            url = raw.Url("f.bin");
        }

        try
        {
            // The cap equals the decoded size exactly, so reaching the cap is allowed and only
            // passing it is an error.
            var f = Fetch(url, cap: Size);
            Assert.True(f.Succeeded, f.Error);
            Assert.Equal(content, f.Body);

            var events = await RunAsync(Job(url, "f.bin", content));
            Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
            Assert.Equal(content, File.ReadAllBytes(Path.Combine(mCache, "f.bin")));
            Assert.Equal(["f.bin"], CacheFiles());

            if (origin is not null)
            {
                // One request from Fetch and one from the batch: neither may repeat a good answer.
                Assert.Equal(2, origin.Seen.Count);
                Assert.All(origin.Seen, r => Assert.Equal(("gzip, br", coding, 200), (r.AcceptEncoding, r.ContentEncoding, r.Status)));
                // A count other than Size shows that the body really travelled encoded.
                Assert.All(origin.Seen, r => Assert.NotEqual(Size, r.Sent));
            }
            else
            {
                Assert.Equal(["gzip, br", "gzip, br"], accepted);
            }
        }
        finally
        {
            raw?.Dispose();
            if (origin is not null)
            {
                await origin.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// The readers disagree where only the batch knows the listed size. A body that decodes cleanly
    /// to Cut bytes stays under the cap and satisfies the single request, but leaves the batch
    /// short of Size. One byte too many fails both, each naming its own limit. When the connection
    /// breaks, the number of bytes decoded by then is not fixed, so the batch's text ends in "*".
    /// </summary>
    public static TheoryData<string, string?, string> Undecodable => new()
    {
        // case, what a single request (capped at the listed size) says (none: it succeeds), what the batch says
        { "zstd", "unsupported Content-Encoding 'zstd'", "unsupported Content-Encoding 'zstd'" },
        { "compress", "unsupported Content-Encoding 'compress'", "unsupported Content-Encoding 'compress'" },
        { "x-foo from kestrel", "unsupported Content-Encoding 'x-foo'", "unsupported Content-Encoding 'x-foo'" },
        { "gzip, zstd", "unsupported Content-Encoding 'zstd'", "unsupported Content-Encoding 'zstd'" },
        { "gzip, gzip, gzip", "Content-Encoding of 3 codings is not read (at most 2)", "Content-Encoding of 3 codings is not read (at most 2)" },
        { "random bytes called gzip", "corrupt gzip body", "corrupt gzip body" },
        { "random bytes called br", "corrupt br body", "corrupt br body" },
        { "gzip with a wrong check value", "corrupt gzip body", "corrupt gzip body" },
        { "gzip decoding short of the list", null, $"body cut short: {Cut} of {Size} bytes" },
        { "gzip decoding past the list", $"body passes the cap of {Size} bytes", $"body passes the listed {Size} bytes" },
        { "gzip cut by the connection", "connection closed before the answer was complete", "body cut short: *" },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public async Task A_body_that_does_not_decode_to_the_file_fails_as_a_transfer_failure_that_says_why(string @case, string? requestError, string batchCause)
    {
        var content = Content(Size, 12);
        var accepted = new ConcurrentQueue<string>();
        LoopbackOrigin? origin = null;
        LoopbackOrigin server;
        string url;
        if (@case == "x-foo from kestrel")
        {
            File.WriteAllBytes(Path.Combine(mCdn, "f.bin"), content);
            origin = await LoopbackOrigin.StartAsync(mCdn, "x-foo");
            // Nothing connects to this server, as url points at the Kestrel origin. It gives the
            // using block below something to dispose in this case too.
            server = LoopbackOrigin.Raw(_ => Task.CompletedTask);
            url = origin.Base + "f.bin";
        }
        else
        {
            // The last arm sends the case name as the header over a body gzipped just once, so the
            // expected error has to come from the names or their number and not from the bytes.
            var (coding, body) = @case switch
            {
                "random bytes called gzip" => ("gzip", content),
                "random bytes called br" => ("br", content),
                "gzip with a wrong check value" => ("gzip", Encode(content, "gzip")),
                "gzip decoding short of the list" => ("gzip", Encode(content[..Cut], "gzip")),
                "gzip decoding past the list" => ("gzip", Encode(Content(Size + 1, 12), "gzip")),
                "gzip cut by the connection" => ("gzip", Encode(content, "gzip")),
                _ => (@case, Encode(content, "gzip")),
            };
            if (@case == "gzip with a wrong check value")
            {
                // A gzip stream ends in eight bytes, a CRC-32 and then the length. This flips a
                // bit in the CRC, so the data still inflates to the right content and only the
                // check can reveal the damage.
                body[^8] ^= 1;
            }

            var head = $"HTTP/1.1 200 OK\nContent-Encoding: {coding}\nContent-Length: {body.Length}\n\n";
            server = @case == "gzip cut by the connection"
                ? LoopbackOrigin.Raw(async x =>
                {
                    await x.WriteAsync(head);
                    // The header promises the whole body but half of it is sent, so the reader can
                    // tell the break from a normal end.
                    await x.WriteAsync(body.AsMemory(0, body.Length / 2));
                    x.Socket.Shutdown(SocketShutdown.Both);
                })
                : Answering(head, body, accepted);
            url = server.Url("f.bin");
        }

        using (server)
        {
            try
            {
                var f = Fetch(url, cap: Size);
                if (requestError is null)
                {
                    Assert.True(f.Succeeded, f.Error);
                }
                else
                {
                    Assert.False(f.Succeeded);
                    Assert.StartsWith($"GET {url}: ", f.Error, StringComparison.Ordinal);
                    // The prefix is cut off so that the table can hold only the cause, without an
                    // address that changes with each server.
                    AssertText(requestError, f.Error![$"GET {url}: ".Length..]);
                }

                var events = await RunAsync(Job(url, "f.bin", content));
                var last = events[^1];
                // More decoded bytes than listed is a file of another size (perhaps a publish), not a broken answer.
                var kind = @case == "gzip decoding past the list" ? FileFailureKind.Size : FileFailureKind.Transfer;
                Assert.Equal((FileTransferEventKind.Failed, kind), (last.Kind, last.Failure));
                AssertText(batchCause, last.Cause);
                Assert.Empty(CacheFiles());
            }
            finally
            {
                if (origin is not null)
                {
                    await origin.DisposeAsync();
                }
            }
        }
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public async Task A_small_body_that_inflates_past_its_cap_fails_as_it_passes_it(string coding)
    {
        // 64 MiB of zeros in a body of 65 KB (gzip) or 100 bytes (brotli).
        var bomb = Encode(new byte[64 << 20], coding);
        // At most 128 KiB encoded is well below the 1 MiB cap of the single request, so only
        // counting decoded bytes can stop that one.
        Assert.InRange(bomb.Length, 1, 128 << 10);
        var accepted = new ConcurrentQueue<string>();
        using var server = Answering($"HTTP/1.1 200 OK\nContent-Encoding: {coding}\nContent-Length: {bomb.Length}\n\n", bomb, accepted);

        var f = Fetch(server.Url("list"), cap: 1 << 20);
        Assert.False(f.Succeeded);
        Assert.EndsWith(": body passes the cap of 1048576 bytes", f.Error, StringComparison.Ordinal);

        var job = Job(server.Url("f.bin"), "f.bin", Content(Size, 13));
        // The batch is created directly here because its BytesFetched is read after the run.
        using var batch = new FileTransferBatch([job]);
        var events = await batch.RunToEndAsync();
        AssertFailed(events, 0, FileFailureKind.Size, $"body passes the listed {Size} bytes");
        // The count stays within the listed size although the body would inflate to 64 MiB, so the
        // surplus is not counted as fetched.
        Assert.InRange(batch.BytesFetched, 0, Size);
        Assert.Empty(CacheFiles());
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public async Task A_compressed_answer_cut_short_resumes_unencoded_after_its_decoded_bytes(string coding)
    {
        var content = Content(Size, 14);
        File.WriteAllBytes(Path.Combine(mCdn, "f.bin"), content);
        await using var origin = await LoopbackOrigin.StartAsync(mCdn, coding);
        // Both runs use this one job, so the second finds the partial file and the tag that the
        // first left behind.
        var job = Job(origin.Base + "f.bin", "f.bin", content);

        // The compressed bytes stop at 60%; the answer itself, sent in chunks, ends whole.
        origin.Plan = new OriginPlan { CutAt = Cut };
        var first = await RunAsync(job);
        Assert.Equal((FileTransferEventKind.Failed, FileFailureKind.Transfer), (first[^1].Kind, first[^1].Failure));
        Assert.Matches($"^body cut short: [0-9]+ of {Size} bytes$", first[^1].Cause);
        // How far the decoder gets before the cut is not fixed, so the length is read from disk
        // and the later checks build on it. Random content grows when encoded, so Cut encoded
        // bytes cannot yield more than Cut decoded ones.
        var kept = new FileInfo(job.PartialPath!).Length;
        Assert.InRange(kept, 1, Cut);
        // The partial file holds decoded bytes, an exact prefix of the content. That makes its
        // length usable as an offset into the file.
        Assert.Equal(content[..(int)kept], File.ReadAllBytes(job.PartialPath!));
        var cut = origin.Seen.Single();
        Assert.Equal((coding, "gzip, br"), (cut.ContentEncoding, cut.AcceptEncoding));
        Assert.NotNull(cut.ETag);
        // The tag is stored beside the partial file and comes back as If-Range below, which ties
        // the rest to the same version of the file.
        Assert.Equal(cut.ETag, File.ReadAllText(FileJob.TagPathFor(job.PartialPath!)));

        // The rest is asked for as the file's own bytes, and only those come.
        origin.Plan = new OriginPlan();
        var again = await RunAsync(job);
        Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], again.Select(e => e.Kind));
        Assert.Equal(content, File.ReadAllBytes(job.TargetPath!));
        Assert.Equal(["f.bin"], CacheFiles());
        var resumed = origin.Seen[1];
        // The offset counts decoded bytes, so the request must ask for identity: in a compressed
        // form the same offset would point at other data. With 1000 bytes kept, the range is
        // "bytes=1000-" and the 206 answer carries Size - 1000 bytes.
        Assert.Equal(($"bytes={kept}-", cut.ETag, "identity", null, 206, Size - kept), (resumed.Range, resumed.IfRange, resumed.AcceptEncoding, resumed.ContentEncoding, resumed.Status, resumed.Sent));
        // Two requests in all: the resumed run neither probes first nor fetches the whole file
        // again.
        Assert.Equal(2, origin.Seen.Count);
    }
}
