namespace Qel.Patching;

/// <summary>Whole-file writes that never leave a half-written target: temporary file in the same folder, then a move.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces (or creates) <paramref name="path"/> with <paramref name="data"/>; on failure the old file is untouched.
    /// With <paramref name="flushToDisk"/> the bytes reach the disk before the rename, so a power cut cannot leave
    /// the new name on empty content. <paramref name="unixMode"/> (ignored on Windows) is the new file's mode from
    /// the moment it exists, before any byte is written, so a secret is never readable by others even briefly;
    /// the process umask still applies.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool flushToDisk = true, UnixFileMode? unixMode = null)
    {
        var tmp = TempPathFor(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (unixMode is { } mode && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }

        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(data);
                if (flushToDisk)
                {
                    fs.Flush(flushToDisk: true);
                }
            }

            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>A fresh temporary name beside <paramref name="path"/>, hidden and unlikely to clash with real files.</summary>
    public static string TempPathFor(string path)
    {
        // Not derived from the file's own name, which may already be as long as a name can be.
        var dir = Path.GetDirectoryName(path);
        var name = ".qel-" + Guid.NewGuid().ToString("N") + ".tmp";
        return string.IsNullOrEmpty(dir) ? name : Path.Combine(dir, name);
    }

    /// <summary>Deletes a file if it is there, ignoring failures (for clean-up paths only).</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
