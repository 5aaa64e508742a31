using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;

namespace Qel.Patching;

/// <summary>
/// What is on disk, beside what <see cref="SafePaths"/> says about a path's text: the kind of an entry, and whether
/// a folder on the way to a path is a link that would lead a write, or a read, out of the folder the text stays in.
/// </summary>
public static class DiskPaths
{
    /// <summary>The text of a read refused because its path names a FIFO, a device or a folder.</summary>
    public static string NotRegularText(string path) => "not a regular file: " + path;

    /// <summary>
    /// The kind of <paramref name="path"/>'s entry; with <paramref name="followLinks"/> that of what a link leads to
    /// (a dangling link is <see cref="FileKind.Missing"/>). Never opens the entry, so a FIFO cannot make it wait.
    /// </summary>
    public static FileKind KindOf(string path, bool followLinks = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsWindows() && Volatile.Read(ref sNativeStat))
        {
            try
            {
                return UnixKindOf(path, followLinks);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // The runtime's own shim moved: the attributes below still tell links and folders apart.
                Volatile.Write(ref sNativeStat, false);
            }
        }

        return AttributeKindOf(path, followLinks);
    }

    /// <summary>
    /// The first folder strictly between <paramref name="root"/> and <paramref name="path"/> (outermost first) that
    /// is a link, or null when every one that exists is a real folder. The root itself and the path's own entry are
    /// not looked at. <paramref name="seen"/> keeps each folder's answer for the rest of one walk over many paths.
    /// </summary>
    public static string? LinkedFolder(string root, string path, FolderVerdicts? seen = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(path);
        if (!IsInside(root, path))
        {
            throw new ArgumentException($"{path} is not inside {root}", nameof(path));
        }

        return LinkAtOrAbove(Path.TrimEndingDirectorySeparator(root).Length, Path.GetDirectoryName(path.AsSpan()), seen);
    }

    /// <summary>Whether <paramref name="path"/> is written as <paramref name="root"/> followed by a separator and more.</summary>
    internal static bool IsInside(string root, string path)
    {
        var top = Path.TrimEndingDirectorySeparator(root);
        return path.Length > top.Length + 1 && path.StartsWith(top, StringComparison.Ordinal) && IsSeparator(path[top.Length]);
    }

    private static string? LinkAtOrAbove(int rootLength, ReadOnlySpan<char> folder, FolderVerdicts? seen)
    {
        // A trailing separator would make even an lstat follow a link.
        folder = Path.TrimEndingDirectorySeparator(folder);
        if (folder.Length <= rootLength)
        {
            return null;
        }

        if (seen is not null && seen.TryGet(folder, out var known))
        {
            return known;
        }

        var name = folder.ToString();
        var found = LinkAtOrAbove(rootLength, Path.GetDirectoryName(folder), seen)
            ?? (KindOf(name) == FileKind.Link ? name : null);
        seen?.Add(name, found);
        return found;
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

    private static FileKind AttributeKindOf(string path, bool followLinks)
    {
        FileSystemInfo info = new FileInfo(path);
        var attributes = info.Attributes;
        if ((int)attributes == -1)
        {
            return FileKind.Missing;
        }

        if ((attributes & FileAttributes.ReparsePoint) != 0)
        {
            if (!followLinks)
            {
                return FileKind.Link;
            }

            try
            {
                attributes = info.ResolveLinkTarget(returnFinalTarget: true)?.Attributes ?? (FileAttributes)(-1);
            }
            catch (IOException)
            {
                return FileKind.Missing;
            }

            if ((int)attributes == -1)
            {
                return FileKind.Missing;
            }
        }

        return (attributes & FileAttributes.Directory) != 0 ? FileKind.Directory
            : (attributes & FileAttributes.Device) != 0 ? FileKind.Other
            : FileKind.Regular;
    }

    // The runtime's own native shim, which every .NET on Unix ships: its status record has the same layout on every
    // Unix and processor, and its type bits are the same everywhere, unlike the C library's struct stat.
    private static bool sNativeStat = true;

    private const int TypeMask = 0xF000;
    private const int TypeDirectory = 0x4000;
    private const int TypeRegular = 0x8000;
    private const int TypeLink = 0xA000;

    private static FileKind UnixKindOf(string path, bool followLinks)
    {
        // The path goes as NUL-ended UTF-8 from the stack, not through a marshalled copy on the native heap: the
        // cached check asks this for every file of the list.
        var length = Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
        byte[]? rented = null;
        var bytes = length <= 1024 ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length));
        int failed;
        NativeStatus status;
        try
        {
            bytes[Encoding.UTF8.GetBytes(path, bytes)] = 0;
            ref var first = ref MemoryMarshal.GetReference(bytes);
            failed = followLinks ? NativeStat(ref first, out status) : NativeLStat(ref first, out status);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }

        if (failed != 0)
        {
            return FileKind.Missing;
        }

        return (status.Mode & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            TypeLink => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    // Only the mode is read; the size leaves room for the whole record, whatever fields a runtime adds at its end.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct NativeStatus
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int NativeStat(ref byte path, out NativeStatus status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int NativeLStat(ref byte path, out NativeStatus status);
}
