using System.Security.Cryptography;
using Qel.Tests;

namespace Qel.Patching.Tests;

/// <summary>
/// The chunk assembler alone: the plan it makes from the cached copy, the index and what its partial file already
/// holds, and an assembly against Kestrel's ranges, each whole chunk checked against the index as it streams.
/// </summary>
public sealed class ChunkAssemblerTests : IDisposable
{
    private const int Mib = 1024 * 1024;

    private readonly TempFolder mDir = new("qel-assemble-");

    public void Dispose() => mDir.Dispose();

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The earlier version and the new one: "middle" changes 4000 bytes half-way, "apart" changes 2000 bytes in each eighth, "other" shares nothing.</summary>
    private static (byte[] Old, byte[] New) Versions(string edit, int size)
    {
        var old = Bytes(size, size);
        if (edit == "other")
        {
            return (old, Bytes(size, size + 1));
        }

        var now = old.ToArray();
        for (var i = 0; i < (edit == "apart" ? 8 : 1); i++)
        {
            Bytes(edit == "apart" ? 2000 : 4000, i + 7).CopyTo(now, edit == "apart" ? (size / 8 * i) + (size / 16) : size / 2);
        }

        return (old, now);
    }

    public static TheoryData<string, int, string, string> Plans => new()
    {
        // edit, size in MiB, what the partial holds ("N MiB" of the new file, "other" bytes, or nothing), the expected
        // "resumed copied ranges" (a number, "some" for more than 0, "all" for the file's size)
        { "middle", 3, "", "0 some 1" },
        { "other", 9, "", "0 0 3" },
        { "other", 9, "5 MiB", "some 0 2" },
        { "middle", 3, "3 MiB", "all 0 0" },
        { "middle", 3, "other", "0 some 1" },
        { "apart", 3, "", "0 some 8" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void The_plan_takes_what_the_partial_holds_then_the_cached_copy_and_fetches_the_rest_in_ranges_of_at_most_4_MiB(string edit, int mib, string held, string expected)
    {
        var (old, now) = Versions(edit, mib * Mib);
        var source = mDir.Combine("old");
        File.WriteAllBytes(source, old);
        var existing = held switch
        {
            "" => [],
            "other" => Bytes(2 * Mib, 99),
            _ => now[..(int.Parse(held.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * Mib)],
        };
        File.WriteAllBytes(mDir.Combine("part"), existing);
        var index = ChunkIndex.Build(new MemoryStream(now));
        using var file = File.OpenHandle(mDir.Combine("part"), FileMode.Open, FileAccess.ReadWrite);
        var plan = ChunkAssembler.Plan(file, existing.Length, index, source, ContentChunker.CutAll(new MemoryStream(old)));

        string Say(long n) => n == 0 ? "0" : n == now.Length ? "all" : "some";
        Assert.Equal(expected, $"{Say(plan.Resumed)} {Say(plan.Copied)} {plan.Ranges.Count}");

        // Held, copied or fetched, every byte of the new file comes from exactly one of them.
        var made = new byte[now.Length];
        var hits = new int[now.Length];
        void Take(ReadOnlySpan<byte> bytes, long at)
        {
            bytes.CopyTo(made.AsSpan((int)at));
            for (var k = at; k < at + bytes.Length; k++)
            {
                hits[k]++;
            }
        }

        foreach (var c in index.Chunks.Where(c => c.Offset + c.Length <= existing.Length && now.AsSpan((int)c.Offset, c.Length).SequenceEqual(existing.AsSpan((int)c.Offset, c.Length))))
        {
            Take(existing.AsSpan((int)c.Offset, c.Length), c.Offset);
        }

        foreach (var c in plan.Copies)
        {
            Take(old.AsSpan((int)c.From, (int)c.Length), c.To);
        }

        foreach (var r in plan.Ranges)
        {
            Assert.InRange(r.To - r.From + 1, 1, 4 * Mib);
            Take(now.AsSpan((int)r.From, (int)(r.To - r.From + 1)), r.From);

            // The chunks named are exactly those the range holds whole.
            var whole = index.Chunks.Select((c, i) => (c, i)).Where(p => p.c.Offset >= r.From && p.c.Offset + p.c.Length - 1 <= r.To).Select(p => p.i).ToList();
            Assert.Equal(whole, Enumerable.Range(r.First, Math.Max(0, r.Last - r.First + 1)));
        }

        Assert.True(hits.All(h => h == 1), "a byte of the new file comes from none or from two");
        Assert.True(made.AsSpan().SequenceEqual(now), "the plan does not make the new file");
        Assert.Equal(now.Length, plan.Resumed + plan.Copied + plan.Ranges.Sum(r => r.To - r.From + 1));
    }

    public enum Cdn
    {
        /// <summary>The new file and its index.</summary>
        True,

        /// <summary>The file holds other bytes in one changed chunk than its index says.</summary>
        LyingChunk,

        /// <summary>The index is another file's.</summary>
        OtherIndex,

        /// <summary>No index.</summary>
        NoIndex,
    }

    public static TheoryData<string, Cdn, bool, string?> Assemblies => new()
    {
        // edit, what the CDN serves, whether the partial holds the new file's first half, why the file must be fetched whole (none: assembled)
        { "middle", Cdn.True, false, null },
        { "other", Cdn.True, false, null },
        { "other", Cdn.True, true, null },
        { "other", Cdn.LyingChunk, false, "the chunk at bytes {0} does not match the chunk index" },
        { "middle", Cdn.OtherIndex, false, "the chunk index is of another version of the file" },
        { "middle", Cdn.NoIndex, false, "no chunk index: GET {1}f.bin.qci: HTTP 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public async Task An_assembly_makes_the_new_file_or_says_why_it_cannot_and_counts_every_byte(string edit, Cdn cdn, bool halfHeld, string? fallback)
    {
        const int Size = 3 * Mib;
        var (old, now) = Versions(edit, Size);
        var folder = Directory.CreateDirectory(mDir.Combine("cdn")).FullName;
        var index = ChunkIndex.Build(new MemoryStream(now));
        var served = now.ToArray();
        var lied = index.Chunks[index.Chunks.Count / 2];
        if (cdn == Cdn.LyingChunk)
        {
            served[lied.Offset + 10] ^= 1;
        }

        File.WriteAllBytes(Path.Combine(folder, "f.bin"), served);
        var indexBytes = (cdn == Cdn.OtherIndex ? ChunkIndex.Build(new MemoryStream(Bytes(Size, 1))) : index).Encode();
        if (cdn != Cdn.NoIndex)
        {
            File.WriteAllBytes(Path.Combine(folder, "f.bin" + ChunkIndex.Suffix), indexBytes);
        }

        var target = mDir.Combine("f.bin");
        File.WriteAllBytes(target, old);
        var partial = new PartialFile(mDir.Combine(".qel-f.part"));
        if (halfHeld)
        {
            File.WriteAllBytes(partial.Path, now[..(Size / 2)]);
        }

        await using var origin = await LoopbackOrigin.StartAsync(folder);
        var job = new FileJob(origin.Base + "f.bin", Size, SHA256.HashData(now)) { TargetPath = target, PartialPath = partial.Path, IndexLocation = origin.Base + "f.bin" + ChunkIndex.Suffix };
        Assert.True(ChunkAssembler.Applies(job));
        var progress = new TransferProgress(Size);
        using var slots = new SemaphoreSlim(2, 2);
        var (final, back) = await new ChunkAssembler(job, partial, new BodyOptions(HttpTransport.Shared.Client, 120, TimeProvider.System), progress, slots).RunAsync(CancellationToken.None);

        var indexSent = cdn == Cdn.NoIndex ? 0 : indexBytes.Length;
        Assert.Equal(2, slots.CurrentCount);
        Assert.Equal(old, File.ReadAllBytes(target));
        if (fallback is null)
        {
            var reuse = final!.Value.Reuse!;
            Assert.True(final.Value.Ok);
            Assert.Null(back);
            Assert.True(now.AsSpan().SequenceEqual(File.ReadAllBytes(partial.Path)), "the assembly is not the new file");
            Assert.Equal((Size, (long)indexSent), (reuse.ReusedBytes + reuse.FetchedBytes, reuse.IndexBytes));

            // Only the index and the ranges came, each byte counted once.
            Assert.Equal(indexSent + reuse.FetchedBytes, origin.Seen.Sum(r => r.Sent));
            Assert.Equal(indexSent + reuse.FetchedBytes, progress.Fetched);
            Assert.Equal(progress.Total, progress.Done);
            Assert.Equal(progress.Fetched, progress.Done);
            Assert.True(!halfHeld || reuse.FetchedBytes <= (Size / 2) + ContentChunker.MaxSize, $"{reuse.FetchedBytes} bytes fetched though half the file was held");
            return;
        }

        // Given up: nothing of it stays, and what it left out of the total goes back in with what it fetched in vain.
        Assert.Null(final);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, fallback, $"{lied.Offset}-{lied.Offset + lied.Length - 1}", origin.Base), back!.Fallback);
        Assert.Equal((0L, (long)indexSent), (back.ReusedBytes, back.IndexBytes));
        Assert.Equal(indexSent + back.FetchedBytes, progress.Fetched);
        Assert.Equal(Size + progress.Fetched, progress.Total);
        Assert.False(File.Exists(partial.Path));
    }
}
