using System.Text;
using System.Text.Json;
using static Qel.Patching.PatchListFormat;

namespace Qel.AOT.Tests.PatchData;

public class PatchListFormatTests
{
    /// <summary>
    /// The runtime's own text for a read past the end, which TryParse passes on as its error. It
    /// has to follow the runtime if that wording changes.
    /// </summary>
    private const string ReadError = "Unable to read beyond the end of the stream.";

    /// <summary>
    /// Each row is a name, the bytes and the error text, going through the list from front to back:
    /// whole length, magic, version, body length, count, entries. A body needs at least 8 bytes for
    /// patch id and count, so 7 is refused, and so is 9 when only 8 follow. A digest cut short has
    /// its own text even when none of its bytes are there; a cut in the other entry fields gives
    /// the plain read error.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadLists() => new()
    {
        { "absent", null, "too short" },
        { "11 bytes", new RawList().I32(0).I32(0).ToArray()[..11], "too short" },
        { "bad magic", new RawList { Magic = 0x504C4552 }.I32(0).I32(0).ToArray(), "bad magic" },
        { "version 0", new RawList { Version = 0 }.I32(0).I32(0).ToArray(), "bad version 0" },
        { "version 2", new RawList { Version = 2 }.I32(0).I32(0).ToArray(), "bad version 2" },
        { "version 65535", new RawList { Version = 65535 }.I32(0).I32(0).ToArray(), "bad version 65535" },
        { "header only", new RawList().ToArray(), "bad bodyLen" },
        { "bodyLen 7", new RawList { BodyLen = 7 }.I32(0).I32(0).ToArray(), "bad bodyLen" },
        { "bodyLen past the end", new RawList { BodyLen = 9 }.I32(0).I32(0).ToArray(), "bad bodyLen" },
        { "bodyLen int.MaxValue", new RawList { BodyLen = int.MaxValue }.I32(0).I32(0).ToArray(), "bad bodyLen" },
        { "bodyLen negative", new RawList { BodyLen = int.MinValue }.I32(0).I32(0).ToArray(), "bad bodyLen" },
        { "count 100001", new RawList().I32(0).I32(100001).ToArray(), "bad file count" },
        { "count -1", new RawList().I32(0).I32(-1).ToArray(), "bad file count" },
        { "count int.MinValue", new RawList().I32(0).I32(int.MinValue).ToArray(), "bad file count" },
        { "count 1, no entry", new RawList().I32(0).I32(1).ToArray(), ReadError },
        { "inside pathLen", new RawList().I32(0).I32(1).Bytes(3).ToArray(), ReadError },
        { "path cut short", new RawList().I32(0).I32(1).U16(10).Utf8("abc").ToArray(), ReadError },
        { "inside Size", new RawList().I32(0).I32(1).U16(1).Utf8("a").Bytes(1, 2, 3).ToArray(), ReadError },
        { "right after Size", new RawList().I32(0).I32(1).U16(1).Utf8("a").I64(5).ToArray(), "truncated sha" },
        { "31-byte digest", new RawList().I32(0).I32(1).U16(1).Utf8("a").I64(5).Bytes(new byte[31]).ToArray(), "truncated sha" },
        { "second entry missing", new RawList().I32(0).I32(2).Entry("a", 1, 1).ToArray(), ReadError },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void TryParse_refuses_with_its_text(string name, byte[]? dat, string expected)
    {
        // The row's name is the message, so a failure tells which list was accepted.
        Assert.False(TryParse(dat, out var doc, out var err), name);
        Assert.Null(doc);
        Assert.Equal(expected, err);
    }

    [Fact]
    public void Minimal_list_of_twenty_bytes_parses_with_no_entries()
    {
        // The reserved field is filled with ones to show that the reader doesn't care about it.
        var dat = new RawList { Reserved = 0xFFFF }.I32(7).I32(0).ToArray();
        // 12 bytes of header plus 4 each for patch id and count.
        Assert.Equal(20, dat.Length);
        Assert.True(TryParse(dat, out var doc, out var err));
        Assert.Null(err);
        Assert.Equal(7, doc.PatchId);
        Assert.Empty(doc.Files);
    }

    [Fact]
    public void Cutting_the_body_anywhere_fails_with_the_text_of_the_field_it_cuts()
    {
        // Two entries: "ab" (path at 10-11, Size 12-19, digest 20-51), "" (Size 54-61, digest 62-93).
        var full = new RawList().I32(3).I32(2).Entry("ab", 1, 0xA1).Entry("", 2, 0xB2);
        var dat = full.ToArray();
        // Starts at 8 because a shorter body is refused for its length before a field is read.
        for (var bodyLen = 8; bodyLen < full.BodyLength; bodyLen++)
        {
            var cut = dat[..(12 + bodyLen)];
            // The header must state the shortened length, or the list would fail as "bad bodyLen".
            // One byte is enough, as the full body is 94 bytes long and the upper length bytes are
            // zero.
            cut[8] = (byte)bodyLen;
            // At 20 the first Size is whole and its digest has no bytes, so the digest is
            // reported; at 52 the first entry is complete and reading the second path length fails
            // instead.
            var expected = bodyLen is (>= 20 and < 52) or (>= 62 and < 94) ? "truncated sha" : ReadError;
            Assert.False(TryParse(cut, out var doc, out var err), $"bodyLen {bodyLen}");
            Assert.Null(doc);
            Assert.Equal(expected, err);
        }

        Assert.True(TryParse(dat, out var whole, out _));
        Assert.Equal(["ab", ""], whole.Files.Select(f => f.RelPath));
    }

    [Fact]
    public void Bytes_after_the_last_entry_and_after_the_body_are_ignored()
    {
        // The tail is counted in the body length and the 17 extra bytes are not; the reader stops
        // after the counted entries either way.
        var dat = new RawList().I32(1).I32(1).Entry("x", 4, 9).Utf8("tail inside the body").ToArray(extraAfterBody: 17);
        Assert.True(TryParse(dat, out var doc, out _));
        Assert.Equal("x", Assert.Single(doc.Files).RelPath);
    }

    [Fact]
    public void TryParse_leaves_its_input_untouched()
    {
        // A parse that unscrambled the body in place would change the caller's array.
        var dat = Build(5, [new Entry("a/b", 1, TestData.Digest(1))]);
        var copy = (byte[])dat.Clone();
        Assert.True(TryParse(dat, out _, out _));
        Assert.Equal(copy, dat);
    }

    [Fact]
    public void Round_trip_keeps_order_sizes_and_digests_and_turns_backslashes_into_slashes()
    {
        // The format passes on what it is given: the same path twice, an empty path, a leading
        // separator and negative or extreme sizes all survive. The 300-character path needs both
        // bytes of its length field.
        Entry[] files =
        [
            new("Content\\bundles\\a.bundle", 10, TestData.Digest(1)),
            new("\\leading\\back", -1, TestData.Digest(2)),
            new("z/last.bin", long.MaxValue, TestData.Digest(3)),
            new("Content\\bundles\\a.bundle", 0, TestData.Digest(4)),
            new("ünï/çødé.txt", long.MinValue, TestData.Digest(5)),
            new(string.Empty, 7, TestData.Digest(6)),
            new(new string('p', 300), 8, TestData.Digest(7)),
        ];

        Assert.True(TryParse(Build(-12345, files), out var doc, out var err), err);
        Assert.Equal(-12345, doc.PatchId);
        Assert.Equal(files.Length, doc.Files.Count);
        for (var i = 0; i < files.Length; i++)
        {
            Assert.Equal(files[i].RelPath.Replace('\\', '/'), doc.Files[i].RelPath);
            Assert.Equal(files[i].Size, doc.Files[i].Size);
            Assert.Equal(files[i].Sha256, doc.Files[i].Sha256);
        }
    }

    [Fact]
    public void Build_of_absent_files_writes_count_zero()
    {
        // Null files are written like an empty list.
        var dat = Build(9, null);
        Assert.Equal(20, dat.Length);
        Assert.True(TryParse(dat, out var doc, out _));
        Assert.Equal(9, doc.PatchId);
        Assert.Empty(doc.Files);
    }

    [Fact]
    public void Build_writes_the_frame_header_in_clear()
    {
        var dat = Build(1, [new Entry("a", 1, TestData.Digest(1))]);
        Assert.Equal("QELP"u8.ToArray(), dat[..4]);
        // Version 1 in little-endian order, then the reserved field as zero.
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, dat[4..8]);
        // The length leaves out the header. Here the body is 8 + 2 + 1 + 8 + 32 = 51 bytes, and
        // the whole list 63.
        Assert.Equal(dat.Length - 12, BitConverter.ToInt32(dat, 8));
    }

