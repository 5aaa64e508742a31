using System.Security.Cryptography;
using System.Text;

namespace Qel.Publish;

/// <summary>What <see cref="ListBuilder.Run"/> made.</summary>
internal sealed record BuildResult(string Output, int PatchId, int FileCount, long TotalBytes, bool MatchesGameKey);

/// <summary>
/// Builds a CDN folder from a content folder: every file copied under its relative path, the patch list
/// "aList00.dat" with each file's size and digest, and its signature "aList00.sig". Everything is made in a
/// staging folder beside the output and moved into place only when complete, so a failure leaves the old
/// output (or none) and never a half-written list.
/// </summary>
internal static class ListBuilder
{
    /// <summary>Builds <paramref name="output"/> from <paramref name="input"/>; <paramref name="progress"/> gets (total bytes) once, then each chunk's length.</summary>
    public static BuildResult Run(string input, string output, string privateKeyPath, int patchId, bool force,
        Action<long>? onTotal = null, Action<int>? progress = null, CancellationToken ct = default)
    {
        input = Path.GetFullPath(input);
        output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        if (!Directory.Exists(input))
        {
            throw new PublishException($"the input folder '{input}' does not exist");
        }

        if (IsInside(output, input) || IsInside(input, output))
        {
            throw new PublishException($"the output folder '{output}' and the input folder '{input}' overlap; pick an output outside the content");
        }

        CheckOutputReplaceable(output, force);
        using var rsa = KeyFiles.LoadPrivate(privateKeyPath);

        var files = Collect(input);
        PatchNames.RefuseCaseCollisions(files.Select(f => f.RelPath));
        onTotal?.Invoke(files.Sum(f => f.Length));

        var parent = Path.GetDirectoryName(output) ?? throw new PublishException($"the output folder '{output}' has no parent folder");
        Directory.CreateDirectory(parent);
        // A short name of its own: the output's name may already be as long as a name can be.
        var staging = Path.Combine(parent, ".qel-staging-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Directory.CreateDirectory(staging);
            var entries = new AndroidPatchList.Entry[files.Count];
            Parallel.For(0, files.Count, new ParallelOptions { CancellationToken = ct }, i =>
                entries[i] = CopyAndHash(files[i], staging, progress));

            byte[] dat;
            try
            {
                dat = AndroidPatchList.Build(patchId, entries);
            }
            catch (InvalidOperationException e)
            {
                throw new PublishException(e.Message, e);
            }

            var sig = rsa.SignData(dat, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var signer = PatchPublicKey.FromParameters(rsa.ExportParameters(false));
            if (!AndroidPatchList.VerifySignature(dat, sig, signer.Modulus, signer.Exponent))
            {
                throw new PublishException("the new signature does not verify under its own key; nothing was written");
            }

            WriteWhole(Path.Combine(staging, AndroidPatchList.FileName), dat);
            WriteWhole(Path.Combine(staging, AndroidPatchList.SigFileName), sig);
            SwapIn(staging, output);
            return new BuildResult(output, patchId, files.Count, files.Sum(f => f.Length), KeyFiles.SameKey(signer, KeyFiles.BuiltIn()));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Report the first file's problem plainly rather than as a bundle of parallel failures.
            var first = e.Flatten().InnerExceptions[0];
            throw first is PublishException ? first : new PublishException(first.Message, first);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(e.Message, e);
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                TryDeleteTree(staging);
            }
        }
    }

    /// <summary>Test hook: runs after a file was copied and hashed, before it is checked for changes.</summary>
    internal static Action<string>? AfterCopy { get; set; }

    private sealed record SourceFile(string FullPath, string RelPath, long Length, DateTime LastWriteUtc);

