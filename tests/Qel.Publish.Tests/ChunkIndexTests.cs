/*
 * Covers the .qci index through build, build with --previous, and verify. Expected values are
 * computed in the tests with ChunkIndex and ContentChunker, not stored as numbers, so they follow
 * the fixture's bytes. The tests build a folder, damage or remove an index, and run the tool
 * again. A later build must restore the index, whereas verify only warns and still exits with 0,
 * so the error stream has to be checked along with the exit code.
 */
using System.Text.Json;
using Qel.Patching;

namespace Qel.Publish.Tests;

/// <summary>The chunk index beside every published file: written and mended by build, counted by --previous, checked by verify.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class ChunkIndexTests : IDisposable
{
    /// <summary>
    /// The shared tail of every expected warning; the warnings are compared whole, so this must
    /// equal the tool's wording exactly.
    /// </summary>
    private const string Cost = "a player who has an earlier version fetches the whole file";
    /// <summary>
    /// Relative path with '/' separators, used both to find the file on disk and inside expected
    /// messages.
    /// </summary>
    private const string Bundle = "bundles/ui/main.bundle";

    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    private ToolRun Build(string content, string cdn, params string[] extra) => Build(BuildHooks.None, content, cdn, extra);

    /// <summary>
    /// No patch id is supplied here: callers add --patch-id themselves, or pass --previous instead.
    /// </summary>
    private ToolRun Build(BuildHooks hooks, string content, string cdn, params string[] extra) =>
        ToolSandbox.Run(hooks, ["build", "-i", content, "-o", cdn, "-k", mBox.PrivateKey, .. extra]);

    /// <summary>
    /// Trimming removes a '\r' before the '\n', and dropping empty entries turns an empty stream
    /// into an empty array, which the comparisons with [] rely on.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Build_writes_beside_every_file_the_index_of_its_bytes_and_mends_an_index_missing_or_stale_before_the_signature()
    {
        var content = mBox.MakeContent();
        var cdn = mBox.Dir("cdn");
        var first = Build(content, cdn, "--patch-id", "1");
        Assert.True(first.Code == 0, first.Err);
        Assert.True(AndroidPatchList.TryParse(File.ReadAllBytes(Path.Combine(cdn, AndroidPatchList.FileName)), out var doc, out _));
        // Indexes lie in the folder but are not entries of the signed list, so they do not add to
        // its file count.
        Assert.DoesNotContain(doc.Files, f => f.RelPath.EndsWith(ChunkIndex.Suffix, StringComparison.Ordinal));
        foreach (var f in doc.Files)
        {
            Assert.Equal(ChunkIndex.BuildFromFile(Path.Combine(cdn, f.RelPath)).Encode(), File.ReadAllBytes(Path.Combine(cdn, f.RelPath + ChunkIndex.Suffix)));
        }

        // The decoded index is kept because the copy on disk is overwritten below; its encoding is
        // then the expected result of the repair.
        Assert.True(ChunkIndex.TryDecode(File.ReadAllBytes(Path.Combine(cdn, Bundle + ChunkIndex.Suffix)), out var bundleIndex, out _));
        Assert.True(bundleIndex.Chunks.Count > 4, "the fixture's bundle should span several chunks");
        var verified = ToolSandbox.Run("verify", cdn, "--key", mBox.PublicKey);
        Assert.True(verified.Code == 0, verified.Err);
        // An index problem would leave the exit code at 0, so only an empty error stream shows
        // that there was none.
        Assert.Empty(verified.Err);

        // A folder built before indexes, or one whose index was overwritten: the same content built again mends them,
        // and leaves the files themselves alone.
        File.Delete(Path.Combine(cdn, "HotUpdate.dll.bytes" + ChunkIndex.Suffix));
        // The index of another file is well formed but describes the wrong bytes, so build has to
        // compare it with the bundle to notice, not merely decode it.
        File.Copy(Path.Combine(cdn, "bundles", ".meta" + ChunkIndex.Suffix), Path.Combine(cdn, Bundle + ChunkIndex.Suffix), overwrite: true);
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // With a time far in the past, any rewrite of the bundle would show as a newer write time.
        File.SetLastWriteTimeUtc(Path.Combine(cdn, Bundle), longAgo);
        var renamed = new List<string>();
        var again = Build(new BuildHooks { BeforeRename = renamed.Add }, content, cdn, "--patch-id", "1");
        Assert.True(again.Code == 0, again.Err);
        // The recorded names prove both the set and the order: the two mended indexes, then the
        // signature, and the list last. No content file appears, since none was replaced.
        Assert.Equal(["HotUpdate.dll.bytes.qci", Bundle + ".qci", AndroidPatchList.SigFileName, AndroidPatchList.FileName], renamed);
        Assert.Equal(bundleIndex.Encode(), File.ReadAllBytes(Path.Combine(cdn, Bundle + ChunkIndex.Suffix)));
        Assert.Equal(longAgo, File.GetLastWriteTimeUtc(Path.Combine(cdn, Bundle)));
        Assert.Empty(ToolSandbox.Run("verify", cdn, "--key", mBox.PublicKey).Err);
    }

    /// <summary>
    /// The first state has no case in the switch below and so leaves the folder as built.
    /// </summary>
    public static TheoryData<string> PreviousStates() => new() { "its index beside it", "no index", "a stale index", "neither the file nor its index" };

    [Theory]
    [MemberData(nameof(PreviousStates))]
    public void Build_with_previous_counts_what_a_player_fetches_with_reuse_when_one_region_of_a_big_file_changed(string previous)
    {
        // 4 MiB of which 64 KiB in the middle change: a player holding the old bytes lacks a chunk or three.
        var random = new Random(19);
        // The fixed seed gives the same bytes, and so the same chunk borders, on each run.
        var old = new byte[4 << 20];
        random.NextBytes(old);
        // A copy is needed because the old bytes are cut into chunks later to find out what the
        // player has.
        var changed = old.ToArray();
        // Overwrites 65,536 bytes from offset 2,097,152; the total length stays at 4,194,304.
        random.NextBytes(changed.AsSpan(2 << 20, 64 << 10));
        mBox.Put("c/HotUpdate.dll.bytes", ToolSandbox.HotAssembly());
        mBox.Put("c/big.bin", old);
        var content = mBox.Dir("c");
        var cdn = mBox.Dir("cdn");
        Assert.Equal(0, Build(content, cdn, "--patch-id", "1").Code);
        // Only the source changes here; the cdn folder still holds patch 1 and acts as the
        // previous version.
        mBox.Put("c/big.bin", changed);

        var index = Path.Combine(cdn, "big.bin" + ChunkIndex.Suffix);
        var newIndex = ChunkIndex.Build(new MemoryStream(changed));
        switch (previous)
        {
            case "no index":
                // The old big.bin remains, so the expected count is the same as with an index: its
                // chunks can be cut from the file again.
                File.Delete(index);
                break;
            case "a stale index":
                // Of the new bytes, which a player of patch 1 does not have: it must not count.
                File.WriteAllBytes(index, newIndex.Encode());
                break;
            case "neither the file nor its index":
                File.Delete(index);
                File.Delete(Path.Combine(cdn, "big.bin"));
                break;
        }

        // Digests are held as hex strings because strings compare by value in a set, while byte
        // arrays compare by reference.
        var had = ContentChunker.CutAll(new MemoryStream(old)).Select(c => Convert.ToHexString(c.Sha256)).ToHashSet();
        // Adds the lengths of the new chunks whose digest the old file lacks, plus the new index,
        // which must be fetched as well. Null means there is nothing to compare with, and the file
        // then counts whole.
        long? expected = previous == "neither the file nor its index"
            ? null
            : newIndex.Chunks.Where(c => !had.Contains(Convert.ToHexString(c.Sha256))).Sum(c => (long)c.Length) + newIndex.EncodedSize;
        // Guards the fixture: the 64 KiB of fresh random bytes must all be fetched, so the sum
        // exceeds 65,536, and it must stay below 1,048,576, a quarter of the file, for reuse to
        // mean anything.
        Assert.True(expected is null or (> 64 << 10 and < 1 << 20), $"{expected} bytes with reuse");

        // The dry run must leave the folder untouched, because the real build below counts against
        // the same previous state.
        var dry = Build(content, cdn, "--previous", cdn, "--dry-run");
        Assert.True(dry.Code == 0, dry.Err);
        var size = ByteLine.Size(changed.Length);
        var lines = Lines(dry.Out);
        Assert.Contains($"Download without reuse {size}, with reuse {ByteLine.Size(expected ?? changed.Length)} (of a changed file, only the chunks its cached version lacks, and its chunk index)", lines);
        Assert.Contains(expected is { } bytes ? $"changed big.bin ({size}; with reuse {ByteLine.Size(bytes)})" : $"changed big.bin ({size}; previous version not at hand, counted whole)", lines);

        // Output and previous version are the same folder, so the old state has to be measured
        // before it is replaced.
        var built = Build(content, cdn, "--previous", cdn, "--json");
        Assert.True(built.Code == 0, built.Err);
        using var json = JsonDocument.Parse(built.Out);
        var report = json.RootElement.GetProperty("previous");
        Assert.Equal(changed.Length, report.GetProperty("downloadBytes").GetInt64());
        Assert.Equal(expected ?? changed.Length, report.GetProperty("downloadBytesWithReuse").GetInt64());
        // Exactly one download is reported, because the hot assembly did not change between the
        // builds.
        var download = Assert.Single(report.GetProperty("downloads").EnumerateArray());
        Assert.Equal(expected, download.GetProperty("bytesWithReuse").ValueKind == JsonValueKind.Null ? null : download.GetProperty("bytesWithReuse").GetInt64());
        // Whatever state the old index was in, the folder ends with the index of the new bytes.
        Assert.Equal(newIndex.Encode(), File.ReadAllBytes(index));
    }

    /// <summary>
    /// BASE, HOT, BUNDLE and COUNT are tokens that the test replaces at run time, since the server
    /// address, sizes, digests and chunk count are known only then.
    /// </summary>
    public static TheoryData<string, bool, string?> Damages() => new()
    {
        // what happens to the bundle's index, checked over a URL (else in the folder), the warning (null: none)
        { "deleted", false, $"'{Bundle}.qci' is missing; {Cost}" },
        { "deleted", true, $"'{Bundle}.qci' is missing (BASE{Bundle}.qci: HTTP 404 Not Found); {Cost}" },
        { "the hot assembly's", false, $"'{Bundle}.qci' is stale: it describes a file of HOT, the list says BUNDLE; {Cost}" },
        { "the hot assembly's", true, $"'{Bundle}.qci' is stale: it describes a file of HOT, the list says BUNDLE; {Cost}" },
        { "garbage", false, $"'{Bundle}.qci' does not decode: not a chunk index (no QCI1 header); {Cost}" },
        { "garbage", true, $"'{Bundle}.qci' does not decode: not a chunk index (no QCI1 header); {Cost}" },
        { "a chunk digest flipped", false, $"'{Bundle}.qci' does not match its file: chunk 1 of COUNT differs; {Cost}" },
        { "a block digest flipped", false, $"'{Bundle}.qci' does not match its file: the block digests of chunk 1 of COUNT differ; {Cost}" },

        // Over a URL only the size and digest are checked: the files are not cut again.
        { "a chunk digest flipped", true, null },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task Verify_warns_of_an_index_that_is_missing_or_does_not_describe_its_file_and_the_patch_stays_valid(string damage, bool overUrl, string? warning)
    {
        var cdn = mBox.Dir("cdn");
        Assert.Equal(0, Build(mBox.MakeContent(), cdn, "--patch-id", "7").Code);
        var index = Path.Combine(cdn, Bundle + ChunkIndex.Suffix);
        var count = ChunkIndex.BuildFromFile(Path.Combine(cdn, Bundle)).Chunks.Count;
        switch (damage)
        {
            case "deleted":
                File.Delete(index);
                break;
            case "the hot assembly's":
                // This index decodes without error, so it is reported as stale and not as
                // unreadable.
                File.Copy(Path.Combine(cdn, "HotUpdate.dll.bytes" + ChunkIndex.Suffix), index, overwrite: true);
                break;
            case "garbage":
                File.WriteAllText(index, "garbage");
                break;
            case "a chunk digest flipped" or "a block digest flipped":
                var bytes = File.ReadAllBytes(index);
                // Offset 4 into the first entry falls in the digest of chunk 1; a whole EntrySize
                // skips that entry and falls in the block digests of the same chunk, as the
                // expected warnings show. One flipped bit leaves the index decodable.
                bytes[ChunkIndex.HeaderSize + (damage == "a chunk digest flipped" ? 4 : ChunkIndex.EntrySize)] ^= 1;
                File.WriteAllBytes(index, bytes);
                break;
        }

        await using var server = await CdnServer.StartAsync(cdn, 0, TextWriter.Null);
        var where = overUrl ? server.Address.AbsoluteUri : cdn;
        // A null warning skips the whole chain and stays null. Ordinal matching is case-sensitive,
        // so BUNDLE does not touch the lower-case "bundles/ui/main.bundle" in the same text.
        var expected = warning?
            .Replace("BASE", server.Address.AbsoluteUri, StringComparison.Ordinal)
            .Replace("HOT", Described(Path.Combine(cdn, "HotUpdate.dll.bytes")), StringComparison.Ordinal)
            .Replace("BUNDLE", Described(Path.Combine(cdn, Bundle)), StringComparison.Ordinal)
            .Replace("COUNT", count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var run = ToolSandbox.Run("verify", where, "--key", mBox.PublicKey);
        Assert.True(run.Code == 0, run.Err);
        Assert.StartsWith("Valid: patch 7, 4 files", run.Out);
        // Comparing the full list also catches a surplus warning. The "warning: " prefix belongs
        // to the text output; the JSON array below carries the bare message.
        Assert.Equal(expected is null ? [] : ["warning: " + expected], Lines(run.Err));

        var json = ToolSandbox.Run("verify", where, "--key", mBox.PublicKey, "--json");
        Assert.Equal(0, json.Code);
        using var doc = JsonDocument.Parse(json.Out);
        Assert.True(doc.RootElement.GetProperty("valid").GetBoolean());
        Assert.Equal(expected is null ? [] : [expected], doc.RootElement.GetProperty("warnings").EnumerateArray().Select(w => w.GetString()));
    }

    /// <summary>
    /// Builds the "N bytes with digest H" phrase of the stale warning from the file itself, so it
    /// must follow the tool's wording.
    /// </summary>
    private static string Described(string file) => $"{new FileInfo(file).Length} bytes with digest {ToolSandbox.Hex(File.ReadAllBytes(file))}";
}