    [Fact]
    public void Count_of_100000_is_accepted()
    {
        var digest = TestData.Digest(0x5A);
        // All entries share one digest array; only the paths and sizes differ.
        var files = Enumerable.Range(0, MaxFiles).Select(i => new Entry("f" + i, i, digest)).ToArray();
        Assert.True(TryParse(Build(1, files), out var doc, out _));
        Assert.Equal(MaxFiles, doc.Files.Count);
        Assert.Equal("f99999", doc.Files[^1].RelPath);
    }

    /// <summary>
    /// 65535 is the most a 16-bit length can hold. The second column is the start of the expected
    /// error, or null when the path fits.
    /// </summary>
    public static TheoryData<string, string?> PathLengths() => new()
    {
        { new string('a', 65535), null },
        { new string('\\', 65535), null },
        { new string('a', 65536), "path too long: " },
        { new string('é', 32768), "path too long: " }, // 32768 characters but 65536 UTF-8 bytes
        { new string('\\', 65536), "path too long: " },
    };

    [Theory]
    [MemberData(nameof(PathLengths))]
    public void Path_limit_is_65535_utf8_bytes_and_the_message_names_the_path_as_given(string path, string? error)
    {
        Entry[] files = [new(path, 1, TestData.Digest(1))];
        if (error is null)
        {
            Assert.True(TryParse(Build(1, files), out var doc, out _));
            Assert.Equal(path.Replace('\\', '/'), doc.Files[0].RelPath);
        }
        else
        {
            var e = Assert.Throws<InvalidOperationException>(() => Build(1, files));
            // The message keeps the backslashes as given, although the list would store slashes.
            Assert.Equal(error + path, e.Message);
        }
    }

