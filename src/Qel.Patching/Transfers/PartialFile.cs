using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Qel.Patching;

/// <summary>
/// A file's bytes on their way to its target: the partial file beside it (<c>.qel-ID.part</c>) and the validator the
/// server gave for them (<see cref="FileJob.TagPathFor"/>). It says how much an earlier start left that can be
/// resumed, takes a download's bytes (<see cref="OpenSink"/>) or an assembly's (<see cref="OpenForAssembly"/>), and
/// ends renamed into place once the digest matched (<see cref="CommitTo"/>) or removed (<see cref="Abandon"/>): the one
/// place a partial file is deleted. A partial or validator that is not a regular file (a link, a FIFO, a folder) is
/// never read, written through or resumed.
/// </summary>
internal sealed class PartialFile(string path)
{
    private const int HashBufferSize = 1 << 20;

    public string Path => path;

    /// <summary>The validator's file.</summary>
    public string TagPath { get; } = FileJob.TagPathFor(path);

    /// <summary>
    /// How many bytes an earlier start left that can be resumed towards a file of <paramref name="size"/> bytes, and
    /// their validator. A partial that cannot be (empty, longer than the file, short of it without a validator, or not
    /// a regular file) is abandoned.
    /// </summary>
    public (long Have, string? Tag) Inspect(long size)
    {
        try
        {
            var kind = DiskPaths.KindOf(Path);
            var tagKind = DiskPaths.KindOf(TagPath);
            if (kind is not (FileKind.Regular or FileKind.Missing) || tagKind is not (FileKind.Regular or FileKind.Missing))
            {
                Abandon();
                return (0, null);
            }

            var info = new FileInfo(Path);
            if (kind == FileKind.Missing)
            {
                return (0, null);
            }

            var tag = tagKind == FileKind.Regular ? File.ReadAllText(TagPath).Trim() : null;
            if (info.Length == 0 || info.Length > size || (info.Length < size && string.IsNullOrEmpty(tag)))
            {
                Abandon();
                return (0, null);
            }

            return (info.Length, tag);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Abandon();
            return (0, null);
        }
    }

    /// <summary>True when the partial's first <paramref name="length"/> bytes have the digest; false when they do not or cannot be read.</summary>
    public bool Holds(long length, byte[] sha256)
    {
        try
        {
            using var file = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan);
            return DigestOfPrefix(file, length).AsSpan().SequenceEqual(sha256);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens the partial for a download's bytes from <paramref name="start"/> on, the bytes before it (kept from an
    /// earlier start) hashed into <paramref name="hash"/> first, and puts the download's <paramref name="validator"/>
    /// beside it before any byte comes, so a kill at any point leaves a partial that can be resumed. Without a
    /// validator the bytes can never be resumed safely: a sink disposed before <see cref="PartialSink.Finish"/> then
    /// abandons them at once rather than at the next start.
    /// </summary>
    public PartialSink OpenSink(long start, string? validator, IncrementalHash hash)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        FileStream stream;
        if (start > 0)
        {
            using (var kept = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan))
            {
                if (HashPrefix(kept, start, hash) is var ended and < long.MaxValue)
                {
                    throw new IOException($"{Path} ended at {ended} of {start} bytes");
                }
            }

            // No stream buffer: every write is a whole read of the body, already large enough.
            stream = new FileStream(Path, FileMode.Open, FileAccess.Write, FileShare.None, 0);
            try
            {
                stream.SetLength(start);
                stream.Seek(start, SeekOrigin.Begin);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        else
        {
            stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        }

        var sink = new PartialSink(this, stream);
        try
        {
            if (validator is null)
            {
                DeleteQuietly(TagPath);
            }
            else
            {
                File.WriteAllText(TagPath, validator);
                sink.Resumable = true;
            }
        }
        catch
        {
            sink.Dispose();
            throw;
        }

        return sink;
    }

    /// <summary>
    /// Opens the partial for an assembly: read and written at any offset, its bytes kept, its validator removed (chunks
    /// at their offsets are no prefix a validator could vouch for, so a whole download must not resume them).
    /// </summary>
    public SafeFileHandle OpenForAssembly()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        if (DiskPaths.KindOf(Path) is not (FileKind.Regular or FileKind.Missing))
        {
            Abandon();
        }

        DeleteQuietly(TagPath);
        return File.OpenHandle(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>Renames the verified partial over <paramref name="target"/> and drops its validator; a rename that fails abandons it and throws.</summary>
    public void CommitTo(string target)
    {
        try
        {
            File.Move(Path, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Abandon();
            throw;
        }

        DeleteQuietly(TagPath);
    }

    /// <summary>Removes the partial and its validator, whatever state they are in.</summary>
    public void Abandon()
    {
        DeleteQuietly(Path);
        DeleteQuietly(TagPath);
    }

    /// <summary>The digest of a file's first bytes; none when the file is shorter.</summary>
    public static byte[] DigestOfPrefix(SafeFileHandle file, long length)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        return HashPrefix(file, length, hash) < long.MaxValue ? [] : hash.GetHashAndReset();
    }

    // Hashes the first bytes of a file; where it ended when that came first, else long.MaxValue.
    private static long HashPrefix(SafeFileHandle file, long length, IncrementalHash hash)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
        try
        {
            for (long at = 0; at < length;)
            {
                var n = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - at)), at);
                if (n == 0)
                {
                    return at;
                }

                hash.AppendData(buffer, 0, n);
                at += n;
            }

            return long.MaxValue;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a file that cannot be removed now is removed by the next start's clean-up
        }
    }
}