    private static List<SourceFile> Collect(string input)
    {
        var options = new EnumerationOptions
        {
            IgnoreInaccessible = false,

            // Dot-files are content too; nothing is skipped silently.
            AttributesToSkip = FileAttributes.None,
        };

        var files = new List<SourceFile>();
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(input));
        try
        {
            // Walked by hand rather than with the enumerator's own recursion, which would follow links into
            // other folders (or round in a loop); a link is refused instead.
            while (pending.TryPop(out var dir))
            {
                foreach (var info in dir.EnumerateFileSystemInfos("*", options))
                {
                    var rel = Path.GetRelativePath(input, info.FullName).Replace('\\', '/');
                    if (info.Attributes.HasFlag(FileAttributes.ReparsePoint))
                    {
                        throw new PublishException($"the input folder holds a link, '{rel}'; links are not followed: put the content itself there, or remove the link");
                    }

                    if (info is DirectoryInfo sub)
                    {
                        pending.Push(sub);
                    }
                    else if (info is FileInfo file)
                    {
                        files.Add(Check(file, rel));
                        if (files.Count > AndroidPatchList.MaxFiles)
                        {
                            throw new PublishException($"the input folder holds more than {AndroidPatchList.MaxFiles} files, the most a patch list can name");
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot read the input folder '{input}': {e.Message}", e);
        }

        // Ordinal order makes the list the same on every machine for the same content.
        files.Sort((a, b) => string.CompareOrdinal(a.RelPath, b.RelPath));
        return files;
    }

    private static SourceFile Check(FileInfo info, string rel)
    {
        if (rel is AndroidPatchList.FileName or AndroidPatchList.SigFileName)
        {
            throw new PublishException($"the input folder holds '{rel}', the name of the patch list itself; remove it from the content");
        }

        if (Encoding.UTF8.GetByteCount(rel) > ushort.MaxValue)
        {
            throw new PublishException("path too long: " + rel);
        }

        if (!AndroidPatchCache.IsSafeRelPath(rel, out var reason))
        {
            throw new PublishException($"the file '{rel}' cannot be cached on a device: {reason}");
        }

        if (info.Length == 0)
        {
            // The game never accepts an empty cached file, so it would fetch this one on every start.
            throw new PublishException($"the file '{rel}' is empty; a patch file needs at least one byte (the game treats an empty cached file as missing)");
        }

        return new SourceFile(info.FullName, rel, info.Length, info.LastWriteTimeUtc);
    }

    private static AndroidPatchList.Entry CopyAndHash(SourceFile file, string staging, Action<int>? progress)
    {
        var target = Path.Combine(staging, file.RelPath.Replace('/', Path.DirectorySeparatorChar));
        var digest = new byte[FileDigest.DigestSize];
        long read;
        try
        {
            AndroidPatchCache.EnsureParent(target);
            using var source = FileDigest.OpenRead(file.FullPath);
            using var copy = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
            read = FileDigest.Compute(source, digest, copy, progress);
        }
        catch (PathTooLongException e)
        {
            throw new PublishException($"path too long for this file system: '{file.RelPath}' ({e.Message})", e);
        }
        catch (IOException e) when (e.HResult == 36 || e.Message.Contains("File name too long", StringComparison.Ordinal))
        {
            // ENAMETOOLONG on Unix surfaces as a plain IOException.
            throw new PublishException($"path too long for this file system: '{file.RelPath}' ({e.Message})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot copy '{file.RelPath}': {e.Message}", e);
        }

        AfterCopy?.Invoke(file.RelPath);

        // The digest must describe the file as published: a file written to while it was read is refused.
        var after = new FileInfo(file.FullPath);
        if (read != file.Length || !after.Exists || after.Length != file.Length || after.LastWriteTimeUtc != file.LastWriteUtc)
        {
            throw new PublishException($"the file '{file.RelPath}' changed while it was read; build again once the content is settled");
        }

        return new AndroidPatchList.Entry(file.RelPath, read, digest);
    }

    private static void WriteWhole(string path, byte[] data)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    // The output may be missing, empty, or an earlier CDN folder (it holds a list); anything else needs --force.
    private static void CheckOutputReplaceable(string output, bool force)
    {
        if (File.Exists(output))
        {
            throw new PublishException($"the output '{output}' is a file, not a folder");
        }

        if (force || !Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output).Any()
            || File.Exists(Path.Combine(output, AndroidPatchList.FileName)))
        {
            return;
        }

        throw new PublishException($"the output folder '{output}' is not empty and holds no patch list; it would be replaced whole. Use --force to replace it anyway.");
    }

    private static void SwapIn(string staging, string output)
    {
        if (!Directory.Exists(output))
        {
            Directory.Move(staging, output);
            return;
        }

        var old = staging + ".old";
        Directory.Move(output, old);
        try
        {
            Directory.Move(staging, output);
        }
        catch
        {
            Directory.Move(old, output);
            throw;
        }

        TryDeleteTree(old);
    }

    private static bool IsInside(string path, string folder)
    {
        var f = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return path.Equals(Path.TrimEndingDirectorySeparator(folder), StringComparison.Ordinal) || path.StartsWith(f, StringComparison.Ordinal);
    }

    private static void TryDeleteTree(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
