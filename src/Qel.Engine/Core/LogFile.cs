using System.Runtime.InteropServices;

namespace Qel.Engine;

/// <summary>
/// The log file on disk, shared with any other game process that logs into the same folder. Each line is appended
/// with one write call on a descriptor opened for appending, so lines of two processes interleave whole; the file
/// is opened for each line, so a line always goes to the file that has the log's name at that moment (after another
/// process rotated it, or after someone removed it). Nothing here throws: a line that cannot be written comes back
/// as the reason.
/// </summary>
/// <remarks>
/// Rotation between processes follows one rule: a file is renamed to "NAME.1" only by a process that holds the
/// folder's exclusive lock and has found, under that lock, the file at the log's path itself past the limit. Every
/// line is written under the folder's shared lock. So two processes that cross the limit together rename once (the
/// second finds the fresh file small, or none, and leaves it), a rename never takes a fresh file over the previous
/// log, and no line is written into a file while it is being renamed. The exclusive lock is only tried, never
/// waited for: a process that cannot have it writes on and tries again after its next line. The shared lock is
/// waited for only briefly; past that the line is written without it, as it is where the folder cannot be locked,
/// and the worst that can happen then is a line landing in the previous log.
/// </remarks>
internal sealed class LogFile : IDisposable
{
    /// <summary>How long a line waits for a rotation in another process to end before it is written anyway.</summary>
    private static readonly TimeSpan SharedLockPatience = TimeSpan.FromMilliseconds(200);

    private readonly string mPath;
    private readonly long mMaxBytes;
    private Flags? mFlags = Flags.ForThisSystem();
    private int mFolder = -1;
    private bool mCut;

    /// <summary>
    /// A log at <paramref name="path"/> that is rotated past <paramref name="maxBytes"/>; the folder is made, and a
    /// file already past the limit becomes the previous log, when they can be.
    /// </summary>
    public LogFile(string path, long maxBytes)
    {
        mPath = Path.GetFullPath(path);
        mMaxBytes = maxBytes;
        var dir = Path.GetDirectoryName(mPath)!;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The first line reports it, and lines resume once the folder is there.
        }

        try
        {
            OpenFolder();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            mFlags = null;
        }