    /// <summary>
    /// Null stands for an entry without a digest array, the numbers for arrays of that length.
    /// </summary>
    public static TheoryData<int?> BadDigestLengths() => new() { null, 0, 31, 33 };

    [Theory]
    [MemberData(nameof(BadDigestLengths))]
    public void Build_refuses_a_digest_that_is_not_32_bytes(int? length)
    {
        // The first entry is good, so the message has to name the second one, with its backslash.
        Entry[] files = [new("ok", 1, TestData.Digest(1)), new("a\\b", 1, length is null ? null! : new byte[length.Value])];
        var e = Assert.Throws<InvalidOperationException>(() => Build(1, files));
        Assert.Equal("sha256 required: a\\b", e.Message);
    }

    [Fact]
    public void Build_reports_the_first_bad_entry()
    {
        var longPath = new string('x', 70000);
        // Entries are checked in order, so the bad digest is reported before the long path after
        // it.
        Entry[] files = [new("bad-sha", 1, new byte[5]), new(longPath, 1, TestData.Digest(1))];
        Assert.Equal("sha256 required: bad-sha", Assert.Throws<InvalidOperationException>(() => Build(1, files)).Message);

        // Both faults in one entry: the path is checked before the digest.
        files = [new(longPath, 1, new byte[5])];
        Assert.Equal("path too long: " + longPath, Assert.Throws<InvalidOperationException>(() => Build(1, files)).Message);
    }

