/*
 * Checks that a reuse plan can turn an old file into a new one by copying what the old one holds
 * and fetching the rest. Each test writes seeded random bytes to a temporary folder, indexes the
 * new bytes in memory with ChunkIndex.Build, and gives that index and the old file to
 * ReusePlan.Make. Edit produces the new bytes and says how many of them the old file lacks, which
 * sets the bounds on what a plan may fetch. Fixed seeds give repeat runs the same data.
 */
using Qel.Tests;

namespace Qel.Patching.Tests;

public class ReusePlanTests
{
    private const int Size = 6 * 1024 * 1024;

    public static TheoryData<string, long> Edits => new()
    {
        // edit, most bytes the plan may fetch beside the edit's own
        { "middle", 2 * ChunkIndex.BlockSize },
        { "front insert", 2 * ChunkIndex.BlockSize },
        { "grown", 2 * ChunkIndex.BlockSize },
        { "shrunk", 2 * ChunkIndex.BlockSize },
        { "three edits", 6 * ChunkIndex.BlockSize },
        { "nothing in common", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void The_plan_rebuilds_the_new_file_and_fetches_little_more_than_the_edit(string edit, long slack)
    {
        using var folder = new TempFolder();
        var old = Bytes(Size, 1);
        var (next, changed) = Edit(old, edit);
        var oldPath = folder.Combine("old");
        File.WriteAllBytes(oldPath, old);

        var index = ChunkIndex.Build(new MemoryStream(next));
        var plan = ReusePlan.Make(index, oldPath);

        var rebuilt = new byte[next.Length];
        foreach (var c in plan.Copies)
        {
            old.AsSpan((int)c.OldOffset, (int)c.Length).CopyTo(rebuilt.AsSpan((int)c.NewOffset));
        }

        foreach (var f in plan.Fetches)
        {
            next.AsSpan((int)f.Offset, (int)f.Length).CopyTo(rebuilt.AsSpan((int)f.Offset));
        }

        Assert.Equal(next, rebuilt);
        // The equality above shows the two lists cover the file, so an overlap between them would
        // push this sum past its length.
        Assert.Equal(next.Length, plan.ReusedBytes + plan.FetchBytes);
        // Inserted bytes occur nowhere in the old file, so a plan can't fetch fewer than changed.
        // For "middle" the range is 100,000 to 100,000 plus two blocks; with nothing in common the
        // slack is 0 and the fetch must equal Size.
        Assert.InRange(plan.FetchBytes, changed, changed + slack);
    }

    [Fact]
    public void Edges_already_held_are_neither_copied_nor_fetched()
    {
        using var folder = new TempFolder();
        var old = Bytes(Size, 3);
        var oldPath = folder.Combine("old");
        File.WriteAllBytes(oldPath, old);
        var index = ChunkIndex.Build(new MemoryStream(Bytes(Size, 4)));
        using var handle = File.OpenHandle(oldPath);
        var plan = ReusePlan.Make(index, ContentChunker.CutAll(new MemoryStream(old)), handle, i => i % 2 == 0);
        var held = index.Chunks.Where((_, i) => i % 2 == 0).Sum(c => (long)c.Length);
        Assert.Empty(plan.Copies);
        Assert.Equal(Size - held, plan.FetchBytes);
        // Held chunks have the even indexes, so each fetched chunk stands between held ones and
        // can't merge with another: 5 chunks would leave 1 and 3, two fetches.
        Assert.Equal(index.Chunks.Count / 2, plan.Fetches.Count);
    }

    [Fact]
    public void A_resumed_plan_fetches_no_more_than_a_fresh_one_when_the_unchanged_chunks_are_already_in_place()
    {
        using var folder = new TempFolder();
        var old = Bytes(Size, 5);
        var oldPath = folder.Combine("old");
        File.WriteAllBytes(oldPath, old);
        var (next, _) = Edit(old, "three edits");
        var index = ChunkIndex.Build(new MemoryStream(next));
        var oldChunks = ContentChunker.CutAll(new MemoryStream(old));
        // Hex text, because a set would compare the byte arrays by reference.
        var held = oldChunks.Select(c => Convert.ToHexString(c.Sha256)).ToHashSet();
        using var handle = File.OpenHandle(oldPath);

        var fresh = ReusePlan.Make(index, oldChunks, handle);
        var resumed = ReusePlan.Make(index, oldChunks, handle, i => held.Contains(Convert.ToHexString(index.Chunks[i].Sha256)));

        // An earlier start copied every unchanged chunk: only the ends of the edited ones are left to copy.
        Assert.Equal(fresh.Fetches, resumed.Fetches);
        // Three edits with two ends each, at one largest chunk per end, give the bound.
        Assert.True(resumed.ReusedBytes < 2L * 3 * ContentChunker.MaxSize, $"{resumed.ReusedBytes} bytes copied again");
    }

    private static (byte[] Next, long Changed) Edit(byte[] old, string edit)
    {
        var fresh = Bytes(300_000, 2);
        switch (edit)
        {
            case "middle":
                return (Splice(old, Size / 2, 100_000, fresh.AsSpan(0, 100_000)), 100_000);
            case "front insert":
                return ([.. fresh, .. old], fresh.Length);
            case "grown":
                return ([.. old, .. fresh], fresh.Length);
            case "shrunk":
                return (old[..(Size - 1_000_000)], 0);
            case "three edits":
                var next = Splice(old, 1_000_000, 0, fresh.AsSpan(0, 5000));
                next = Splice(next, 3_000_000, 70_000, fresh.AsSpan(0, 90_000));
                // Each splice takes its offset in the bytes already edited. Only insertions count
                // as changed, 5,000 + 90,000, since the removed 20,000 need no fetch; the result
                // is 5,000 bytes longer than the old file.
                return (Splice(next, 5_000_000, 20_000, []), 95_000);
            default:
                return (Bytes(Size, 9), Size);
        }
    }

    private static byte[] Splice(byte[] data, int at, int remove, ReadOnlySpan<byte> insert) =>
        [.. data.AsSpan(0, at), .. insert, .. data.AsSpan(at + remove)];

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
