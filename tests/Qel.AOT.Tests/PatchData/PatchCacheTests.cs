/*
 * Checks the on-disk patch cache: how list paths map to files under its root, which paths and
 * links it refuses, and when a stored file counts as cached. The cache is static and finds its
 * root through the current engine, so the constructor makes an engine over a temporary data folder
 * before a test touches it. From there a test writes through the cache or plants files directly,
 * then compares what the read, hash and write calls report with what is on disk. Reads and hash
 * checks answer false for a bad path or file, while writes throw.
 */
using System.Security.Cryptography;
using Qel.Engine;
using Qel.Patching;
using Qel.Tests;

namespace Qel.AOT.Tests.PatchData;

/// <summary>
/// The current engine is process-wide and decides the cache root, so a test running beside these
/// could move the root under them.
/// </summary>
[Collection(AppPathsCollection.Name)]
public sealed class PatchCacheTests : IDisposable
{
    private readonly TempFolder mTemp = new("qel-cache-");
    private readonly string mPersistent;

    public PatchCacheTests()
    {
        mPersistent = Path.Combine(mTemp.Path, "data");
        Directory.CreateDirectory(mPersistent);
        UseDataFolder(mPersistent);
    }

    /// <summary>
    /// Asks the cache on every use, because the root moves when a test switches the data folder.
    /// </summary>
    private static string Root => AndroidPatchCache.RootPath;

    public void Dispose()
    {
        mTemp.Dispose();
    }

    // The cache is rooted in the current engine's data folder: the newest engine is the current one.
    private static void UseDataFolder(string folder) =>
        _ = new Qel.Engine.EngineHost(new ManualClock(), new EngineOptions { Folders = new AppFolders(folder) });

    /// <summary>
    /// The second engine takes over without any reset of the cache, which shows that the root is
    /// not remembered from the first use.
    /// </summary>
    [Fact]
    public void Root_is_QelPatch_under_the_persistent_folder_worked_out_on_each_use()
    {
        Assert.Equal(Path.Combine(mPersistent, "QelPatch"), AndroidPatchCache.RootPath);
        UseDataFolder(Path.Combine(mTemp.Path, "elsewhere"));
        Assert.Equal(Path.Combine(mTemp.Path, "elsewhere", "QelPatch"), AndroidPatchCache.RootPath);
    }

    /// <summary>
    /// Every row names the same file: separators of both kinds count alike, and leading ones are
    /// dropped instead of making the path absolute.
    /// </summary>
    [Theory]
    [InlineData("Content/ui/a.bundle")]
    [InlineData("/Content/ui/a.bundle")]
    [InlineData("///Content/ui/a.bundle")]
    [InlineData("Content\\ui\\a.bundle")]
    [InlineData("\\Content\\ui/a.bundle")]
    [InlineData("\\\\Content\\ui\\a.bundle")]
    public void Slashes_backslashes_and_leading_separators_map_to_one_file(string relPath) =>
        Assert.Equal(Path.Combine(Root, "Content", "ui", "a.bundle"), AndroidPatchCache.FilePath(relPath));

    /// <summary>
    /// A path with nothing left after its separators are stripped means the root folder itself.
    /// Write refuses that result separately.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("\\\\")]
    public void Absent_or_empty_path_maps_to_the_root(string? relPath) => Assert.Equal(Root, AndroidPatchCache.FilePath(relPath));

    /// <summary>
    /// Dots inside a name, as in "a..b" or "d..", are ordinary characters. The expected path is not
    /// normalised, so the "." steps of "./a/./b" stay in the result.
    /// </summary>
    [Theory]
    [InlineData("Mixed/Case.BIN")]
    [InlineData("./a/./b")]
    [InlineData("a..b/..c/d..")]
    [InlineData("名前/テクスチャ.png")]
    public void Case_and_harmless_dots_are_kept(string relPath) =>
        Assert.Equal(Path.Combine(Root, relPath.Replace('/', Path.DirectorySeparatorChar)), AndroidPatchCache.FilePath(relPath));

