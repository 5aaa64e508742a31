/*
 * Checks how DiskPaths classifies an entry and how it finds a linked folder between a root and a
 * path, against real entries in a temporary folder. The constructor makes a file, a folder and a
 * FIFO, a link to each, and a link to nothing. xUnit constructs the class again for each case, so
 * a test may add entries of its own without disturbing the next.
 */
using Qel.Tests;

namespace Qel.Patching.Tests;

/// <summary>What is on disk under a path, told without opening anything: kinds, and links on the way below a root.</summary>
public sealed class DiskPathsTests : IDisposable
{
    private readonly TempFolder mDir = new("qel-disk-");

    public DiskPathsTests()
    {
        File.WriteAllText(At("file"), "x");
        Directory.CreateDirectory(At("dir"));
        // Opening a FIFO to read waits for a writer, so a check that opened its entry would hang
        // here instead of answering.
        SpecialFiles.Fifo(At("fifo"));
        File.CreateSymbolicLink(At("link-file"), At("file"));
        Directory.CreateSymbolicLink(At("link-dir"), At("dir"));
        File.CreateSymbolicLink(At("link-fifo"), At("fifo"));
        File.CreateSymbolicLink(At("dangling"), At("nothing"));
    }

    public void Dispose() => mDir.Dispose();

    private string At(string name) => Path.Combine(mDir.Path, name);

    [Theory]
    [InlineData("file", FileKind.Regular, FileKind.Regular)]
    [InlineData("dir", FileKind.Directory, FileKind.Directory)]
    [InlineData("fifo", FileKind.Other, FileKind.Other)]
    [InlineData("link-file", FileKind.Link, FileKind.Regular)]
    [InlineData("link-dir", FileKind.Link, FileKind.Directory)]
    [InlineData("link-fifo", FileKind.Link, FileKind.Other)]
    [InlineData("dangling", FileKind.Link, FileKind.Missing)]
    [InlineData("missing", FileKind.Missing, FileKind.Missing)]
    [InlineData("file/below", FileKind.Missing, FileKind.Missing)]
    public void The_kind_of_an_entry_is_told_with_and_without_following_links(string name, FileKind own, FileKind followed)
    {
        Assert.Equal(own, DiskPaths.KindOf(At(name)));
        // Only links may differ between the two calls. A dangling link exists as itself but is
        // Missing once followed, and a path below a plain file is Missing both ways, not an error.
        Assert.Equal(followed, DiskPaths.KindOf(At(name), followLinks: true));
    }

    [Fact]
    public void A_device_is_neither_a_file_nor_a_folder() =>
        Assert.Equal(FileKind.Other, DiskPaths.KindOf(SpecialFiles.EndlessDevice, followLinks: true));

    [Theory]
    [InlineData("dir/x.bin", null)]
    [InlineData("dir/new/deeper/x.bin", null)]
    [InlineData("missing/x.bin", null)]
    [InlineData("link-file", null)] // the entry itself is the caller's to judge
    [InlineData("link-dir/x.bin", "link-dir")]
    [InlineData("link-dir/sub/x.bin", "link-dir")]
    [InlineData("dir/inner/x.bin", "dir/inner")]
    [InlineData("dangling/x.bin", "dangling")]
    public void The_first_linked_folder_below_the_root_is_found_once_per_walk(string rel, string? linked)
    {
        // This link points back at its own parent, so the case also has a folder loop below the
        // root.
        Directory.CreateSymbolicLink(At("dir/inner"), At("dir"));
        var want = linked is null ? null : At(linked);
        var path = At(rel);
        Assert.Equal(want, DiskPaths.LinkedFolder(mDir.Path, path));
        // A trailing separator on the root must not change the answer.
        Assert.Equal(want, DiskPaths.LinkedFolder(mDir.Path + "/", path));

        // A walk remembers each folder's answer, also for the next path in the same folder.
        var seen = new FolderVerdicts();
        Assert.Equal(want, DiskPaths.LinkedFolder(mDir.Path, path, seen));
        // The suffix changes only the last name, so this path lies in the folder that seen already
        // knows.
        Assert.Equal(want, DiskPaths.LinkedFolder(mDir.Path, path + ".2", seen));
    }

    [Fact]
    public void The_root_itself_may_be_a_link_and_a_path_outside_it_is_refused()
    {
        var root = At("link-dir");
        Assert.Null(DiskPaths.LinkedFolder(root, Path.Combine(root, "x.bin")));
        // The folder name here starts with the root's own text, so a plain prefix comparison would
        // wrongly take the path as lying inside.
        Assert.Throws<ArgumentException>(() => DiskPaths.LinkedFolder(root, At("link-dirx/x.bin")));
        // The root does not count as a path below itself.
        Assert.Throws<ArgumentException>(() => DiskPaths.LinkedFolder(root, root));
    }
}