    [Fact]
    public void Scrambler_is_its_own_inverse_and_restarts_the_key_at_byte_40()
    {
        // Scrambling XORs with a repeating key, so zeros come out as the key itself. 97 bytes are
        // two full rounds of 40 and 17 bytes of a third.
        var zeros = new byte[97];
        var once = Scramble(zeros);
        Assert.Equal(ObfuscationKey.ToArray(), once[..40]);
        Assert.Equal(ObfuscationKey.ToArray(), once[40..80]);
        Assert.Equal(ObfuscationKey[..17].ToArray(), once[80..]);
        Assert.Equal(zeros, Scramble(once));

        var text = Encoding.ASCII.GetString(ObfuscationKey);
        Assert.Equal(40, text.Length);
        Assert.All(text, c => Assert.InRange(c, ' ', '~'));
    }

    /// <summary>
    /// Each name is both a .dat fixture and a property in expected.json.
    /// </summary>
    public static TheoryData<string> FixtureLists() => new() { "basic", "empty", "trailing", "badutf8" };

    [Theory]
    [MemberData(nameof(FixtureLists))]
    public void Lists_from_the_independent_writer_parse_to_the_expected_entries(string name)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(TestData.FixturePath("expected.json")));
        var expected = json.RootElement.GetProperty(name);

        Assert.True(TryParse(TestData.Fixture(name + ".dat"), out var doc, out var err), err);
        Assert.Equal(expected.GetProperty("patchId").GetInt32(), doc.PatchId);
        var files = expected.GetProperty("files").EnumerateArray().ToArray();
        Assert.Equal(files.Length, doc.Files.Count);
        for (var i = 0; i < files.Length; i++)
        {
            Assert.Equal(files[i].GetProperty("relPath").GetString(), doc.Files[i].RelPath);
            Assert.Equal(files[i].GetProperty("size").GetInt64(), doc.Files[i].Size);
            Assert.Equal(files[i].GetProperty("sha256").GetString(), Convert.ToHexStringLower(doc.Files[i].Sha256));
        }

        // And our writer reads back the same entries it was given.
        Assert.True(TryParse(Build(doc.PatchId, doc.Files), out var again, out _));
        // Arrays compare by reference by default, so the digests are compared by content here.
        Assert.Equal(doc.Files, again.Files, (a, b) => a.RelPath == b.RelPath && a.Size == b.Size && a.Sha256.AsSpan().SequenceEqual(b.Sha256));
    }

    [Fact]
    public void Build_writes_byte_for_byte_what_the_independent_writer_wrote()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(TestData.FixturePath("expected.json")));
        var writer = json.RootElement.GetProperty("writer");
        var files = writer.GetProperty("files").EnumerateArray()
            .Select(f => new Entry(f.GetProperty("relPath").GetString()!, f.GetProperty("size").GetInt64(), Convert.FromHexString(f.GetProperty("sha256").GetString()!)))
            .ToList();
        // Makes sure the fixture still has a backslash to convert, or the comparison below would
        // no longer cover that.
        Assert.Contains('\\', files[0].RelPath);
        // Fixes field order, byte order and scrambling against stored bytes. A round trip alone
        // would pass if Build and TryParse were wrong in the same way.
        Assert.Equal(TestData.Fixture("writer.dat"), Build(writer.GetProperty("patchId").GetInt32(), files));
    }

    [Fact]
    public void Build_refuses_more_entries_than_a_reader_accepts()
    {
        var digest = TestData.Digest(1);
        // One entry over the limit. Repeated paths are no obstacle, so the count alone causes the
        // refusal, and TryParse turns down the same count as "bad file count".
        var files = Enumerable.Repeat(new Entry("same", 1, digest), MaxFiles + 1).ToArray();
        Assert.Equal("too many files: 100001 (a list holds at most 100000)", Assert.Throws<InvalidOperationException>(() => Build(1, files)).Message);
    }
}