    /// <summary>
    /// The refusal is stricter than staying inside the root: "a/b/.." would resolve to "a" and is
    /// still refused. Drive letters are refused on every platform, and so is a null character or a
    /// lone ".".
    /// </summary>
    public static TheoryData<string> Escapes() => new()
    {
        "..",
        "../x",
        "/../x",
        "..\\x",
        "a/../../x",
        "a/b/..",
        "a\\..\\..\\x",
        "../QelPatchEvil/x", // a sibling folder whose name starts with the root's
        "../QelPatch/../QelPatch2/x",
        "C:/x",
        "c:x",
        "/C:\\Windows\\x",
        "a\0b",
        "\0",
        ".",
    };

    /// <summary>
    /// One refused path is put through the whole interface. FilePath, FileUri and Write throw,
    /// while TryFilePath, TryRead and ExistsWithHash answer false with null results, so a bad list
    /// entry simply counts as not cached.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void Paths_that_leave_the_root_are_refused_everywhere(string relPath)
    {
        var e = Assert.Throws<ArgumentException>(() => AndroidPatchCache.FilePath(relPath));
        Assert.Contains("refused", e.Message);
        Assert.False(AndroidPatchCache.TryFilePath(relPath, out var path, out var reason));
        Assert.Null(path);
        Assert.NotNull(reason);
        Assert.Throws<ArgumentException>(() => AndroidPatchCache.FileUri(relPath));
        Assert.False(AndroidPatchCache.TryRead(relPath, out var data));
        Assert.Null(data);
        Assert.False(AndroidPatchCache.ExistsWithHash(relPath, SHA256.HashData("x"u8)));
        Assert.Throws<ArgumentException>(() => AndroidPatchCache.Write(relPath, [1, 2, 3]));
    }

    [Fact]
    public void A_file_beside_the_root_is_neither_read_nor_written()
    {
        // The name begins with the root's own name, so a plain text prefix test on the full path
        // would take this folder for part of the cache.
        var sibling = Path.Combine(mPersistent, "QelPatchEvil");
        Directory.CreateDirectory(sibling);
        var victim = Path.Combine(sibling, "x");
        File.WriteAllBytes(victim, [1, 2, 3]);

        Assert.False(AndroidPatchCache.TryRead("../QelPatchEvil/x", out _));
        // The digest matches the file, which leaves the path as the sole ground for the refusal.
        Assert.False(AndroidPatchCache.ExistsWithHash("../QelPatchEvil/x", SHA256.HashData([1, 2, 3])));
        Assert.Throws<ArgumentException>(() => AndroidPatchCache.Write("../QelPatchEvil/x", [9]));
        Assert.Throws<ArgumentException>(() => AndroidPatchCache.Write("../outside.bin", [9]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(victim));
        Assert.False(File.Exists(Path.Combine(mPersistent, "outside.bin")));
    }

    /// <summary>Where a link inside the cache stands: where a folder goes, or where a file goes.</summary>
    public enum LinkAt
    {
        Folder,
        File,
    }

    [Theory]
    [InlineData(LinkAt.Folder)]
    [InlineData(LinkAt.File)]
    public void A_link_in_the_cache_never_makes_an_outside_file_count_nor_leads_a_write_out(LinkAt at)
    {
        // Outside the cache, the very file the list wants, with the right digest.
        var outside = Directory.CreateDirectory(Path.Combine(mTemp.Path, "outside")).FullName;
        // Content and digest are both right, so nothing but the link can make the checks below
        // fail.
        byte[] wanted = [4, 5, 6];
        File.WriteAllBytes(Path.Combine(outside, "x.bin"), wanted);
        Directory.CreateDirectory(Root);
        if (at == LinkAt.Folder)
        {
            Directory.CreateSymbolicLink(Path.Combine(Root, "sub"), outside);
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(Root, "sub"));
            File.CreateSymbolicLink(Path.Combine(Root, "sub", "x.bin"), Path.Combine(outside, "x.bin"));
        }

        var entry = new AndroidPatchList.Entry("sub/x.bin", 3, SHA256.HashData(wanted));
        Assert.False(AndroidPatchCache.ExistsWithHash(entry.RelPath, entry.Sha256));
        Assert.Equal([(false, null)], AndroidPatchCache.CheckAll([entry]));
        Assert.False(AndroidPatchCache.TryRead(entry.RelPath, out _));
        Assert.False(AndroidPatchCache.HasFile(entry.RelPath));

        if (at == LinkAt.Folder)
        {
            // Writing through a linked folder would replace the outside x.bin, so the write stops
            // and names the link it met.
            var e = Assert.Throws<IOException>(() => AndroidPatchCache.Write(entry.RelPath, [9]));
            Assert.Equal("link in the cache path: " + Path.Combine(Root, "sub"), e.Message);
        }
        else
        {
            // The link itself is replaced by the file.
            AndroidPatchCache.Write(entry.RelPath, [9]);
            Assert.Equal(FileKind.Regular, DiskPaths.KindOf(AndroidPatchCache.FilePath(entry.RelPath)));
            Assert.True(AndroidPatchCache.ExistsWithHash(entry.RelPath, SHA256.HashData([9])));
        }

        Assert.Equal(wanted, File.ReadAllBytes(Path.Combine(outside, "x.bin")));
        // The list also shows that no temporary file was left on the far side of the link.
        Assert.Equal(["x.bin"], Directory.GetFiles(outside).Select(Path.GetFileName));
    }

