/*
 * Runs file transfer batches against loopback servers and checks the events, the files left in the
 * cache folder and the requests the server saw. Each test writes or scripts what the server sends,
 * describes the file with Job, and runs it to the end through RunAsync or drives a batch by hand
 * where timing matters. Many tests run two batches over the same paths: the first leaves a partial
 * file and its validator, and the second must resume from them or start over. Time limits run on a
 * fake clock that is advanced only after the expected bytes have arrived. The other half of the
 * class adds reuse of cached chunks and relies on the folders and helpers here.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Qel.Tests;

namespace Qel.Patching.Tests;

/// <summary>A batch of file transfers driven directly against loopback servers: stalls, cuts, resumes and failures part-way down the list.</summary>
public sealed partial class FileTransferBatchTests : IDisposable
{
    /// <summary>
    /// Several test rows spell out figures derived from this and from Cut, such as 199999, 201024
    /// and 120000, so a change here has to be carried into those strings.
    /// </summary>
    private const int Size = 200_000;
    /// <summary>
    /// 120,000 bytes, which leaves 80,000 for a resume. The multiplication comes first to keep the
    /// integer division exact.
    /// </summary>
    private const int Cut = Size * 6 / 10;

    /// <summary>
    /// Created by the field initialiser, before the constructor body makes the two subfolders in
    /// it. xUnit builds a new instance for each test case, so cases do not share files.
    /// </summary>
    private readonly TempFolder mDir = new("qel-batch-");
    private readonly string mCdn;
    private readonly string mCache;

    public FileTransferBatchTests()
    {
        mCdn = Directory.CreateDirectory(Path.Combine(mDir.Path, "cdn")).FullName;
        mCache = Directory.CreateDirectory(Path.Combine(mDir.Path, "cache")).FullName;
    }

    public void Dispose()
    {
        mDir.Dispose();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, and different seeds give files that differ,
    /// which lets a test tell by content which version it received.
    /// </summary>
    private static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Size and digest are taken from the content, so by default the list tells the truth; passing
    /// a digest makes it lie. The partial sits beside its target under a name derived from it,
    /// which is why a second job for the same name finds what the first one left.
    /// </summary>
    private FileJob Job(string location, string name, byte[] content, byte[]? digest = null) =>
        new(location, content.Length, digest ?? SHA256.HashData(content))
        {
            TargetPath = Path.Combine(mCache, name),
            PartialPath = Path.Combine(mCache, ".qel-" + name + ".part"),
        };

    /// <summary>The cache folder's file names, in order.</summary>
    private string[] CacheFiles() => [.. Directory.EnumerateFiles(mCache).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// The batch is disposed before the events are returned, so callers inspect the cache folder
    /// after it has let go of its files.
    /// </summary>
    private static async Task<IReadOnlyList<FileTransferEvent>> RunAsync(FileJob job)
    {
        using var batch = new FileTransferBatch([job]);
        var run = batch.RunToEndAsync();
        Assert.True(run.EndsWithin(), "the batch did not end");
        return await run;
    }

    /// <summary>
    /// The failure must be the last event: nothing may be reported after it, not even the
    /// completion of another file.
    /// </summary>
    private static void AssertFailed(IReadOnlyList<FileTransferEvent> events, int index, FileFailureKind kind, string cause)
    {
        var last = events[^1];
        Assert.Equal(FileTransferEventKind.Failed, last.Kind);
        Assert.Equal(index, last.Index);
        Assert.Equal(kind, last.Failure);
        Assert.Equal(cause, last.Cause);
    }

    /// <summary>How the origin answers the batch after the one it cut short.</summary>
    public enum Second
    {
        /// <summary>
        /// With ResumesByDate the origin sends no ETag, so the modification date has to serve as
        /// the validator. In the last two cases the whole file is expected, once because Range is
        /// ignored and once because the validator no longer matches.
        /// </summary>
        Resumes,
        ResumesByDate,
        IgnoresRange,
        FileChanged,
    }

    /// <summary>
    /// The first batch is cut at 120,000 bytes and leaves a partial with its tag; the second must
    /// offer both to the server and accept either a 206 with the rest or a 200 with everything.
    /// </summary>
    [Theory]
    [InlineData(Second.Resumes)]
    [InlineData(Second.ResumesByDate)]
    [InlineData(Second.IgnoresRange)]
    [InlineData(Second.FileChanged)]
    public async Task A_file_cut_short_is_fetched_on_from_where_it_stopped_unless_the_server_answers_whole(Second second)
    {
        var content = Content(Size, 1);
        var source = Path.Combine(mCdn, "f.bin");
        File.WriteAllBytes(source, content);
        // A fixed date makes the Last-Modified text predictable for the tag file, and gives the
        // FileChanged case a value to move away from.
        File.SetLastWriteTimeUtc(source, new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        await using var origin = await LoopbackOrigin.StartAsync(mCdn);
        var job = Job(origin.Base + "f.bin", "f.bin", content);

        origin.Plan = new OriginPlan { CutAt = Cut, NoETag = second == Second.ResumesByDate };
        var first = await RunAsync(job);
        AssertFailed(first, 0, FileFailureKind.Transfer, $"body cut short: {Cut} of {Size} bytes");
        Assert.Equal([".qel-f.bin.part", ".qel-f.bin.part.tag"], CacheFiles());
        Assert.Equal(Cut, new FileInfo(job.PartialPath!).Length);
        var sent = origin.Seen.Single();
        var tag = File.ReadAllText(FileJob.TagPathFor(job.PartialPath!));
        // The ETag is stored when there is one, otherwise the date in HTTP form, word for word as
        // the server sent it.
        Assert.Equal(second == Second.ResumesByDate ? "Wed, 01 Jan 2025 00:00:00 GMT" : sent.ETag, tag);

        if (second == Second.FileChanged)
        {
            // The same bytes under a new validator: the server cannot vouch that the kept part belongs to them.
            File.SetLastWriteTimeUtc(source, new DateTime(2025, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        }

        // The ETag stays suppressed for the date case, so that both answers identify the file in
        // the same way.
        origin.Plan = new OriginPlan { IgnoreRange = second == Second.IgnoresRange, NoETag = second == Second.ResumesByDate };
        var again = await RunAsync(job);
        Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], again.Select(e => e.Kind));
        Assert.Equal(content, File.ReadAllBytes(job.TargetPath!));
        Assert.Equal(["f.bin"], CacheFiles());

        var resumed = origin.Seen[1];
        Assert.Equal($"bytes={Cut}-", resumed.Range);
        // If-Range carries the stored tag, so the server itself decides: the rest if the file is
        // still the same, the whole file if not.
        Assert.Equal(tag, resumed.IfRange);
        var whole = second is Second.IgnoresRange or Second.FileChanged;
        Assert.Equal(whole ? 200 : 206, resumed.Status);
        // A true resume sends 200,000 - 120,000 = 80,000 bytes; a whole answer sends all 200,000
        // and the kept part is discarded.
        Assert.Equal(whole ? Size : Size - Cut, resumed.Sent);
        Assert.Equal(2, origin.Seen.Count);
    }

    /// <summary>Waits (in real time, bounded) until the batch has received <paramref name="bytes"/>, so a clock step comes after them.</summary>
    private static Task AwaitFetched(FileTransferBatch batch, long bytes) =>
        Polling.RunUntil(() => batch.BytesFetched >= bytes, TimeSpan.FromSeconds(30), $"{bytes} bytes to arrive");

    /// <summary>
    /// Shows that the limit applies to the silence between bytes and not to the length of the
    /// transfer.
    /// </summary>
    [Fact]
    public async Task A_body_that_keeps_flowing_completes_however_long_it_takes()
    {
        var content = Content(50_000, 2);
        var time = new FakeTimeProvider();
        var chunks = new SemaphoreSlim(0);
        const int Chunks = 5;
        using var server = LoopbackOrigin.Raw(async x =>
        {
            await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {content.Length}\nConnection: close\n\n");
            for (var i = 0; i < Chunks; i++)
            {
                await chunks.WaitAsync(x.Token);
                // Sends 10,000 bytes per permit. The length must divide evenly by Chunks, or the
                // tail would stay unsent and the body would end short.
                await x.WriteAsync(content.AsMemory(i * content.Length / Chunks, content.Length / Chunks));
            }
        });
        var job = Job(server.Url("slow.bin"), "slow.bin", content);
        using var batch = new FileTransferBatch([job], new FileTransferOptions { Time = time });
        var run = batch.RunToEndAsync();

        // A chunk, then a minute without one, five times over: 300 s in all, never 120 s in a row.
        for (var i = 0; i < Chunks; i++)
        {
            // The order matters: release, wait for arrival, then advance. Were the clock moved
            // before the bytes came in, two silent minutes could add up to 120 s and end the
            // batch.
            chunks.Release();
            await AwaitFetched(batch, (i + 1L) * content.Length / Chunks);
            time.Advance(TimeSpan.FromSeconds(60));
        }

        Assert.True(run.EndsWithin(), "the batch did not end");
        var events = await run;
        Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
        Assert.Equal(content, File.ReadAllBytes(job.TargetPath!));
        Assert.Equal(["slow.bin"], CacheFiles());
    }

    /// <summary>
    /// Null stands for a server that sends nothing at all and an empty string for a head without a
    /// validator. A weak ETag counts as none, because If-Range needs a strong one and the kept
    /// bytes could not be resumed.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("ETag: \"v1\"", true)]
    [InlineData("Last-Modified: Wed, 01 Jan 2025 00:00:00 GMT", true)]
    [InlineData("ETag: W/\"v1\"", false)]
    public async Task A_body_that_stops_fails_after_120_s_without_a_byte_and_keeps_its_part_only_with_a_strong_validator(string? validator, bool kept)
    {
        var content = Content(Size, 3);
        var time = new FakeTimeProvider();
        using var server = LoopbackOrigin.Raw(async x =>
        {
            if (validator is not null)
            {
                // A validator brings its own line end and the last newline makes the blank line
                // that closes the head; an empty one must add nothing, or the head would end one
                // line early.
                await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {Size}\n{validator}{(validator.Length > 0 ? "\n" : "")}\n");
                await x.WriteAsync(content.AsMemory(0, Cut));
            }

            await x.HoldAsync();
        });
        var job = Job(server.Url("held.bin"), "held.bin", content);
        using var batch = new FileTransferBatch([job], new FileTransferOptions { Time = time });
        var run = batch.RunToEndAsync();
        if (validator is null)
        {
            // Not even an answer's head: the same limit applies to the wait for it.
            await Polling.RunUntil(() => server.Paths.Count == 1, TimeSpan.FromSeconds(30));
        }
        else
        {
            await AwaitFetched(batch, Cut);
        }

        // Stepping to 119 s and then to 120 s pins the limit from both sides: still running at the
        // first, failed at the second.
        time.Advance(TimeSpan.FromSeconds(119));
        Assert.False(run.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(run.EndsWithin(), "the stall did not end the batch");
        AssertFailed(await run, 0, FileFailureKind.Transfer, "no byte for 120 s");
        // Failing is not enough; the held connection must be closed too, which the server notices
        // a little later, hence the wait.
        await Polling.RunUntil(() => server.Closed.Count == 1, TimeSpan.FromSeconds(30), "the connection to close");
        Assert.Equal(kept ? [".qel-held.bin.part", ".qel-held.bin.part.tag"] : [], CacheFiles());
        if (kept && validator is not null)
        {
            Assert.Equal(content[..Cut], File.ReadAllBytes(job.PartialPath!));
            // The slice skips the colon and the space after it: in ETag: "v1" the colon is at 4,
            // so the value starts at 6, quotes included.
            Assert.Equal(validator[(validator.IndexOf(':', StringComparison.Ordinal) + 2)..], File.ReadAllText(FileJob.TagPathFor(job.PartialPath!)));
        }
    }

    /// <summary>A first batch whose answer the origin cuts at 60%, leaving the partial and its validator.</summary>
    private async Task CutFirstAsync(LoopbackOrigin origin, FileJob job)
    {
        // The plan is set back to an empty one at the end, so a test that calls this must set any
        // special behaviour for its second batch afterwards.
        origin.Plan = new OriginPlan { CutAt = Cut };
        AssertFailed(await RunAsync(job), 0, FileFailureKind.Transfer, $"body cut short: {Cut} of {Size} bytes");
        Assert.Equal(Cut, new FileInfo(job.PartialPath!).Length);
        origin.Plan = new OriginPlan();
    }

    /// <summary>
    /// The digest decides, not the tag: a partial of full length with the right digest needs no
    /// request with or without a validator, and a corrupt one is fetched once from the beginning.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(true, true, 1)]
    public async Task A_complete_partial_is_moved_into_place_without_a_request_when_its_digest_matches(bool corrupt, bool withTag, int requests)
    {
        var content = Content(Size, 4);
        File.WriteAllBytes(Path.Combine(mCdn, "f.bin"), content);
        await using var origin = await LoopbackOrigin.StartAsync(mCdn);
        var job = Job(origin.Base + "f.bin", "f.bin", content);

        // All the bytes, as a kill between the last byte and the move into place leaves them.
        var kept = content.ToArray();
        if (corrupt)
        {
            // One flipped bit leaves the length right, so only the digest can show the damage.
            kept[Size / 2] ^= 0x20;
        }

        File.WriteAllBytes(job.PartialPath!, kept);
        if (withTag)
        {
            // This is not the validator the origin gives. It must neither hinder a good partial
            // nor lead to a range request for a corrupt one, which has no bytes left to ask for.
            File.WriteAllText(FileJob.TagPathFor(job.PartialPath!), "\"old\"");
        }

        var events = await RunAsync(job);
        Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
        Assert.Equal(content, File.ReadAllBytes(job.TargetPath!));
        Assert.Equal(["f.bin"], CacheFiles());
        Assert.Equal(requests, origin.Seen.Count);
        // Passes on an empty list where no request was expected; in the corrupt case it demands
        // that the one request asks for the whole file.
        Assert.All(origin.Seen, r => Assert.Null(r.Range));
    }

    /// <summary>
    /// The server resumes in good faith, as its file has not changed, so the damage shows only when
    /// the digest of the joined file is taken. One whole fetch must then put it right.
    /// </summary>
    [Fact]
    public async Task A_resumed_file_whose_kept_bytes_were_damaged_on_disk_is_fetched_whole_once_more()
    {
        var content = Content(Size, 5);
        File.WriteAllBytes(Path.Combine(mCdn, "f.bin"), content);
        await using var origin = await LoopbackOrigin.StartAsync(mCdn);
        var job = Job(origin.Base + "f.bin", "f.bin", content);
        await CutFirstAsync(origin, job);
        using (var partial = File.OpenWrite(job.PartialPath!))
        {
            partial.Position = 1000;
            // The complement of a byte differs from it whatever its value, so the damage is
            // certain. Offset 1000 lies well inside the 120,000 kept bytes.
            partial.WriteByte((byte)~content[1000]);
        }

        var events = await RunAsync(job);
        Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
        Assert.Equal(content, File.ReadAllBytes(job.TargetPath!));
        Assert.Equal(["f.bin"], CacheFiles());
        // After the cut request come two more: a range answered with 206 and 80,000 bytes, then a
        // request without a range answered with 200 and all 200,000.
        Assert.Equal([(Cut, 206, Size - Cut), (0L, 200, Size)], origin.Seen.Skip(1).Select(r => (r.Range is null ? 0L : Cut, r.Status, r.Sent)));
    }

    /// <summary>
    /// The server's file is sound and the listed digest belongs to other bytes, so no number of
    /// fetches can satisfy it and the batch has to stop with a digest failure.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_whole_file_with_another_digest_fails_as_a_digest_fault_and_leaves_nothing(bool resumed)
    {
        var content = Content(Size, 6);
        File.WriteAllBytes(Path.Combine(mCdn, "f.bin"), content);
        await using var origin = await LoopbackOrigin.StartAsync(mCdn);
        var listed = SHA256.HashData(Content(Size, 7));
        var job = Job(origin.Base + "f.bin", "f.bin", content, listed);
        if (resumed)
        {
            await CutFirstAsync(origin, job);
        }

        var events = await RunAsync(job);
        // The cause gives the digest found first and the listed one second, both in lower-case
        // hex.
        AssertFailed(events, 0, FileFailureKind.Digest, $"digest {Convert.ToHexStringLower(SHA256.HashData(content))}, list says {Convert.ToHexStringLower(listed)}");
        // Bytes with the wrong digest are worthless to a later start, so neither the partial nor
        // its tag may stay.
        Assert.Empty(CacheFiles());

        // A resume that does not add up is not yet the file's fault: the whole file once more decides.
        Assert.Equal(resumed ? [206, 200] : [200], origin.Seen.Skip(resumed ? 1 : 0).Select(r => r.Status));
    }

    /// <summary>
    /// The rows are a 206 for the span from 0 instead of 120,000, a refusal with 416, and the right
    /// span in a compressed coding. None can be appended to the kept bytes, so the file must come
    /// again from the start.
    /// </summary>
    [Theory]
    [InlineData("206 Partial Content", "bytes 0-199999/200000", Size, "")]
    [InlineData("416 Range Not Satisfiable", "bytes */200000", 0, "")]
    [InlineData("206 Partial Content", "bytes 120000-199999/200000", Size - Cut, "Content-Encoding: gzip\n")]
    public async Task A_range_the_server_will_not_give_as_asked_starts_the_file_over(string status, string contentRange, int length, string coding)
    {
        var content = Content(Size, 10);
        // Makes the first answer without a range stop at 120,000 bytes although its head promises
        // 200,000; the handler clears it afterwards, so the later whole request gets the full
        // body.
        var cut = true;
        // Filled by the server's handler while the test runs, hence a concurrent collection.
        var rangeAccepts = new ConcurrentQueue<string>();
        using var server = LoopbackOrigin.Raw(async x =>
        {
            if (x.Headers.ContainsKey("Range"))
            {
                // A range of a compressed body is a range of bytes the kept ones never were.
                rangeAccepts.Enqueue(x.Headers.GetValueOrDefault("Accept-Encoding", ""));
                await x.WriteAsync($"HTTP/1.1 {status}\nContent-Range: {contentRange}\nContent-Length: {length}\n{coding}ETag: \"r\"\nConnection: close\n\n");
                await x.WriteAsync(content.AsMemory(0, length));
                return;
            }

            await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {Size}\nETag: \"r\"\nConnection: close\n\n");
            await x.WriteAsync(content.AsMemory(0, cut ? Cut : Size));
            cut = false;
        });
        var job = Job(server.Url("f.bin"), "f.bin", content);
        AssertFailed(await RunAsync(job), 0, FileFailureKind.Transfer, $"body cut short: {Cut} of {Size} bytes");

        var events = await RunAsync(job);
        Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
        Assert.Equal(content, File.ReadAllBytes(job.TargetPath!));
        Assert.Equal(["f.bin"], CacheFiles());
        // The cut transfer, the range that was not given as asked, and the whole file.
        Assert.Equal(3, server.Paths.Count);
        // One range request was made, and it asked for an uncompressed body.
        Assert.Equal(["identity"], rangeAccepts);
    }

    /// <summary>
    /// The second of three files downloads correctly but its place is taken by a folder that is not
    /// empty. The failure comes at the move, after the first file is in place, and must keep the
    /// third from appearing.
    /// </summary>
    [Fact]
    public async Task A_file_that_cannot_be_moved_into_place_fails_as_a_write_fault_and_later_files_are_dropped()
    {
        var contents = Enumerable.Range(0, 3).Select(i => Content(20_000, 50 + i)).ToArray();
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllBytes(Path.Combine(mCdn, $"f{i}.bin"), contents[i]);
        }

        await using var origin = await LoopbackOrigin.StartAsync(mCdn);
        var jobs = Enumerable.Range(0, 3).Select(i => Job(origin.Base + $"f{i}.bin", $"f{i}.bin", contents[i])).ToList();

        // A folder with a file in it where the second file goes.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(jobs[1].TargetPath!).FullName, "keep"), "x");
        // Three slots let the third file be under way, or even finished, when the second fails.
        using var batch = new FileTransferBatch(jobs, new FileTransferOptions { MaxTransfers = 3 });
        var events = await batch.RunToEndAsync();

        var last = events[^1];
        Assert.Equal((FileTransferEventKind.Failed, 1, FileFailureKind.Write), (last.Kind, last.Index, last.Failure));
        Assert.Equal([0], events.Where(e => e.Kind == FileTransferEventKind.Completed).Select(e => e.Index));
        // The blocking folder is not listed, because CacheFiles returns files only; what the check
        // rules out is a leftover partial or the third file.
        Assert.Equal(["f0.bin"], CacheFiles());
        Assert.Equal(contents[0], File.ReadAllBytes(jobs[0].TargetPath!));
    }

    /// <summary>Where a link in the cache stands, leading to a folder outside it that holds a file of the same name.</summary>
    public enum LinkAt
    {
        Folder,
        Target,
        Partial,
        Validator,
    }

    /// <summary>
    /// With the folder itself a link, the batch must refuse before asking the server. With a link
    /// in place of one of the files, it must replace the link and leave the file it points to
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(LinkAt.Folder)]
    [InlineData(LinkAt.Target)]
    [InlineData(LinkAt.Partial)]
    [InlineData(LinkAt.Validator)]
    public async Task A_link_in_the_cache_never_leads_a_write_outside_it(LinkAt at)
    {
        var content = Content(Size, 60);
        File.WriteAllBytes(Path.Combine(mCdn, "x.bin"), content);
        var outside = Directory.CreateDirectory(Path.Combine(mDir.Path, "outside")).FullName;
        // Has the name of the transferred file, so a write that followed a linked folder would
        // land exactly on it.
        var victim = Path.Combine(outside, "x.bin");
        byte[] old = [1, 2, 3];
        File.WriteAllBytes(victim, old);
        await using var origin = await LoopbackOrigin.StartAsync(mCdn);
        var sub = Path.Combine(mCache, "sub");
        // Built without the Job helper, because the paths lie in a subfolder and CacheRoot must be
        // set for the folders below it to be checked.
        var job = new FileJob(origin.Base + "x.bin", Size, SHA256.HashData(content))
        {
            TargetPath = Path.Combine(sub, "x.bin"),
            PartialPath = Path.Combine(sub, ".qel-x.part"),
            CacheRoot = mCache,
        };
        // Here the subfolder must not exist yet, since the link takes its name; in the other cases
        // it is a real folder with the link inside.
        if (at == LinkAt.Folder)
        {
            Directory.CreateSymbolicLink(sub, outside);
        }
        else
        {
            Directory.CreateDirectory(sub);
            var link = at switch { LinkAt.Target => job.TargetPath, LinkAt.Partial => job.PartialPath, _ => FileJob.TagPathFor(job.PartialPath) };
            File.CreateSymbolicLink(link, victim);
            if (at == LinkAt.Partial)
            {
                // A validator beside it, so the partial reads as one to resume.
                File.WriteAllText(FileJob.TagPathFor(job.PartialPath), "\"v1\"");
            }
        }

        var events = await RunAsync(job);
        // The bytes catch a write through the link, and the file list on the next line catches a
        // new file made beside the victim.
        Assert.Equal(old, File.ReadAllBytes(victim));
        Assert.Equal(["x.bin"], Directory.GetFiles(outside).Select(Path.GetFileName));
        if (at == LinkAt.Folder)
        {
            // Refused before a request: the bytes would have had nowhere to go.
            AssertFailed(events, 0, FileFailureKind.Write, "link in the cache path");
            Assert.Empty(origin.Seen);
            return;
        }

        Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
        // The target must have become a file of its own; if the link were still there, reading
        // through it could show the right bytes in the wrong place.
        Assert.Equal(FileKind.Regular, DiskPaths.KindOf(job.TargetPath));
        Assert.Equal(content, File.ReadAllBytes(job.TargetPath));
        Assert.Equal(["x.bin"], Directory.GetFiles(sub).Select(Path.GetFileName));
        // Matters for the linked partial: despite the validator beside it, the batch must not
        // resume from bytes that lie outside the cache.
        Assert.All(origin.Seen, r => Assert.Null(r.Range));
    }

    /// <summary>
    /// The folder is genuine when the transfer starts and a link when it ends, so a check made only
    /// at the start would miss it; the path has to be checked again when the file is moved into
    /// place.
    /// </summary>
    [Fact]
    public async Task A_folder_swapped_for_a_link_during_the_transfer_is_refused_at_the_move()
    {
        var content = Content(Size, 61);
        var outside = Directory.CreateDirectory(Path.Combine(mDir.Path, "outside")).FullName;
        var sub = Directory.CreateDirectory(Path.Combine(mCache, "sub")).FullName;
        using var server = LoopbackOrigin.Raw(async x =>
        {
            await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {Size}\nConnection: close\n\n");
            await x.WriteAsync(content.AsMemory(0, Cut));

            // Once every byte so far is in the partial, the folder goes and a link to the outside takes its place.
            var partial = new FileInfo(Path.Combine(sub, ".qel-x.part"));
            await Polling.RunUntil(() => { partial.Refresh(); return partial.Exists && partial.Length == Cut; }, TimeSpan.FromSeconds(30));
            Directory.Move(sub, sub + ".real");
            Directory.CreateSymbolicLink(sub, outside);
            // The rest is sent only after the swap, so the transfer cannot reach its move while
            // the real folder is still there.
            await x.WriteAsync(content.AsMemory(Cut));
        });
        var job = new FileJob(server.Url("x.bin"), Size, SHA256.HashData(content))
        {
            TargetPath = Path.Combine(sub, "x.bin"),
            PartialPath = Path.Combine(sub, ".qel-x.part"),
            CacheRoot = mCache,
        };

        AssertFailed(await RunAsync(job), 0, FileFailureKind.Write, "link in the cache path");
        Assert.Empty(Directory.GetFiles(outside));
    }

    /// <summary>
    /// Opening a fifo for reading blocks until something opens it for writing, and nothing does
    /// here. The kind of file has to be checked first, or the batch would hang.
    /// </summary>
    [Fact]
    public async Task A_source_file_that_is_a_fifo_fails_at_once()
    {
        var fifo = SpecialFiles.Fifo(Path.Combine(mCdn, "x.bin"));
        var events = await RunAsync(Job(new Uri(fifo).AbsoluteUri, "x.bin", Content(10, 62)));
        AssertFailed(events, 0, FileFailureKind.Transfer, "not a regular file: " + fifo);
        Assert.Empty(CacheFiles());
    }

    /// <summary>
    /// The target lies in the cache folder while the root names another one. The constructor
    /// throws, so no event is raised and no request is made.
    /// </summary>
    [Fact]
    public void A_target_outside_its_cache_root_is_refused_when_the_batch_is_made()
    {
        var job = Job("file:///x.bin", "x.bin", [1]) with { CacheRoot = Path.Combine(mDir.Path, "elsewhere") };
        Assert.Throws<ArgumentException>(() => new FileTransferBatch([job]));
    }

    /// <summary>
    /// Without a Content-Length the end of the connection is the only end of the body, so the
    /// received count is held against the listed size. A null cause marks the row that succeeds.
    /// </summary>
    [Theory]
    [InlineData(Size, null, FileFailureKind.Transfer)]
    [InlineData(Cut, "body cut short: 120000 of 200000 bytes", FileFailureKind.Transfer)]
    [InlineData(0, "body cut short: 0 of 200000 bytes", FileFailureKind.Transfer)]
    [InlineData(Size + 1, "body passes the listed 200000 bytes", FileFailureKind.Size)]
    public async Task An_http10_body_without_a_length_ends_where_the_connection_closes(int sent, string? cause, FileFailureKind kind)
    {
        // One byte more than the listed size, so that the same array can also serve the row that
        // sends too much.
        var content = Content(Size + 1, 8);
        using var server = LoopbackOrigin.Raw(async x =>
        {
            await x.WriteAsync("HTTP/1.0 200 OK\nContent-Type: application/octet-stream\n\n");
            await x.WriteAsync(content.AsMemory(0, sent));
        });
        var job = Job(server.Url("f.bin"), "f.bin", content[..Size]);
        var events = await RunAsync(job);
        if (cause is null)
        {
            Assert.Equal([FileTransferEventKind.Started, FileTransferEventKind.Completed], events.Select(e => e.Kind));
            Assert.Equal(["f.bin"], CacheFiles());
        }
        else
        {
            // Short of the listed size is the transfer's fault, never the digest's; without a validator nothing is kept.
            AssertFailed(events, 0, kind, cause);
            Assert.Empty(CacheFiles());
        }
    }

    /// <summary>
    /// The cause reads like that of a cut transfer, but the kind is Size: the answer's own
    /// Content-Length disagrees with the list. Even with a strong validator nothing is kept,
    /// because those bytes belong to another file.
    /// </summary>
    [Theory]
    [InlineData(Size + 1024, "body of 201024 bytes is over the listed 200000 bytes")]
    [InlineData(Cut, "body cut short: 120000 of 200000 bytes")]
    [InlineData(0, "body cut short: 0 of 200000 bytes")]
    public async Task A_whole_answer_of_another_size_is_another_file_not_a_cut_and_nothing_of_it_is_kept(int length, string cause)
    {
        // The server says how long its file is and sends all of it, with a validator: a file published under the
        // listed name since, which a patcher walking an older list must tell from a transfer cut off.
        var content = Content(Size + 1024, 9);
        using var server = LoopbackOrigin.Raw(async x =>
        {
            await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {length}\nETag: \"v2\"\nConnection: close\n\n");
            await x.WriteAsync(content.AsMemory(0, length));
        });

        AssertFailed(await RunAsync(Job(server.Url("f.bin"), "f.bin", content[..Size])), 0, FileFailureKind.Size, cause);
        Assert.Empty(CacheFiles());
    }

    /// <summary>
    /// Takes the events queued so far and does not wait for more, so a full list needs a call after
    /// the batch has completed.
    /// </summary>
    private static List<FileTransferEvent> Drain(FileTransferBatch batch)
    {
        var events = new List<FileTransferEvent>();
        while (batch.TryTake(out var e))
        {
            events.Add(e);
        }

        return events;
    }

    /// <summary>
    /// Reads the number between the leading letter and the dot, so f12.bin gives 12; the names the
    /// tests make must keep that form.
    /// </summary>
    private static int IndexOf(string path) => int.Parse(path[1..path.IndexOf('.', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// With eight transfers or with one the visible result must be the same: files 0 to 2 in place,
    /// the failure of file 3 last, and nothing of a later file, although in parallel some of those
    /// are half received.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(1)]
    public async Task A_failure_part_way_down_the_list_ends_the_batch_as_a_walk_would(int transfers)
    {
        const int Files = 12;
        const int Failing = 3;
        const int Half = 10_000;
        var contents = Enumerable.Range(0, Files).Select(i => Content(2 * Half, 20 + i)).ToArray();
        var together = transfers > 1;

        // Together, the files before the failing one are held half-way until it has failed, so they end after it.
        var finishEarlier = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var failNow = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // With one slot the files come one after another, so both gates are opened in advance;
        // otherwise file 0 would wait for a failure that cannot happen before it ends.
        if (!together)
        {
            finishEarlier.SetResult();
            failNow.SetResult();
        }

        using var server = LoopbackOrigin.Raw(async x =>
        {
            var i = IndexOf(x.Path);
            if (i == Failing)
            {
                await failNow.Task.WaitAsync(x.Token);
                await x.WriteAsync("HTTP/1.1 404 Not Found\nContent-Length: 0\nConnection: close\n\n");
                return;
            }

            await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {2 * Half}\nETag: \"f{i}\"\nConnection: close\n\n");
            await x.WriteAsync(contents[i].AsMemory(0, Half));
            // Files after the failing one stop at half and are never completed by the server, so
            // cancelling them is the only way they can end.
            if (i > Failing)
            {
                await x.HoldAsync();
                return;
            }

            await finishEarlier.Task.WaitAsync(x.Token);
            await x.WriteAsync(contents[i].AsMemory(Half));
        });
        var jobs = Enumerable.Range(0, Files).Select(i => Job(server.Url($"f{i}.bin"), $"f{i}.bin", contents[i])).ToList();
        using var batch = new FileTransferBatch(jobs, new FileTransferOptions { MaxTransfers = transfers });
        // Started by hand so that the test can look at Completion while transfers are still
        // running.
        batch.Start();
        if (together)
        {
            // Every other running transfer has its partial and validator on disk before the failure comes.
            var running = Enumerable.Range(0, transfers).Where(i => i != Failing).ToList();
            await Polling.RunUntil(() => running.All(i => File.Exists(FileJob.TagPathFor(jobs[i].PartialPath!))), TimeSpan.FromSeconds(30), "every transfer to start");
            failNow.SetResult();

            // The later ones are cancelled while the earlier ones still run.
            await Polling.RunUntil(() => server.Closed.Count == transfers - Failing - 1, TimeSpan.FromSeconds(30), "the later transfers to be cancelled");
            // With eight slots and file 3 failing, 8 - 3 - 1 = 4 connections close, those of files
            // 4 to 7.
            Assert.Equal(Enumerable.Range(Failing + 1, transfers - Failing - 1), server.Closed.Select(IndexOf).Order());
            // Files 0 to 2 are still held half-way, and the batch must wait for them, as a walk
            // down the list would have finished them before reaching the failure.
            Assert.False(batch.Completion.IsCompleted);
            finishEarlier.SetResult();
        }

        Assert.True(batch.Completion.EndsWithin(), "the batch did not end");
        await batch.Completion;
        var events = Drain(batch);
        AssertFailed(events, Failing, FileFailureKind.Transfer, "HTTP 404 Not Found");
        Assert.Equal(Enumerable.Range(0, Failing), events.Where(e => e.Kind == FileTransferEventKind.Completed).Select(e => e.Index));
        // In parallel the first eight files were started, alone only files 0 to 3. Files 8 to 11
        // must not start even though cancelling freed their slots.
        Assert.Equal(Enumerable.Range(0, together ? transfers : Failing + 1), events.Where(e => e.Kind == FileTransferEventKind.Started).Select(e => e.Index));
        Assert.Single(events, e => e.Kind == FileTransferEventKind.Failed);

        // Exactly the files before the failing one, whole; nothing of any later one, asked for or not.
        Assert.Equal(Enumerable.Range(0, Failing).Select(i => $"f{i}.bin"), CacheFiles());
        for (var i = 0; i < Failing; i++)
        {
            Assert.Equal(contents[i], File.ReadAllBytes(jobs[i].TargetPath!));
        }

        // The server's view agrees with the events: each file that was started was asked for once,
        // with no retry after the failure.
        Assert.Equal(Enumerable.Range(0, together ? transfers : Failing + 1), server.Paths.Select(IndexOf).Order());
    }

    /// <summary>
    /// Files are answered as far out of order as the limit allows, which separates the order in
    /// which transfers finish from the order in which the batch must report them and move them into
    /// place.
    /// </summary>
    [Fact]
    public async Task Transfers_start_and_complete_in_list_order_with_no_more_at_once_than_allowed()
    {
        const int Files = 9;
        const int Cap = 3;
        var contents = Enumerable.Range(0, Files).Select(i => Content(30_000, 40 + i)).ToArray();
        // One gate per file lets the test choose which request is answered next.
        var gates = Enumerable.Range(0, Files).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        using var server = LoopbackOrigin.Raw(async x =>
        {
            var i = IndexOf(x.Path);
            await gates[i].Task.WaitAsync(x.Token);
            await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {contents[i].Length}\nConnection: close\n\n");
            await x.WriteAsync(contents[i]);
        });
        var jobs = Enumerable.Range(0, Files).Select(i => Job(server.Url($"f{i}.bin"), $"f{i}.bin", contents[i])).ToList();
        using var batch = new FileTransferBatch(jobs, new FileTransferOptions { MaxTransfers = Cap });
        batch.Start();

        // Each time the newest request in flight is answered, so the answers come in the order 2, 3, ... 8, 1, 0.
        var released = new List<int>();
        var events = new List<FileTransferEvent>();
        while (released.Count < Files)
        {
            // Each answered file frees one slot, so the requests seen are those answered plus
            // three: 3 at first, 4 after one answer, and no more than 9.
            var asked = Math.Min(released.Count + Cap, Files);
            await Polling.RunUntil(() => server.Paths.Count >= asked, TimeSpan.FromSeconds(30), $"{asked} requests");
            // The wait ends at this number or above it, so the exact comparison is what catches a
            // request beyond the limit.
            Assert.Equal(asked, server.Paths.Count);
            var waiting = server.Paths.Select(IndexOf).Except(released).ToList();
            if (waiting.SequenceEqual([0]))
            {
                // Every other file is verified, yet none is in place before the first.
                await Polling.RunUntil(() => batch.Running == 1, TimeSpan.FromSeconds(30));
                // Drained into the common list, so events taken here are not lost to the final
                // check of the order.
                events.AddRange(Drain(batch));
                Assert.DoesNotContain(events, e => e.Kind == FileTransferEventKind.Completed);
                Assert.All(jobs, j => Assert.False(File.Exists(j.TargetPath)));
            }

            // From the waiting files 0, 1 and 2 this takes 2, after which 3 arrives and is the
            // newest, and so on; 0 and 1 stay held until no newer file is left.
            var next = waiting.Max();
            gates[next].SetResult();
            released.Add(next);
        }

        Assert.True(batch.Completion.EndsWithin(), "the batch did not end");
        await batch.Completion;
        events.AddRange(Drain(batch));
        Assert.Equal(Enumerable.Range(0, Files), events.Where(e => e.Kind == FileTransferEventKind.Started).Select(e => e.Index));
        Assert.Equal(Enumerable.Range(0, Files), events.Where(e => e.Kind == FileTransferEventKind.Completed).Select(e => e.Index));
        Assert.All(jobs.Select((j, i) => (j, i)), p => Assert.Equal(contents[p.i], File.ReadAllBytes(p.j.TargetPath!)));
        Assert.Equal(Files, CacheFiles().Length);
    }

    /// <summary>
    /// Unlike a stall or a cut, a quit is the caller's wish, so the run ends without a Failed event
    /// while the partial is kept as after a cut.
    /// </summary>
    [Fact]
    public async Task A_quit_mid_file_closes_the_connection_and_keeps_the_partial_without_reporting_a_failure()
    {
        var content = Content(Size, 9);
        using var server = LoopbackOrigin.Raw(async x =>
        {
            await x.WriteAsync($"HTTP/1.1 200 OK\nContent-Length: {Size}\nETag: \"q\"\n\n");
            await x.WriteAsync(content.AsMemory(0, Cut));
            await x.HoldAsync();
        });
        var jobs = new[] { Job(server.Url("a.bin"), "a.bin", content), Job(server.Url("b.bin"), "b.bin", content) };
        // With one slot the second file waits behind the first, so the quit must also keep it from
        // being requested.
        using var batch = new FileTransferBatch(jobs, new FileTransferOptions { MaxTransfers = 1 });
        using var quit = new CancellationTokenSource();
        var run = batch.RunToEndAsync(quit.Token);
        // The quit has to come after all 120,000 bytes are received, or the length of the partial
        // checked at the end would vary from run to run.
        await AwaitFetched(batch, Cut);
        await quit.CancelAsync();

        Assert.True(run.EndsWithin(), "the quit did not end the batch");
        Assert.Equal([new FileTransferEvent(FileTransferEventKind.Started, 0)], await run);
        await Polling.RunUntil(() => server.Closed.Count == 1, TimeSpan.FromSeconds(30), "the connection to close");
        Assert.Equal(["a.bin"], server.Paths);

        // What arrived stays for the next start, with the validator that lets it ask for the rest.
        Assert.Equal([".qel-a.bin.part", ".qel-a.bin.part.tag"], CacheFiles());
        Assert.Equal(content[..Cut], File.ReadAllBytes(jobs[0].PartialPath!));
    }
}
