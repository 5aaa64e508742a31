/*
 * Checks that a bundle written by BundleFile.Write reads back exactly through BundleFile.Open, and
 * that damage is reported by an exception naming the bundle. Each test writes a file into the
 * temporary folder, usually through the Write helper, and sometimes spoils it with the plain zip
 * classes before opening it. The second argument of Open is the address the error messages must
 * show, so it is kept distinct from the path on disk.
 */
using System.IO.Compression;
using Qel.Tests;

namespace Qel.Catalog.Tests;

public sealed class BundleFileTests : IDisposable
{
    private readonly TempFolder mDir = new("qel-bundle-");

    [Fact]
    public void Entries_come_back_byte_for_byte_from_a_file_and_from_memory()
    {
        var big = new byte[200_000];
        new Random(3).NextBytes(big);
        var path = Write("a.bundle", ("x/one.txt", "one"u8.ToArray()), ("pic.png", ContentFixture.Png), ("big.bytes", big), ("empty.txt", []));

        using (var b = BundleFile.Open(path, "file:///a.bundle"))
        {
            Assert.Equal("a", b.Name);
            Assert.Equal("one"u8.ToArray(), b.Read("x/one.txt"));
            Assert.Equal(ContentFixture.Png, b.Read("pic.png"));
            Assert.Equal(big, b.Read("big.bytes"));
            Assert.Empty(b.Read("empty.txt"));
            Assert.Contains("no entry 'missing'", Assert.Throws<ContentException>(() => b.Read("missing")).Message);
        }

        // Here the bytes are handed over directly, so the https address serves as a label and
        // nothing is fetched.
        using var m = BundleFile.Open(File.ReadAllBytes(path), "https://cdn/a.bundle");
        Assert.Equal(big, m.Read("big.bytes"));
    }

    [Fact]
    public void The_same_entries_give_the_same_bytes()
    {
        var a = File.ReadAllBytes(Write("a.bundle", ("t.txt", "t"u8.ToArray())));
        var b = File.ReadAllBytes(Write("b.bundle", ("t.txt", "t"u8.ToArray())));
        // The helper names the bundles "a" and "b" after their files, so the files cannot be
        // expected to match in full; equal length and an equal 40-byte tail are compared instead.
        Assert.Equal(a.Length, b.Length);
        Assert.Equal(a[^40..], b[^40..]);
    }

    [Fact]
    public void A_changed_entry_fails_its_digest_naming_bundle_and_entry()
    {
        var path = Write("a.bundle", ("t.txt", "abcdefgh"u8.ToArray()));

        // Rewrite the entry in place with other bytes of the same length: the zip is sound, the digest is not.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
        {
            // Delete comes first because CreateEntry would otherwise add a second entry of the
            // same name. The index is left alone and still holds the digest of the lower-case
            // text.
            zip.GetEntry("t.txt")!.Delete();
            using var s = zip.CreateEntry("t.txt").Open();
            s.Write("ABCDEFGH"u8);
        }

        // Open stands outside the assertion because it must succeed: the digest is checked when
        // the entry is read.
        using var b = BundleFile.Open(path, "file:///a.bundle");
        var ex = Assert.Throws<ContentException>(() => b.Read("t.txt"));
        Assert.Contains("file:///a.bundle", ex.Message);
        Assert.Contains("'t.txt' does not match its digest", ex.Message);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "not-a-zip", "is corrupt" },
        { "truncated", "is corrupt" },
        { "no-index", "has no index" },
        { "newer", "format version 9" },
        { "listed-missing", "lists entry 'gone.txt'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_bundle_is_refused_naming_it(string how, string fault)
    {
        var path = Path.Combine(mDir.Path, how + ".bundle");
        switch (how)
        {
            case "not-a-zip":
                File.WriteAllText(path, "just text");
                break;
            case "truncated":
                var full = File.ReadAllBytes(Write("full.bundle", ("t.txt", new byte[5000])));
                // A zip keeps its directory at the end, so the first half of the file has lost it.
                File.WriteAllBytes(path, full[..(full.Length / 2)]);
                break;
            case "no-index":
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
                {
                    zip.CreateEntry("t.txt");
                }

                break;
            default:
                // Both remaining cases hold nothing but an index. "newer" lists no entries,
                // leaving the version as its one fault; "listed-missing" has version 1 but lists
                // gone.txt, which the zip lacks.
                var index = how == "newer"
                    ? """{"format":"qel-bundle","version":9,"name":"n","entries":[]}"""
                    : """{"format":"qel-bundle","version":1,"name":"n","entries":[{"path":"gone.txt","size":1,"sha256":""}]}""";
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
                {
                    using var s = new StreamWriter(zip.CreateEntry(BundleFile.IndexEntryName).Open());
                    s.Write(index);
                }

                break;
        }

        var ex = Assert.Throws<ContentException>(() => BundleFile.Open(path, "file:///" + how));
        Assert.Contains("file:///" + how, ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        var ex = Assert.Throws<ContentException>(() => BundleFile.Open(Path.Combine(mDir.Path, "none.bundle"), "file:///none.bundle"));
        Assert.Contains("bundle file not found: file:///none.bundle", ex.Message);
    }

    public void Dispose() => mDir.Dispose();

    private string Write(string name, params (string, byte[])[] entries)
    {
        var path = Path.Combine(mDir.Path, name);
        // The stream is closed as the method returns, so callers can reopen the file at once.
        using var f = File.Create(path);
        BundleFile.Write(f, Path.GetFileNameWithoutExtension(name), entries);
        return path;
    }
}