    /// <summary>What the cache holds where the kept entry's file goes.</summary>
    public enum KeptFile
    {
        Current,
        Stale,
        Empty,
        Missing,
        LinkToTheListedBytes,
    }

    /// <summary>
    /// Puts one state of "hot.bin" on disk and asks CheckAll to keep that entry's bytes. The caller
    /// gets them when the file counts and null otherwise, so it need not read the file a second
    /// time after the hash.
    /// </summary>
    [Theory]
    [InlineData(KeptFile.Current, true)]
    [InlineData(KeptFile.Stale, false)]
    [InlineData(KeptFile.Empty, false)]
    [InlineData(KeptFile.Missing, false)]
    [InlineData(KeptFile.LinkToTheListedBytes, false)]
    public void CheckAll_hands_back_the_bytes_it_hashed_for_the_kept_entry_only_when_they_count(KeptFile state, bool cached)
    {
        // For Empty the listed digest is that of zero bytes and does match the file, so the
        // refusal comes from the length alone.
        byte[] listed = state == KeptFile.Empty ? [] : [1, 2, 3, 4];
        var outside = Path.Combine(mTemp.Path, "outside.bin");
        File.WriteAllBytes(outside, listed);
        // Besides being a second entry that counts, this write creates the root folder, which the
        // direct file calls below need.
        AndroidPatchCache.Write("other.bin", [9]);
        var path = AndroidPatchCache.FilePath("hot.bin");
        // Missing has no case because it leaves the path empty. Stale has the listed length and
        // differs in its last byte, so a size check would not notice it.
        switch (state)
        {
            case KeptFile.Current or KeptFile.Empty:
                File.WriteAllBytes(path, listed);
                break;
            case KeptFile.Stale:
                File.WriteAllBytes(path, [1, 2, 3, 5]);
                break;
            case KeptFile.LinkToTheListedBytes:
                File.CreateSymbolicLink(path, outside);
                break;
        }

        AndroidPatchList.Entry[] entries = [new("other.bin", 1, SHA256.HashData([9])), new("hot.bin", listed.Length, SHA256.HashData(listed))];
        // Index 1 selects "hot.bin" as the entry to keep; -1 further down selects none.
        Assert.Equal([(true, null), (cached, null)], AndroidPatchCache.CheckAll(entries, 1, out var kept));
        Assert.Equal(cached ? listed : null, kept);

        // The others are checked as ever, and nothing is kept when no entry is asked for.
        Assert.Equal([(true, null), (cached, null)], AndroidPatchCache.CheckAll(entries, -1, out kept));
        Assert.Null(kept);
    }

