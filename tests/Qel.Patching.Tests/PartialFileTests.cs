/*
 * Checks PartialFile against real files in a temporary folder. A case usually lays out leftovers
 * with Leave, calls one operation of mPartial, then compares the sorted listing from Entries, and
 * often the bytes, with what should remain. The two theory tables hold the expected outcomes for
 * inspecting leftovers and for ending a download. xUnit builds a new instance for each case, so
 * each begins with an empty folder and its own random content, and Dispose removes the folder
 * afterwards.
 */
using System.Security.Cryptography;
using Qel.Tests;

namespace Qel.Patching.Tests;

/// <summary>
/// A partial file and its validator alone: what an earlier start left that may be resumed, what a download's sink
/// leaves however it ends, the commit into place and the assembly's opening. Nothing else deletes a partial.
/// </summary>
public sealed class PartialFileTests : IDisposable
{
    private const int Size = 1000;

    private readonly TempFolder mDir = new("qel-partial-");
    private readonly PartialFile mPartial;
    // More than the listed size, for a partial that is longer than the file.
    private readonly byte[] mContent = RandomNumberGenerator.GetBytes(2 * Size);

    public PartialFileTests() => mPartial = new PartialFile(mDir.Combine(".qel-f.part"));

    public void Dispose() => mDir.Dispose();

    /// <summary>The folder's entries, in order ("name" for a file, "name/" for a folder, "name@" for a link).</summary>
    private string[] Entries() => [.. Directory.EnumerateFileSystemEntries(mDir.Path).Select(e => Path.GetFileName(e) + DiskPaths.KindOf(e) switch
    {
        FileKind.Directory => "/",
        FileKind.Link => "@",
        FileKind.Other => "|",
        _ => "",
    }).Order(StringComparer.Ordinal)];

    /// <summary>Lays out what an earlier start left: "N bytes", "folder", "link" or none for the partial; the text, "link" or "fifo" for its validator.</summary>
    private void Leave(string? partial, string? tag)
    {
        // Target for the links, written only when a row uses one, so other rows don't list it. Its
        // three bytes are compared later to show that the link itself was dropped or replaced and
        // not followed.
        var victim = mDir.Combine("victim");
        if (partial is "link" || tag is "link")
        {
            File.WriteAllBytes(victim, [1, 2, 3]);
        }

        switch (partial)
        {
            case "folder":
                Directory.CreateDirectory(mPartial.Path);
                break;
            case "link":
                File.CreateSymbolicLink(mPartial.Path, victim);
                break;
            // Takes any other non-null text and parses the number before the space, so "600 bytes"
            // writes the first 600 bytes of mContent. Null matches no case and leaves no file.
            case { } bytes:
                File.WriteAllBytes(mPartial.Path, mContent[..int.Parse(bytes.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)]);
                break;
        }

        switch (tag)
        {
            case "link":
                File.CreateSymbolicLink(mPartial.TagPath, victim);
                break;
            case "fifo":
                // Opening a FIFO for reading blocks while it has no writer, so an Inspect that
                // simply read the validator would hang here.
                SpecialFiles.Fifo(mPartial.TagPath);
                break;
            // Also matches the empty string, which creates an empty validator file; only null
            // means that there is none.
            case { } text:
                File.WriteAllText(mPartial.TagPath, text);
                break;
        }
    }

