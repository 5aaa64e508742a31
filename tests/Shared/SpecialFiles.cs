using System.Runtime.InteropServices;

namespace Qel.Tests;

/// <summary>Entries that are not regular files, made where a test wants one.</summary>
internal static class SpecialFiles
{
    /// <summary>A device that reads for ever and never blocks.</summary>
    public const string EndlessDevice = "/dev/zero";

    /// <summary>Makes a FIFO at <paramref name="path"/>: opening it for reading waits until a writer opens it.</summary>
    public static string Fifo(string path)
    {
        if (MakeFifo(path, 0b110_000_000) != 0)
        {
            throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
        }

        return path;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