    [Fact]
    public async Task Leftovers_behind_a_link_stay_and_a_fifo_in_the_cache_is_never_opened()
    {
        var outside = Directory.CreateDirectory(Path.Combine(mTemp.Path, "outside")).FullName;
        // Has the same name form as the leftover planted in the root below, so it would be deleted
        // if the clean-up followed the link. The count of 1 shows that it did not.
        var theirs = Path.Combine(outside, ".qel-0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(theirs, "not the cache's");
        Directory.CreateDirectory(Root);
        Directory.CreateSymbolicLink(Path.Combine(Root, "sub"), outside);
        File.WriteAllText(Path.Combine(Root, ".qel-fedcba9876543210fedcba9876543210.tmp"), "half");
        Assert.Equal(1, AndroidPatchCache.RemoveLeftovers([]));
        Assert.True(File.Exists(theirs));

        // Opening a FIFO for reading would wait for a writer; it is simply not a cached file.
        Qel.Tests.SpecialFiles.Fifo(Path.Combine(Root, "pipe.bin"));
        // Runs on another thread with a time limit, so an open that blocks fails the test after 30
        // seconds instead of hanging the run.
        var check = Task.Run(() => AndroidPatchCache.CheckAll([new AndroidPatchList.Entry("pipe.bin", 1, SHA256.HashData([1]))]));
        Assert.Equal([(false, null)], await check.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.False(AndroidPatchCache.TryRead("pipe.bin", out _));
        // The write puts a regular file in the FIFO's place; opening the FIFO to write would wait
        // for a reader.
        AndroidPatchCache.Write("pipe.bin", [1]);
        Assert.True(AndroidPatchCache.ExistsWithHash("pipe.bin", SHA256.HashData([1])));
    }

    [Fact]
    public void FileUri_of_a_slash_rooted_path_has_three_slashes()
    {
        var uri = AndroidPatchCache.FileUri("\\a\\b.bundle");
        Assert.Equal("file://" + Path.Combine(Root, "a", "b.bundle").Replace('\\', '/'), uri);
        if (!OperatingSystem.IsWindows())
        {
            Assert.StartsWith("file:///", uri);
        }
    }

    /// <summary>
    /// Unescaped, "#" would start a fragment, "?" a query, and "%41" would be decoded to "A",
    /// turning "100%41 done" into "100A done". Reading through LocalPath proves that the escaping
    /// reverses exactly.
    /// </summary>
    [Theory]
    [InlineData("data #1")]
    [InlineData("100%41 done")]
    [InlineData("what?")]
    public void FileUri_of_a_data_folder_with_url_characters_reads_back_as_the_same_file(string folder)
    {
        UseDataFolder(Path.Combine(mPersistent, folder));
        AndroidPatchCache.Write("a/b.bundle", [7]);
        var uri = new Uri(AndroidPatchCache.FileUri("a/b.bundle"));
        Assert.Equal(AndroidPatchCache.FilePath("a/b.bundle"), uri.LocalPath);
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(uri.LocalPath));
    }

    [Fact]
    public void FileUri_of_a_drive_letter_path_adds_a_slash()
    {
        UseDataFolder("C:/data");
        Assert.Equal("file:///C:/data/QelPatch/a/b.bundle", AndroidPatchCache.FileUri("a/b.bundle"));
        Assert.Equal("file:///C:/data/QelPatch", AndroidPatchCache.FileUri(null));
    }

    [Fact]
    public void Write_creates_folders_and_reads_back_then_replaces_the_whole_file()
    {
        AndroidPatchCache.Write("new/deeper/file.bin", [1, 2, 3, 4, 5]);
        Assert.True(AndroidPatchCache.TryRead("/new\\deeper/file.bin", out var data));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, data);

        // One byte replaces five. Writing over the old file without cutting it would leave the
        // tail 2, 3, 4, 5 behind.
        AndroidPatchCache.Write("new/deeper/file.bin", [9]);
        Assert.True(AndroidPatchCache.TryRead("new/deeper/file.bin", out data));
        Assert.Equal(new byte[] { 9 }, data);
        // A finished write leaves no temporary file beside its target.
        Assert.Equal(["file.bin"], Directory.GetFiles(Path.Combine(Root, "new", "deeper")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_name_of_the_longest_length_a_file_system_allows_is_written()
    {
        // 255 is the usual limit for one name, so a temporary name formed by adding to this one
        // would be too long to create.
        var name = "bundles/" + new string('n', 255);
        AndroidPatchCache.Write(name, [1, 2]);
        Assert.True(AndroidPatchCache.ExistsWithHash(name, SHA256.HashData([1, 2])));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_content_and_no_temporary_file()
    {
        // The target is a folder, so the final move fails after the bytes went to the temporary file.
        Directory.CreateDirectory(Path.Combine(Root, "dir", "taken"));
        // A neighbour that must survive the failed write. The listing below covers files alone, so
        // the folder "taken" does not appear in it.
        AndroidPatchCache.Write("dir/keep.bin", [7]);
        Assert.ThrowsAny<IOException>(() => AndroidPatchCache.Write("dir/taken", [1, 2]));
        Assert.Equal(["keep.bin"], Directory.GetFiles(Path.Combine(Root, "dir")).Select(Path.GetFileName));
        Assert.True(AndroidPatchCache.TryRead("dir/keep.bin", out var data));
        Assert.Equal(new byte[] { 7 }, data);
    }

    /// <summary>
    /// FilePath accepts these paths as the root, so Write needs a check of its own. A file placed
    /// there would stand where the cache folder has to go.
    /// </summary>
    [Fact]
    public void Writing_the_root_itself_is_refused()
    {
        Assert.Throws<ArgumentException>(() => AndroidPatchCache.Write("", [1]));
        Assert.Throws<ArgumentException>(() => AndroidPatchCache.Write("/", [1]));
        Assert.False(File.Exists(Root));
    }

    [Fact]
    public void Missing_files_are_not_cached()
    {
        Assert.False(AndroidPatchCache.TryRead("nothing/here.bin", out var data));
        Assert.Null(data);
        Assert.False(AndroidPatchCache.ExistsWithHash("nothing/here.bin", new byte[32]));
        // A folder exists at this path but is not a file, so both checks answer false instead of
        // throwing.
        Directory.CreateDirectory(Path.Combine(Root, "folder"));
        Assert.False(AndroidPatchCache.TryRead("folder", out _));
        Assert.False(AndroidPatchCache.ExistsWithHash("folder", new byte[32]));
    }

    /// <summary>
    /// An empty file can be written but does not count as cached, even with the matching digest.
    /// TryRead then hands back an empty array, where a missing file gives null, so callers must go
    /// by the returned flag.
    /// </summary>
    [Fact]
    public void A_zero_byte_file_is_never_accepted()
    {
        AndroidPatchCache.Write("empty.bin", []);
        Assert.True(File.Exists(AndroidPatchCache.FilePath("empty.bin")));
        Assert.False(AndroidPatchCache.TryRead("empty.bin", out var data));
        Assert.Equal(Array.Empty<byte>(), data);
        Assert.False(AndroidPatchCache.ExistsWithHash("empty.bin", SHA256.HashData(ReadOnlySpan<byte>.Empty)));
        Assert.False(AndroidPatchCache.ExistsWithHash("empty.bin", []));
    }

    /// <summary>
    /// The sizes are one byte, one below 1 MiB (1,048,575), exactly 1 MiB, and 3 MiB plus 17
    /// (3,145,745). A reader that works in blocks and drops a short or exactly full last one would
    /// fail here.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData((1 << 20) - 1)]
    [InlineData(1 << 20)]
    [InlineData((3 << 20) + 17)]
    public void ExistsWithHash_compares_the_whole_file_with_the_digest(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size makes the content the same on every run.
        new Random(size).NextBytes(bytes);
        AndroidPatchCache.Write("blob.bin", bytes);
        var digest = SHA256.HashData(bytes);

        Assert.True(AndroidPatchCache.ExistsWithHash("blob.bin", digest));
        Assert.False(AndroidPatchCache.ExistsWithHash("blob.bin", null));
        // The first 31 bytes are right, so comparing just the common length would accept a cut-off
        // digest.
        Assert.False(AndroidPatchCache.ExistsWithHash("blob.bin", digest[..31]));
        // Flips one bit in the digest's last byte while the file stays as it was.
        digest[^1] ^= 1;
        Assert.False(AndroidPatchCache.ExistsWithHash("blob.bin", digest));

        // The last byte counts as much as the first.
        bytes[^1] ^= 1;
        AndroidPatchCache.Write("blob.bin", bytes);
        // Flipping the same bit again restores the true digest of the first content. The mismatch
        // now comes from the file, whose last byte has changed.
        digest[^1] ^= 1;
        Assert.False(AndroidPatchCache.ExistsWithHash("blob.bin", digest));
    }

    /// <summary>
    /// The entry lists 999 bytes for a three-byte file and still counts, so a wrong size in the
    /// list does not force a new download when the digest agrees.
    /// </summary>
    [Fact]
    public void Only_the_digest_decides_not_the_listed_size()
    {
        AndroidPatchCache.Write("a.bin", [1, 2, 3]);
        var entry = new AndroidPatchList.Entry("a.bin", 999, SHA256.HashData([1, 2, 3]));
        Assert.True(AndroidPatchCache.ExistsWithHash(entry.RelPath, entry.Sha256));
    }
}