        RotateIfOver(SizeAtPath());
    }

    public string FullPath => mPath;

    /// <summary>Appends <paramref name="line"/> (a whole line with its line break); none when it is in the file, else why not.</summary>
    public string? Append(byte[] line)
    {
        try
        {
            long size;
            if (mFlags is { } f)
            {
                OpenFolder();
                var locked = LockShared();
                try
                {
                    if (AppendPosix(f, line, out size) is { } error)
                    {
                        return error;
                    }
                }
                finally
                {
                    if (locked)
                    {
                        _ = Posix.Flock(mFolder, Posix.LockUn);
                    }
                }
            }
            else
            {
                // No descriptor opened for appending to be had here: whole lines from this process, one write each.
                using var stream = new FileStream(mPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                stream.Write(line);
                size = stream.Length;
            }

            RotateIfOver(size);
            return null;
        }
        catch (Exception e) when (mFlags is not null && e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to call after all: this process's lines stay whole, one write each, as elsewhere.
            mFlags = null;
            mFolder = -1;
            return Append(line);
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    public void Dispose()
    {
        if (mFolder >= 0)
        {
            _ = Posix.Close(mFolder);
            mFolder = -1;
        }
    }

    private string? AppendPosix(Flags f, byte[] line, out long size)
    {
        size = 0;
        if (mCut)
        {
            // The line before was cut short (the disk filled up in it): end it, so this one starts a line of its own.
            line = [.. System.Text.Encoding.UTF8.GetBytes(Environment.NewLine), .. line];
        }

        var fd = Posix.Open(mPath, f.Append);
        if (fd < 0 && Marshal.GetLastPInvokeError() == f.NoEntry)
        {
            Create();
            fd = Posix.Open(mPath, f.Append);
        }

        if (fd < 0)
        {
            return Posix.LastError();
        }

        try
        {
            var done = 0;
            while (done < line.Length)
            {
                var n = Posix.Write(fd, line.AsSpan(done), line.Length - done);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Posix.Interrupted)
                    {
                        continue;
                    }

                    mCut |= done > 0;
                    return done == 0 ? Posix.LastError() : Posix.LastError() + $" ({done} of {line.Length} bytes written)";
                }

                done += (int)n;
            }

            mCut = false;

            // The descriptor's offset after an appending write is the end of the file as this line left it.
            size = Posix.Seek(fd, 0, Posix.SeekCurrent);
            return null;
        }
        finally
        {
            _ = Posix.Close(fd);
        }
    }

    // The folder is what the processes lock: unlike the log, it is never renamed. Opened again after a failure
    // (a folder that was not there yet), so a folder made later is locked from then on.
    private void OpenFolder()
    {
        if (mFolder < 0 && mFlags is { } f)
        {
            mFolder = Posix.Open(Path.GetDirectoryName(mPath)!, f.ReadOnly);
        }
    }

    private bool LockShared()
    {
        if (mFolder < 0)
        {
            return false;
        }

        var start = Environment.TickCount64;
        var spin = new SpinWait();
        while (Posix.Flock(mFolder, Posix.LockSh | Posix.LockNb) != 0)
        {
            if (Environment.TickCount64 - start > SharedLockPatience.TotalMilliseconds)
            {
                return false;
            }

            spin.SpinOnce();
        }

        return true;
    }

    private void RotateIfOver(long size)
    {
        if (size <= mMaxBytes)
        {
            return;
        }

        var locked = mFolder >= 0 && Posix.Flock(mFolder, Posix.LockEx | Posix.LockNb) == 0;
        if (mFolder >= 0 && !locked)
        {
            return;
        }

        try
        {
            // Looked at again under the lock: another process may have rotated since this one measured.
            if (SizeAtPath() > mMaxBytes)
            {
                File.Move(mPath, mPath + ".1", overwrite: true);
                Create();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already (rotated elsewhere), or the folder refuses the rename: lines go on into the current file.
        }
        finally
        {
            if (locked)
            {
                _ = Posix.Flock(mFolder, Posix.LockUn);
            }
        }
    }

    // Made without truncating, whoever makes it first; every write opens it for appending.
    private void Create() => new FileStream(mPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose();

    private long SizeAtPath()
    {
        try
        {
            var info = new FileInfo(mPath);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The open flags and error numbers that differ between the systems with an appending open; none elsewhere.</summary>
    private sealed record Flags(int Append, int ReadOnly, int NoEntry)
    {
        public static Flags? ForThisSystem()
        {
            // Neither value needs the third, variadic argument of open: nothing here asks it to create.
            if (OperatingSystem.IsLinux())
            {
                return new Flags(Append: 0x1 | 0x400 | 0x80000, ReadOnly: 0x80000, NoEntry: 2); // O_WRONLY|O_APPEND|O_CLOEXEC
            }

            if (OperatingSystem.IsMacOS())
            {
                return new Flags(Append: 0x1 | 0x8 | 0x1000000, ReadOnly: 0x1000000, NoEntry: 2);
            }

            return null;
        }
    }

    private static class Posix
    {
        public const int LockSh = 1;
        public const int LockEx = 2;
        public const int LockNb = 4;
        public const int LockUn = 8;
        public const int SeekCurrent = 1;
        public const int Interrupted = 4;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "write", SetLastError = true)]
        private static extern nint WriteBytes(int fd, ref byte buffer, nint count);

        [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
        public static extern long Seek(int fd, long offset, int whence);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static extern int Flock(int fd, int operation);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);

        public static nint Write(int fd, ReadOnlySpan<byte> bytes, int count) =>
            WriteBytes(fd, ref MemoryMarshal.GetReference(bytes), count);

        public static string LastError() => Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
    }
}
