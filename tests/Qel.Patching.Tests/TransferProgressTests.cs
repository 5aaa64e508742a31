/*
 * Drives TransferProgress through scripted steps and checks its total, done and fetched counts. A
 * script is text split into steps, each applied either to the batch or to the counts OneFile
 * returns, which also feed the batch. A second test adds to the counts from many threads and looks
 * for lost updates.
 */
namespace Qel.Patching.Tests;

/// <summary>The batch's byte counts as its transfers move them: resumes, digests that fail, chunk plans and their fallbacks.</summary>
public sealed class TransferProgressTests
{
    public static TheoryData<string, string, long, long, long> Scripts => new()
    {
        // what happens to a file of 1000 listed bytes, the steps ("one file:" on the file's own counts), total, done, fetched
        { "fetched whole", "received 1000", 1000, 1000, 1000 },
        { "resumed", "kept 400; received 600", 1000, 1000, 600 },
        { "complete on disk", "kept 1000", 1000, 1000, 0 },
        { "a resume the digest refuses, then whole", "kept 400; received 600; discarded 1000; received 1000", 1000, 1000, 1600 },
        { "assembled", "replanned -700; extra 50; one file: received 300", 350, 350, 350 },
        { "assembly given up for the whole file", "replanned -700; extra 50; one file: received 100; replanned 800; received 1000", 1150, 1150, 1150 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_way_a_file_ends_leaves_done_at_the_total_and_fetched_at_what_came(string way, string steps, long total, long done, long fetched)
    {
        var batch = new TransferProgress(1000);
        var file = batch.OneFile();
        long fileFetched = 0;
        foreach (var step in steps.Split("; "))
        {
            var own = step.StartsWith("one file: ", StringComparison.Ordinal);
            var words = (own ? step["one file: ".Length..] : step).Split(' ');
            var counts = own ? file : batch;
            var bytes = long.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
            Action<long> op = words[0] switch
            {
                "received" => counts.Received,
                "kept" => counts.Kept,
                "discarded" => counts.Discarded,
                "replanned" => counts.Replanned,
                _ => counts.Extra,
            };
            op(bytes);
            fileFetched += own && words[0] == "received" ? bytes : 0;
            // Checked after each step, so the order within a script matters: the total must be
            // replanned before the bytes it allows for arrive.
            Assert.True(batch.Done <= batch.Total, $"{way}: done passed the total after '{step}'");
        }

        Assert.Equal((total, done, fetched), (batch.Total, batch.Done, batch.Fetched));
        Assert.Equal(fileFetched, file.Fetched);
    }

    [Fact]
    public void Counts_added_from_many_threads_at_once_are_all_there()
    {
        var batch = new TransferProgress(0);
        Parallel.For(0, 64, i =>
        {
            var file = batch.OneFile();
            for (var k = 0; k < 10_000; k++)
            {
                file.Received(3);
                batch.Kept(1);
            }

            Assert.Equal(30_000, file.Fetched);
        });
        // Each of the 64 files adds 30,000 received and 10,000 kept; both count as done, but only
        // the received bytes as fetched.
        Assert.Equal((64L * 40_000, 64L * 30_000), (batch.Done, batch.Fetched));
    }
}
