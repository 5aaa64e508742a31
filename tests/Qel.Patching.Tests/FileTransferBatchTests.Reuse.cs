/*
 * Publishes a new file version and a chunk index in a temporary CDN folder, puts the earlier
 * version where the target goes, and runs a batch to see whether the new file is built from cached
 * chunks plus fetched ranges. Versions makes the byte pairs, Publish writes what the server offers
 * (false indexes included), and ReuseJob writes the cached copy. These steps come before the batch
 * runs, because it reads all three. The tests then compare the reported reuse figures with the
 * bytes and requests the server recorded, and check that a refused reuse ends in one whole fetch.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Qel.Tests;

namespace Qel.Patching.Tests;

/// <summary>
/// Files assembled from the cached earlier version and ranges of the chunks it lacks, against a server with range
/// support and one that ignores Range; every way the reuse cannot be trusted ends in the whole file, never a wrong one.
/// </summary>
public sealed partial class FileTransferBatchTests
{
    /// <summary>
    /// 3,145,728 bytes, large enough that the local edits below stay a small share of the file; the
    /// reuse test demands that under a quarter of the new length is sent.
    /// </summary>
    private const int Big = 3 * 1024 * 1024;
    private const int Changed = 4000;
    private const int Inserted = 5000;
    private const int Growth = 500_000;
    private const int Shrink = 700_000;

    /// <summary>
    /// The value also picks the random seed (70 plus the row's number), so inserting a row in the
    /// middle changes the bytes that later rows run on.
    /// </summary>
    public enum ReuseRow
    {
        MiddleChanged,
        InsertedAtFront,
        Grown,
        Shrunk,
        NothingInCommon,
        LyingChunkHash,
        LyingChunks,
        LyingSize,
        NoIndex,
        RangeAnsweredWhole,
    }

    public enum Origin
    {
        /// <summary>Kestrel's static files: real ranges.</summary>
        Ranges,

        /// <summary>A raw server that answers every request with the whole file.</summary>
        Whole,
    }

    /// <summary>
    /// Crosses the ten rows with both servers, twenty cases in all; a row added to the enum joins
    /// by itself and then needs its expectation in FallbackOf and MostFetched.
    /// </summary>
    public static TheoryData<ReuseRow, Origin> ReuseRows
    {
        get
        {
            var data = new TheoryData<ReuseRow, Origin>();
            foreach (var row in Enum.GetValues<ReuseRow>())
            {
                data.Add(row, Origin.Ranges);
                data.Add(row, Origin.Whole);
            }

            return data;
        }
    }

    /// <summary>
    /// Uses the seed for the earlier bytes and seed + 1 for whatever is new, so a case gives the
    /// same pair on each run and the new bytes are unrelated to the old.
    /// </summary>
    private static (byte[] Old, byte[] New) Versions(ReuseRow row, int seed)
    {
        var old = Content(Big, seed);
        switch (row)
        {
            case ReuseRow.InsertedAtFront:
                return (old, [.. Content(Inserted, seed + 1), .. old]);
            case ReuseRow.Grown or ReuseRow.LyingSize:
                return (old, [.. old, .. Content(Growth, seed + 1)]);
            // Cuts the tail off: 3,145,728 - 700,000 leaves 2,445,728 bytes, a pure prefix of the
            // earlier version.
            case ReuseRow.Shrunk:
                return (old, old[..(Big - Shrink)]);
            case ReuseRow.NothingInCommon or ReuseRow.LyingChunkHash:
                return (old, Content(Big, seed + 1));
            // Takes the middle change and the rows whose fault lies in the index or the server.
            // The length stays the same, which LyingChunks depends on: an index of the old bytes
            // then still states the right size.
            default:
                // Edits a copy, since the old array must stay as it was to be written out as the
                // cached version. The 4000 new bytes start at offset 1,572,864.
                var changed = old.ToArray();
                Content(Changed, seed + 1).CopyTo(changed, Big / 2);
                return (old, changed);
        }
    }

    /// <summary>Puts the new version and its index (as the row has it) on the CDN; the index's bytes, none without one.</summary>
    private byte[] Publish(string name, byte[] now, byte[] old, ReuseRow row = ReuseRow.MiddleChanged)
    {
        File.WriteAllBytes(Path.Combine(mCdn, name), now);
        if (row == ReuseRow.NoIndex)
        {
            return [];
        }

        // Two rows index the old bytes instead of the new ones. For LyingSize that alone is the
        // lie, because the old file is 500,000 bytes shorter than the listed one.
        var bytes = ChunkIndex.Build(new MemoryStream(row is ReuseRow.LyingSize or ReuseRow.LyingChunks ? old : now)).Encode();
        if (row == ReuseRow.LyingChunkHash)
        {
            // The first chunk's hash is wrong: the cached copy has no such chunk, so it is fetched, and does not match.
            bytes[ChunkIndex.HeaderSize + 4] ^= 1;
        }
        else if (row == ReuseRow.LyingChunks)
        {
            // The new file's size and digest over the earlier version's chunks: every chunk is "held", and the
            // file made of them is the earlier version, which the listed digest refuses.
            SHA256.HashData(now).CopyTo(bytes, 24);
        }

        // The suffix makes the index a sibling of the file, the address ReuseJob gives the job as
        // IndexLocation.
        File.WriteAllBytes(Path.Combine(mCdn, name + ChunkIndex.Suffix), bytes);
        return bytes;
    }

    /// <summary>A job for the CDN's file with its index, whose target holds <paramref name="old"/>.</summary>
    private FileJob ReuseJob(LoopbackOrigin origin, string name, byte[] now, byte[] old)
    {
        var job = Job(origin.Base + name, name, now) with { IndexLocation = origin.Base + name + ChunkIndex.Suffix };
        File.WriteAllBytes(job.TargetPath!, old);
        return job;
    }

    /// <summary>
    /// Leaves the batch to the caller, who reads its byte counters after the run. The bounded wait
    /// comes first, so a batch that hangs fails an assertion instead of blocking the await.
    /// </summary>
    private static async Task<IReadOnlyList<FileTransferEvent>> RunAsync(FileTransferBatch batch)
    {
        var run = batch.RunToEndAsync();
        Assert.True(run.EndsWithin(), "the batch did not end");
        return await run;
    }

    /// <summary>
    /// Gives the reason the batch should report for abandoning the reuse, or null where it should
    /// succeed. The index faults come first because they decide the outcome on either server,
    /// before range support matters. The caller settles LyingChunkHash with the range server
    /// itself, since that message needs a chunk length.
    /// </summary>
    private static string? FallbackOf(ReuseRow row, Origin origin, string baseUrl) => row switch
    {
        ReuseRow.NoIndex => $"no chunk index: GET {baseUrl}f.bin.qci: HTTP 404 Not Found",
        ReuseRow.LyingSize => $"the chunk index is of a file of {Big} bytes, the list says {Big + Growth}",
        ReuseRow.LyingChunks => "the assembled file's digest is not the listed one",

        // Everything a shrunk file keeps is in the cached copy: no range is asked for, none refused.
        _ when (origin == Origin.Whole || row == ReuseRow.RangeAnsweredWhole) && row != ReuseRow.Shrunk || row == ReuseRow.RangeAnsweredWhole => "the server answers a range request with the whole file",
        _ => null,
    };

    // What a local change may cost: its own bytes and the chunks it touches, one on each side.
    private static long MostFetched(ReuseRow row) => row switch
    {
        ReuseRow.MiddleChanged => Changed + (2 * ContentChunker.MaxSize),
        ReuseRow.InsertedAtFront => Inserted + (2 * ContentChunker.MaxSize),
        ReuseRow.Grown => Growth + (2 * ContentChunker.MaxSize),
        ReuseRow.Shrunk => ContentChunker.MaxSize,
        _ => long.MaxValue,
    };

    /// <summary>
    /// One body serves both outcomes: the checks up to the fallback hold for either, then a null
    /// fallback leads to the range accounting and any other to the accounting of a whole fetch.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReuseRows))]
    public async Task A_stale_file_is_assembled_from_its_cached_version_or_fetched_whole_when_the_reuse_cannot_be_trusted(ReuseRow row, Origin server)
    {
        var (old, now) = Versions(row, 70 + (int)row);
        var index = Publish("f.bin", now, old, row);
        await using var origin = server == Origin.Ranges ? await LoopbackOrigin.StartAsync(mCdn) : LoopbackOrigin.Raw(mCdn, new OriginOptions { ETag = "\"w\"" });
        // Only the static file server has to be told to ignore Range; the raw one answers whole
        // anyway.
        if (server == Origin.Ranges && row == ReuseRow.RangeAnsweredWhole)
        {
            origin.Plan = new OriginPlan { IgnoreRange = true };
        }

        var job = ReuseJob(origin, "f.bin", now, old);
        using var batch = new FileTransferBatch([job]);
        var events = await RunAsync(batch);

        Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
        Assert.True(now.AsSpan().SequenceEqual(File.ReadAllBytes(job.TargetPath!)), "the file differs from the new version");
        Assert.Equal(["f.bin"], CacheFiles());
        // Progress has to end at its total even when bytes fetched for an abandoned reuse were
        // thrown away.
        Assert.Equal(batch.BytesTotal, batch.BytesDone);
        var reuse = events[^1].Reuse;
        Assert.NotNull(reuse);
        // For NoIndex the published array is empty, so zero index bytes are expected although the
        // index was asked for.
        Assert.Equal(index.Length, reuse.IndexBytes);
        var seen = origin.Seen;
        var sent = seen.Sum(r => r.Sent);
        // Chunk 0 is the one whose hash was altered, so the range named runs from 0 to its length
        // minus one: a chunk of 1000 bytes would read 0-999. The raw server's whole answer ends
        // the reuse before a hash can be compared, so there the general reason applies.
        var fallback = row == ReuseRow.LyingChunkHash && server == Origin.Ranges
            ? $"the chunk at bytes 0-{ChunkIndex.Build(new MemoryStream(now)).Chunks[0].Length - 1} does not match the chunk index"
            : FallbackOf(row, server, origin.Base);
        Assert.Equal(fallback, reuse.Fallback);
        if (fallback is null)
        {
            // Only the index and the chunks the cached copy lacks came, as ranges.
            Assert.Equal(now.Length, reuse.ReusedBytes + reuse.FetchedBytes);
            Assert.Equal(index.Length + reuse.FetchedBytes, sent);
            Assert.Equal(sent, batch.BytesFetched);
            // The first request is for the index and carries no range. For a shrunk file nothing
            // follows it, and the check passes on an empty list.
            Assert.All(seen.Skip(1), r => Assert.Equal(206, r.Status));
            if (row == ReuseRow.NothingInCommon)
            {
                Assert.Equal(now.Length, reuse.FetchedBytes);
            }
            else
            {
                Assert.True(reuse.FetchedBytes <= MostFetched(row), $"{reuse.FetchedBytes} bytes fetched");
                // A second limit that counts the index too: for the grown file, 3,645,728 bytes
                // long, fewer than 911,432 bytes may be sent.
                Assert.True(sent < now.Length / 4, $"{sent} bytes sent");
            }

            return;
        }

        // The whole file, once, after whatever the reuse cost before it was given up.
        Assert.Equal(0, reuse.ReusedBytes);
        // The request without a Range header is the fallback itself; a second one would mean the
        // file was fetched whole twice.
        var whole = Assert.Single(seen, r => r.Range is null && r.Target == "/f.bin");
        Assert.Equal((200, (long)now.Length), (whole.Status, whole.Sent));
        // The index comes down once and is not asked for again on falling back. A missing one adds
        // zero to both sides.
        Assert.Equal(index.Length, seen.Where(r => r.Target.EndsWith(ChunkIndex.Suffix, StringComparison.Ordinal)).Sum(r => r.Sent));
        // Allows for a range request answered with the whole file, whose bytes may all be sent
        // before the batch gives up, and then the fallback's own copy.
        Assert.True(sent <= index.Length + (2L * now.Length), $"{sent} bytes sent");
        // Two requests are the index and the whole file, where the reuse fails without a range.
        // Three add one range request, so the first bad answer must stop further ones.
        Assert.Equal(row is ReuseRow.NoIndex or ReuseRow.LyingSize or ReuseRow.LyingChunks ? 2 : 3, seen.Count);
    }

    public enum Interruption
    {
        /// <summary>The server ends a range body short.</summary>
        Cut,

        /// <summary>The batch is disposed (a quit) while a range body is held half-way.</summary>
        Quit,
    }

    /// <summary>
    /// Both ways of stopping leave the same state on disk, so the second half of the test is common
    /// to them; they differ in what the first batch reports.
    /// </summary>
    [Theory]
    [InlineData(Interruption.Cut)]
    [InlineData(Interruption.Quit)]
    public async Task An_assembly_cut_off_mid_range_keeps_its_chunks_and_the_next_start_fetches_only_the_rest(Interruption how)
    {
        const int CutAt = 600_000;
        var old = Content(Big, 80);
        // The first half matches the cached copy and the second is new, which leaves one
        // contiguous stretch to fetch, longer than the cut at 600,000 bytes.
        byte[] now = [.. old[..(Big / 2)], .. Content(Big / 2, 81)];
        var index = Publish("f.bin", now, old);
        await using var origin = await LoopbackOrigin.StartAsync(mCdn);
        var job = ReuseJob(origin, "f.bin", now, old);
        origin.Plan = new OriginPlan { CutAt = CutAt, HoldAtCut = how == Interruption.Quit };
        using (var batch = new FileTransferBatch([job]))
        {
            if (how == Interruption.Cut)
            {
                var events = await RunAsync(batch);
                var failed = events[^1];
                Assert.Equal((FileTransferEventKind.Failed, FileFailureKind.Transfer), (failed.Kind, failed.Failure));
                // The total stays a pattern because it depends on where the chunk boundaries fall
                // around the middle of the file.
                Assert.Matches(@"^bytes \d+-\d+: body cut short: 600000 of \d+ bytes$", failed.Cause);
            }
            else
            {
                var run = batch.RunToEndAsync();
                // BytesFetched includes the index, so its length is added; without this wait the
                // quit could come before the range had reached the cut.
                await AwaitFetched(batch, index.Length + CutAt);
                batch.Dispose();
                Assert.True(run.EndsWithin(), "the quit did not end the batch");
                // A quit is no failure: the run ends normally and Started remains the only event.
                Assert.Equal([FileTransferEventKind.Started], (await run).Select(e => e.Kind));
            }
        }

        // The assembly stays, without a validator (its chunks are checked one by one), and the cached copy is untouched.
        Assert.Equal([".qel-f.bin.part", "f.bin"], CacheFiles());
        Assert.Equal(old, File.ReadAllBytes(job.TargetPath!));
        var first = origin.Seen;
        var probe = first.Single(r => r.Range is not null);
        // Both ends of a byte range are inclusive, hence the + 1: bytes=100-199 is 100 bytes.
        var bounds = probe.Range!["bytes=".Length..].Split('-').Select(long.Parse).ToArray();
        var missing = bounds[1] - bounds[0] + 1;

        origin.Plan = new OriginPlan();
        using (var batch = new FileTransferBatch([job]))
        {
            var events = await RunAsync(batch);
            Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
            var reuse = events[^1].Reuse!;
            Assert.Null(reuse.Fallback);
            Assert.Equal(now.Length, reuse.ReusedBytes + reuse.FetchedBytes);

            // The chunks that came whole before the cut are kept; the one it fell in comes again.
            var again = origin.Seen.Skip(first.Count).ToList();
            // The second start asks for the index afresh, so its bytes count again beside the
            // chunks still missing.
            Assert.Equal(index.Length + reuse.FetchedBytes, again.Sum(r => r.Sent));
            // If 1,600,000 bytes were missing, at least 1,000,000 must come again, and at most one
            // largest chunk more, for the chunk the cut fell in.
            Assert.InRange(reuse.FetchedBytes, missing - CutAt, missing - CutAt + ContentChunker.MaxSize);
        }

        Assert.True(now.AsSpan().SequenceEqual(File.ReadAllBytes(job.TargetPath!)), "the file differs from the new version");
        Assert.Equal(["f.bin"], CacheFiles());
    }

    /// <summary>
    /// Holding requests at the server until three are out proves that the slots fill; the peak the
    /// server saw proves that the limit holds.
    /// </summary>
    [Fact]
    public async Task Ranges_take_free_transfer_slots_side_by_side_and_never_pass_the_batch_s_limit()
    {
        const int Cap = 3;
        var old = Content(Big, 90);
        var now = old.ToArray();
        // The offsets are the middles of eight equal parts, 196,608, 589,824 and so on, 393,216
        // bytes apart.
        for (var i = 0; i < 8; i++)
        {
            // Changes far apart: one range each.
            Content(2000, 91 + i).CopyTo(now, (Big / 8 * i) + (Big / 16));
        }

        Publish("f.bin", now, old);
        // A plain file without an index takes a slot as well, so the ranges and an ordinary
        // transfer have to share one limit.
        var plain = Content(Size, 99);
        File.WriteAllBytes(Path.Combine(mCdn, "g.bin"), plain);
        await using var origin = await LoopbackOrigin.StartAsync(mCdn);
        var held = 0;
        var probed = 0;
        var full = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // The probe goes alone; after it, every request is held until the batch has as many out as it may.
        origin.Plan = new OriginPlan
        {
            Before = async (path, range) =>
            {
                // Exchange returns the earlier value, so just one range request finds 0 and
                // passes. The null test stands before it so that the request for g.bin does not
                // use up that turn.
                if (path.EndsWith(ChunkIndex.Suffix, StringComparison.Ordinal) || (range is not null && Interlocked.Exchange(ref probed, 1) == 0))
                {
                    return;
                }

                // The third held request opens the gate for good; later ones find the task
                // completed and go straight on.
                if (Interlocked.Increment(ref held) == Cap)
                {
                    full.TrySetResult();
                }

                await full.Task.WaitAsync(TimeSpan.FromSeconds(30));
            },
        };
        var jobs = new[] { ReuseJob(origin, "f.bin", now, old), Job(origin.Base + "g.bin", "g.bin", plain) };
        using var batch = new FileTransferBatch(jobs, new FileTransferOptions { MaxTransfers = Cap });
        var events = await RunAsync(batch);

        Assert.Equal([0, 1], events.Where(e => e.Kind == FileTransferEventKind.Completed).Select(e => e.Index));
        Assert.True(now.AsSpan().SequenceEqual(File.ReadAllBytes(jobs[0].TargetPath!)), "the file differs from the new version");
        Assert.Equal(plain, File.ReadAllBytes(jobs[1].TargetPath!));
        Assert.True(full.Task.IsCompletedSuccessfully, "the batch never had as many requests out as it may");
        // Equality checks both sides: three requests were in flight at once, and no fourth was.
        Assert.Equal(Cap, origin.PeakInFlight);
        // A changed stretch may touch more than one chunk, so eight is the least number of ranges
        // and not an exact one.
        Assert.True(origin.Seen.Count(r => r.Range is not null) >= 8, "the changes did not come as ranges of their own");
        Assert.Null(events.Single(e => e.Index == 0 && e.Kind == FileTransferEventKind.Completed).Reuse!.Fallback);
    }

    /// <summary>How a scripted server answers the range requests of an assembly.</summary>
    public enum RangeAnswer
    {
        OtherSpan,
        Compressed,
        Stalled,
    }

    /// <summary>
    /// The scripted server gives the index and the whole file correctly and spoils only the range
    /// answers, so the outcome depends on how the batch judges those.
    /// </summary>
    [Theory]
    [InlineData(RangeAnswer.OtherSpan)]
    [InlineData(RangeAnswer.Compressed)]
    [InlineData(RangeAnswer.Stalled)]
    public async Task A_range_answered_otherwise_than_asked_fetches_the_file_whole_and_a_stalled_one_fails_as_any_transfer(RangeAnswer answer)
    {
        var (old, now) = Versions(ReuseRow.MiddleChanged, 95);
        var index = Publish("f.bin", now, old);
        // The clock moves only when the test advances it, so the 120 s limit is reached without
        // waiting in real time.
        var time = new FakeTimeProvider();
        using var server = LoopbackOrigin.Raw(async x =>
        {
            if (x.Path.EndsWith(ChunkIndex.Suffix, StringComparison.Ordinal))
            {
                await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {index.Length}\nConnection: close\n\n");
                await x.WriteAsync(index);
                return;
            }

            if (!x.Headers.TryGetValue("Range", out var range))
            {
                await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {now.Length}\nConnection: close\n\n");
                await x.WriteAsync(now);
                return;
            }

            var bounds = range["bytes=".Length..].Split('-').Select(int.Parse).ToArray();
            var part = now.AsMemory(bounds[0], bounds[1] - bounds[0] + 1);
            switch (answer)
            {
                // Length, header and body agree with one another; the start at 0 instead of the
                // offset asked for is the only sign that the bytes belong elsewhere.
                case RangeAnswer.OtherSpan:
                    await x.WriteAsync($"HTTP/1.1 206 Partial Content\nContent-Range: bytes 0-{part.Length - 1}/{now.Length}\nContent-Length: {part.Length}\nConnection: close\n\n");
                    await x.WriteAsync(now.AsMemory(0, part.Length));
                    break;
                case RangeAnswer.Compressed:
                    var packed = new MemoryStream();
                    // The gzip stream must be closed before the length is read, as closing writes
                    // its last bytes; leaveOpen keeps the memory stream usable afterwards.
                    using (var z = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                    {
                        z.Write(part.Span);
                    }

                    await x.WriteAsync($"HTTP/1.1 206 Partial Content\nContent-Range: bytes {range["bytes=".Length..]}/{now.Length}\nContent-Encoding: gzip\nContent-Length: {packed.Length}\nConnection: close\n\n");
                    await x.WriteAsync(packed.ToArray());
                    break;
                // Promises the full part, sends half and keeps the connection open, so neither an
                // end nor an error tells the client that nothing more will come.
                default:
                    await x.WriteAsync($"HTTP/1.1 206 Partial Content\nContent-Range: bytes {range["bytes=".Length..]}/{now.Length}\nContent-Length: {part.Length}\n\n");
                    await x.WriteAsync(part[..(part.Length / 2)]);
                    await x.HoldAsync();
                    break;
            }
        });
        var job = Job(server.Url("f.bin"), "f.bin", now) with { IndexLocation = server.Url("f.bin" + ChunkIndex.Suffix) };
        File.WriteAllBytes(job.TargetPath!, old);
        using var batch = new FileTransferBatch([job], new FileTransferOptions { Time = time });
        var run = batch.RunToEndAsync();
        if (answer == RangeAnswer.Stalled)
        {
            // Bytes beyond the index show that the range body has begun; the clock may move only
            // then, or the limit would be measured from an earlier moment.
            await Polling.RunUntil(() => server.Paths.Count == 2 && batch.BytesFetched > index.Length, TimeSpan.FromSeconds(30), "half the range to arrive");
            time.Advance(TimeSpan.FromSeconds(119));
            Assert.False(run.IsCompleted);
            time.Advance(TimeSpan.FromSeconds(1));
            Assert.True(run.EndsWithin(), "the stall did not end the batch");
            AssertFailed(await run, 0, FileFailureKind.Transfer, "no byte for 120 s");
            // The assembly is kept without a tag file and the cached version stays in place. There
            // was no fallback either, since a stall says nothing against the reuse.
            Assert.Equal([".qel-f.bin.part", "f.bin"], CacheFiles());
            return;
        }

        Assert.True(run.EndsWithin(), "the batch did not end");
        var events = await run;
        Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
        Assert.True(now.AsSpan().SequenceEqual(File.ReadAllBytes(job.TargetPath!)), "the file differs from the new version");
        Assert.Equal(["f.bin"], CacheFiles());
        Assert.StartsWith(answer == RangeAnswer.Compressed ? "the server answers a range request compressed" : "the server answers a request for bytes ", events[^1].Reuse!.Fallback, StringComparison.Ordinal);
        // The order shows the path taken: the index, one range that was refused, then the whole
        // file.
        Assert.Equal(["f.bin.qci", "f.bin", "f.bin"], server.Paths);
    }
}
