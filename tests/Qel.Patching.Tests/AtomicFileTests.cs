/*
 * Checks AtomicFile against real files: new content replaces the old as a whole, a failed write
 * leaves its neighbours alone, and a requested Unix mode wins over the replaced file's.
 */
using Qel.Tests;

namespace Qel.Patching.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder mDir = new("qel-atomic-");

    public void Dispose() => mDir.Dispose();

    [Fact]
    public void Replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        var path = Path.Combine(mDir.Path, "f.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3, 4]);
        // One byte over four: writing in place without truncating would leave 9, 2, 3, 4.
        AtomicFile.WriteAllBytes(path, [9], flushToDisk: false);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Equal(["f.bin"], Directory.GetFiles(mDir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file()
    {
        var path = Path.Combine(mDir.Path, "f.bin");
        AtomicFile.WriteAllBytes(path, [1]);
        // A folder at the target path makes the write fail; GetFiles skips folders, so only f.bin
        // or a stray temporary could be listed below.
        Directory.CreateDirectory(Path.Combine(mDir.Path, "d"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(Path.Combine(mDir.Path, "d"), [2]));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(path));
        Assert.Equal(["f.bin"], Directory.GetFiles(mDir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    public void The_mode_is_set_on_the_new_file(UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var path = Path.Combine(mDir.Path, "key.pem");
        File.WriteAllBytes(path, [0]);
        // All permission bits are set first, so a mode carried over from the old file would match
        // neither case.
        File.SetUnixFileMode(path, (UnixFileMode)0x1FF);
        AtomicFile.WriteAllBytes(path, "secret"u8, unixMode: mode);
        Assert.Equal(mode, File.GetUnixFileMode(path));
    }
}