    /// <summary>
    /// With Size at 1000, a full partial needs no validator, 600 bytes need one, and 1001 are
    /// dropped even with one. White space around the validator is trimmed from the result. A folder
    /// in the partial's place stays, but the validator beside it goes.
    /// </summary>
    public static TheoryData<string?, string?, long, string?, string> Leftovers => new()
    {
        // the partial, its validator, then what can be resumed (bytes, tag) and what is left on disk
        { null, null, 0, null, "" },
        { "600 bytes", "\"v1\"", 600, "\"v1\"", ".qel-f.part .qel-f.part.tag" },
        { "600 bytes", " \"v1\"\n", 600, "\"v1\"", ".qel-f.part .qel-f.part.tag" },
        { "1000 bytes", null, 1000, null, ".qel-f.part" },
        { "600 bytes", null, 0, null, "" },
        { "600 bytes", "", 0, null, "" },
        { "0 bytes", "\"v1\"", 0, null, "" },
        { "1001 bytes", "\"v1\"", 0, null, "" },
        { "link", "\"v1\"", 0, null, "victim" },
        { "600 bytes", "link", 0, null, "victim" },
        { "600 bytes", "fifo", 0, null, "" },
        { "folder", "\"v1\"", 0, null, ".qel-f.part/" },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void What_an_earlier_start_left_is_resumed_only_when_it_can_be_and_abandoned_otherwise(string? partial, string? tag, long have, string? resumedTag, string left)
    {
        Leave(partial, tag);
        Assert.Equal((have, resumedTag), mPartial.Inspect(Size));
        // Inspect deletes what can't be resumed as well as reporting, so the listing is taken
        // after the call.
        Assert.Equal(left, string.Join(' ', Entries()));
        if (File.Exists(mDir.Combine("victim")))
        {
            Assert.Equal([1, 2, 3], File.ReadAllBytes(mDir.Combine("victim")));
        }
    }

    public enum End
    {
        /// <summary>
        /// Neither Finish nor Abandon is called, so Dispose alone decides what stays.
        /// </summary>
        Cut,
        Finished,
        Abandoned,
    }

    public static TheoryData<long, string?, End, string> Sinks => new()
    {
        // kept bytes, the download's validator, how the download ends, what is left on disk
        { 0, "\"v2\"", End.Cut, ".qel-f.part .qel-f.part.tag" },
        { 0, null, End.Cut, "" },
        { 0, "\"v2\"", End.Finished, ".qel-f.part .qel-f.part.tag" },
        { 0, null, End.Finished, ".qel-f.part" },
        { 0, "\"v2\"", End.Abandoned, "" },
        { 400, "\"v2\"", End.Cut, ".qel-f.part .qel-f.part.tag" },
        { 400, null, End.Cut, "" },
        { 400, null, End.Finished, ".qel-f.part" },
    };

    [Theory]
    [MemberData(nameof(Sinks))]
    public void A_download_keeps_its_bytes_for_a_resume_only_beside_their_validator(long start, string? validator, End end, string left)
    {
        // An earlier start's bytes, with more after them than are kept, and a stale validator.
        Leave("600 bytes", "\"v1\"");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var sink = mPartial.OpenSink(start, validator, hash);
        // The stale "v1" must be replaced or removed by the time OpenSink returns, before new
        // bytes arrive; otherwise a cut could leave new bytes beside an old validator.
        Assert.Equal(validator, File.Exists(mPartial.TagPath) ? File.ReadAllText(mPartial.TagPath) : null);
        // From 400, a cut download delivers bytes 400 to 699 and a finished one 400 to 999.
        var rest = mContent.AsSpan((int)start, end == End.Cut ? 300 : Size - (int)start);
        // The caller hashes only the new bytes. The digest below covers the whole file, so
        // OpenSink must already have fed the kept ones into the hash.
        hash.AppendData(rest);
        sink.Write(rest);
        switch (end)
        {
            case End.Finished:
                sink.Finish();
                break;
            case End.Abandoned:
                sink.Abandon();
                break;
        }

        sink.Dispose();
        Assert.Equal(left, string.Join(' ', Entries()));
        if (File.Exists(mPartial.Path))
        {
            // Starting at 0 and cut, exactly 300 bytes must remain although 600 were there before,
            // so OpenSink has to discard everything past the start.
            var bytes = mContent[..((int)start + rest.Length)];
            Assert.Equal(bytes, File.ReadAllBytes(mPartial.Path));
            Assert.Equal(SHA256.HashData(bytes), hash.GetHashAndReset());
        }
    }

    [Fact]
    public void Kept_bytes_shorter_than_said_are_refused_before_anything_is_written()
    {
        Leave("600 bytes", "\"v1\"");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var refused = Assert.Throws<IOException>(() => mPartial.OpenSink(700, "\"v1\"", hash));
        Assert.Equal($"{mPartial.Path} ended at 600 of 700 bytes", refused.Message);
        Assert.Equal(mContent[..600], File.ReadAllBytes(mPartial.Path));
        Assert.Equal("\"v1\"", File.ReadAllText(mPartial.TagPath));
    }

    [Theory]
    [InlineData(Size, true)]
    [InlineData(600, true)]
    [InlineData(Size + 1, false)]
    public void A_partial_holds_a_digest_only_over_bytes_it_has(long length, bool holds)
    {
        Leave("1000 bytes", null);
        // For 1001 the digest covers the 1000 bytes present, so only the length can make the
        // answer false. For 600 it covers a prefix, which must match although the file is longer.
        Assert.Equal(holds, mPartial.Holds(length, SHA256.HashData(mContent.AsSpan(0, (int)Math.Min(length, Size)))));
        // Same length but shifted by one byte, so the content alone must cause the refusal.
        Assert.False(mPartial.Holds(Size, SHA256.HashData(mContent.AsSpan(1, Size))));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_commit_moves_the_file_into_place_and_a_failed_one_leaves_nothing(bool folderThere)
    {
        // The folder "gone" is never created, which makes the move fail.
        var target = folderThere ? mDir.Combine("f.bin") : mDir.Combine("gone", "f.bin");
        Leave("1000 bytes", "\"v1\"");
        if (folderThere)
        {
            // An existing target must be overwritten, not cause a failure.
            File.WriteAllBytes(target, [9]);
            mPartial.CommitTo(target);
            Assert.Equal(mContent[..Size], File.ReadAllBytes(target));
            Assert.Equal("f.bin", string.Join(' ', Entries()));
            return;
        }

        Assert.ThrowsAny<IOException>(() => mPartial.CommitTo(target));
        // The failed commit has to delete both the partial and its validator.
        Assert.Empty(Entries());
    }

    [Theory]
    [InlineData("600 bytes", 600, ".qel-f.part")]
    [InlineData(null, 0, ".qel-f.part")]
    [InlineData("link", 0, ".qel-f.part victim")]
    public void An_assembly_keeps_the_bytes_at_their_offsets_but_never_their_validator_nor_a_link(string? partial, long kept, string left)
    {
        Leave(partial, "\"v1\"");
        using (var file = mPartial.OpenForAssembly())
        {
            Assert.Equal(kept, RandomAccess.GetLength(file));
        }

        Assert.Equal(left, string.Join(' ', Entries()));
        // For the link row this expects an empty file; had the link survived, the read would
        // return the victim's three bytes.
        Assert.Equal(mContent[..(int)kept], File.ReadAllBytes(mPartial.Path));
        if (partial == "link")
        {
            Assert.Equal([1, 2, 3], File.ReadAllBytes(mDir.Combine("victim")));
        }
    }
}
