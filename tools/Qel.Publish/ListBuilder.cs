using System.Security.Cryptography;
using System.Text;
using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// Builds a CDN folder from a content folder: every file copied under its relative path, the patch list
/// "aList00.dat" with each file's size and digest, and its signature "aList00.sig"; beside each file its chunk
/// index (<see cref="IndexFiles"/>), which the list does not name. The folder may be live (players booting from it),
/// so it is published in place: each new or changed file and each new index is written to a temporary file beside
/// its target and renamed over it, then the signature, then the list. A failure before the renames leaves the folder
/// as it was; no file is ever half-written under its own name.
/// </summary>
internal sealed class ListBuilder(BuildHooks? hooks = null)
{
    private readonly BuildHooks mHooks = hooks ?? BuildHooks.None;

    /// <summary>
    /// Builds <see cref="BuildRequest.Output"/> from <see cref="BuildRequest.Input"/> as patch <paramref name="patchId"/>;
    /// <paramref name="callbacks"/> hear the bytes to hash and each chunk hashed, and see the new entries before anything
    /// is published. Files the new list does not name stay, for players still on an older list, unless
    /// <see cref="BuildRequest.Prune"/>: then they are deleted once the new list is in place. A
    /// <see cref="BuildRequest.DryRun"/> does every check and the hashing and signing, and reports what it would do,
    /// but writes nothing at all: no folder, no temporary file. <paramref name="gameDir"/> is the game folder for the
    /// boot check (<see cref="PatchBootCheck"/>).
    /// </summary>
    public BuildResult Run(BuildRequest request, int patchId, string? gameDir = null, BuildCallbacks? callbacks = null, CancellationToken ct = default)
    {
        var (input, output, dryRun) = (request.Input, request.Output, request.DryRun);
        if (!Directory.Exists(input))
        {
            throw new PublishException($"the input folder '{input}' does not exist");
        }

        if (Path.TrimEndingDirectorySeparator(input) == output || DiskPaths.IsInside(input, output) || DiskPaths.IsInside(output, input))
        {
            throw new PublishException($"the output folder '{output}' and the input folder '{input}' overlap; pick an output outside the content");
        }

        CheckOutputReplaceable(output, request.Force);
        using var rsa = KeyFiles.LoadPrivate(request.PrivateKey);

        var files = Collect(input);
        PatchNames.RefuseCaseCollisions(files.Select(f => f.RelPath));
        callbacks?.OnTotal?.Invoke(files.Sum(f => f.Length));

        var live = LivePatch.Read(output);
        if (!dryRun)
        {
            RemoveLeftoverTemps(output);
        }

        var publish = new LivePublish(output, dryRun, mHooks.BeforeRename);
        try
        {
            publish.MakeFolders(files.Select(f => f.RelPath));
            var copies = new string?[files.Count];
            var entries = new PatchListFormat.Entry[files.Count];
            var indexes = new ChunkIndex[files.Count];
            Parallel.For(0, files.Count, new ParallelOptions { CancellationToken = ct }, i =>
                (entries[i], copies[i], indexes[i]) = CopyAndHash(files[i], publish, callbacks?.OnHashed, mHooks.AfterCopy, ct));

            byte[] dat;
            try
            {
                dat = PatchListFormat.Build(patchId, entries);
            }
            catch (InvalidOperationException e)
            {
                throw new PublishException(e.Message, e);
            }

            var sig = rsa.SignData(dat, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var signer = PatchPublicKey.FromParameters(rsa.ExportParameters(false));
            if (!PatchSignature.Verify(dat, sig, signer, out _))
            {
                throw new PublishException("the new signature does not verify under its own key; nothing was written");
            }

            callbacks?.BeforePublish?.Invoke(entries, indexes);
            var built = entries.Select((e, i) => new BuiltFile(e.RelPath, e.Size, e.Sha256,
                live.Holds(e, output) ? FileChange.Unchanged : File.Exists(publish.Target(e.RelPath)) ? FileChange.Changed : FileChange.New, indexes[i])).ToList();

            // An index stays only beside the file it describes, so the folder keeps those of the listed files.
            var listed = entries.SelectMany(e => new[] { e.RelPath, IndexFiles.PathOf(e.RelPath) }).ToHashSet(StringComparer.Ordinal);

            // A folder that held no list was replaced only with --force (or was empty): no player boots from it.
            // With --prune the players on older lists are let go. Either way the folder ends up holding the new
            // patch alone, as when it was replaced whole.
            var removes = live.Document is null || request.Prune;
            if (dryRun)
            {
                return new BuildResult(output, patchId, built, removes ? Unlisted(output, listed).Shown : [], signer, DryRun: true, PatchBootCheck.Run(entries, PatchFileSource.Folder(input), gameDir));
            }

            // Players may be booting from this folder: every new file and index is whole before the signature
            // names it, and the list, which decides what a player fetches, moves last.
            var indexTemps = WriteIndexes(publish, built, ct);
            var sigTemp = publish.WriteTemp(PatchListFormat.SigFileName, sig);
            var datTemp = publish.WriteTemp(PatchListFormat.FileName, dat);

            // Fresh indexes of files left alone go first: they describe bytes served under the old list and the new.
            foreach (var i in Enumerable.Range(0, files.Count).Where(i => built[i].Change == FileChange.Unchanged && indexTemps[i] is not null))
            {
                PutIndexInPlace(publish, indexTemps[i]!, entries[i].RelPath);
            }

            var order = Enumerable.Range(0, files.Count)
                .Where(i => built[i].Change != FileChange.Unchanged)
                .OrderBy(i => live.Names(entries[i].RelPath) ? 1 : 0)
                .ToList();
            foreach (var i in order)
            {
                // The index before its file: a player still on the old list who meets the new index sees that it
                // names other content than listed and fetches the old file whole, while it is still there.
                PutIndexInPlace(publish, indexTemps[i]!, entries[i].RelPath);
                publish.PutInPlace(copies[i]!, entries[i].RelPath, isNew: built[i].Change == FileChange.New);
            }

            publish.PutInPlace(sigTemp, PatchListFormat.SigFileName, isNew: false);
            try
            {
                publish.PutInPlace(datTemp, PatchListFormat.FileName, isNew: false);
            }
            catch
            {
                // The old list stays, so the old signature must too, or the folder would verify as neither patch.
                live.RestoreSignature(output);
                throw;
            }

            publish.Succeeded();

            // Listed only now, and with this build's copies of the files it left alone gone: until then the folder
            // also held this build's temporary files.
            publish.CleanUp();
            var (all, shown) = removes ? Unlisted(output, listed) : ([], []);
            RemoveUnlisted(output, all);
            return new BuildResult(output, patchId, built, shown, signer, DryRun: false, PatchBootCheck.Run(entries, PatchFileSource.Folder(input), gameDir));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Report the first file's problem plainly rather than as a bundle of parallel failures.
            var first = e.Flatten().InnerExceptions[0];
            throw first is PublishException ? first : new PublishException(first.Message, first);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(FileFailure.Cause(e), e);
        }
        finally
        {
            publish.CleanUp();
        }
    }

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
                    var rel = PatchNames.ListPath(input, info.FullName);
                    if (info.Attributes.HasFlag(FileAttributes.ReparsePoint))
                    {
                        throw new PublishException($"the input folder holds a link, {PatchNames.Show(rel)}; links are not followed: put the content itself there, or remove the link");
                    }

                    // Checked on each name as found, so a folder's name is checked once and a backslash inside a
                    // name (possible outside Windows) is not taken for a separator.
                    var nameProblem = info.Name.Contains('\\', StringComparison.Ordinal)
                        ? "a backslash is a folder separator to the game and to many servers"
                        : PatchNames.UrlProblem(info.Name);
                    if (nameProblem is not null)
                    {
                        var kind = info is DirectoryInfo ? "folder" : "file";
                        throw new PublishException($"the {kind} {PatchNames.Show(rel)} cannot be published under that name: {nameProblem}; rename it");
                    }

                    if (info is DirectoryInfo sub)
                    {
                        pending.Push(sub);
                    }
                    else if (info is FileInfo file)
                    {
                        files.Add(Check(file, rel));
                        if (files.Count > PatchListFormat.MaxFiles)
                        {
                            throw new PublishException($"the input folder holds more than {PatchListFormat.MaxFiles} files, the most a patch list can name");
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
        if (rel is PatchListFormat.FileName or PatchListFormat.SigFileName)
        {
            throw new PublishException($"the input folder holds '{rel}', the name of the patch list itself; remove it from the content");
        }

        if (IndexFiles.IsIndexName(rel))
        {
            var file = rel[..^ChunkIndex.Suffix.Length];
            throw new PublishException($"the file {PatchNames.Show(rel)} cannot be published under that name: a name ending in \"{ChunkIndex.Suffix}\" is where the build writes the chunk index of the file named without it ({PatchNames.Show(file)}); rename it");
        }

        if (Encoding.UTF8.GetByteCount(rel) > ushort.MaxValue)
        {
            throw new PublishException("path too long: " + SafePaths.Printable(rel));
        }

        if (PatchNames.PathProblem(rel) is { } problem)
        {
            throw new PublishException($"the file {PatchNames.Show(rel)} cannot be cached on a device: {problem}");
        }

        if (info.Length == 0)
        {
            // The game never accepts an empty cached file, so it would fetch this one on every start.
            throw new PublishException($"the file {PatchNames.Show(rel)} is empty; a patch file needs at least one byte (the game treats an empty cached file as missing)");
        }

        return new SourceFile(info.FullName, rel, info.Length, info.LastWriteTimeUtc);
    }

    private static (PatchListFormat.Entry Entry, string? Copy, ChunkIndex Index) CopyAndHash(SourceFile file, LivePublish publish, Action<int>? progress, Action<string>? afterCopy, CancellationToken ct)
    {
        // One read of the source hashes it, chunks it for its index and copies it.
        ChunkIndex index;
        string? copyPath = null;
        try
        {
            using var source = FileDigest.OpenRead(file.FullPath);
            if (publish.DryRun)
            {
                index = IndexFiles.Read(source, progress: progress, ct: ct);
            }
            else
            {
                // Beside its target, so moving it into place is one rename within a folder.
                copyPath = publish.NewTemp(publish.Target(file.RelPath));
                using var copy = new FileStream(copyPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
                index = IndexFiles.Read(source, copy, progress, ct);

                // A player may fetch it the moment the list names it; a power cut must not leave the name on no bytes.
                copy.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && copyPath is null)
        {
            throw new PublishException($"cannot read the input file '{file.FullPath}': {FileFailure.Cause(e)}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw publish.Describe(e, file.RelPath, "cannot copy", copyPath);
        }

        afterCopy?.Invoke(file.RelPath);

        // The digest must describe the file as published: a file written to while it was read is refused.
        var after = new FileInfo(file.FullPath);
        if (index.FileSize != file.Length || !after.Exists || after.Length != file.Length || after.LastWriteTimeUtc != file.LastWriteUtc)
        {
            throw new PublishException($"the file {PatchNames.Show(file.RelPath)} changed while it was read; build again once the content is settled");
        }

        return (new PatchListFormat.Entry(file.RelPath, index.FileSize, index.FileSha256), copyPath, index);
    }

    /// <summary>
    /// The temporary files of the indexes the folder needs: every new or changed file's, and that of a file left
    /// alone whose index is missing or is not this one byte for byte (a folder built before indexes, or one whose
    /// index was damaged). Null where the index in place stays.
    /// </summary>
    private static string?[] WriteIndexes(LivePublish publish, IReadOnlyList<BuiltFile> built, CancellationToken ct)
    {
        var temps = new string?[built.Count];
        Parallel.For(0, built.Count, new ParallelOptions { CancellationToken = ct }, i =>
        {
            var file = built[i];
            var bytes = file.Index.Encode();
            if (file.Change != FileChange.Unchanged || !publish.HoldsBytes(IndexFiles.PathOf(file.RelPath), bytes))
            {
                temps[i] = publish.WriteTemp(IndexFiles.PathOf(file.RelPath), bytes);
            }
        });
        return temps;
    }

    private static void PutIndexInPlace(LivePublish publish, string temp, string relPath)
    {
        var rel = IndexFiles.PathOf(relPath);
        publish.PutInPlace(temp, rel, isNew: !File.Exists(publish.Target(rel)));
    }

    /// <summary>
    /// The files of the output folder the new list does not name (list paths), each with its index: all of them to
    /// delete, and the ones to name in the report, where an index goes unsaid beside its file.
    /// </summary>
    private static (List<string> All, List<string> Shown) Unlisted(string output, HashSet<string> keep)
    {
        var all = ListFiles(output).Where(p => !keep.Contains(p)).ToList();
        var gone = all.ToHashSet(StringComparer.Ordinal);
        var shown = all.Where(p => !(p.EndsWith(ChunkIndex.Suffix, StringComparison.Ordinal) && gone.Contains(p[..^ChunkIndex.Suffix.Length]))).ToList();
        return (all, shown);
    }

    // The output may be missing, empty, or an earlier CDN folder (it holds a list); anything else needs --force.
    private static void CheckOutputReplaceable(string output, bool force)
    {
        if (File.Exists(output))
        {
            throw new PublishException($"the output '{output}' is a file, not a folder");
        }

        if (force || !Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output).Any()
            || File.Exists(Path.Combine(output, PatchListFormat.FileName)))
        {
            return;
        }

        throw new PublishException($"the output folder '{output}' is not empty and holds no patch list; it would be replaced whole. Use --force to replace it anyway.");
    }

    // Every file below the output, as list paths, but the list and its signature.
    private static IEnumerable<string> ListFiles(string output) =>
        !Directory.Exists(output)
            ? []
            : Directory.EnumerateFiles(output, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.None })
                .Select(p => PatchNames.ListPath(output, p))
                .Where(p => p is not (PatchListFormat.FileName or PatchListFormat.SigFileName))
                .ToList();

    // A build stopped by a folder that turned read-only cannot take back the copies it had made in it; they are
    // hidden, named by no list, and go at the next build. Links are not followed, nothing but that name is touched.
    private static void RemoveLeftoverTemps(string output)
    {
        if (!Directory.Exists(output))
        {
            return;
        }

        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var path in Directory.EnumerateFiles(output, ".qel-*.tmp", options))
        {
            AtomicFile.TryDelete(path);
        }
    }

    // Runs once the new list is in place: a failure here leaves the new patch serving, and says so.
    private static void RemoveUnlisted(string output, IEnumerable<string> relPaths)
    {
        foreach (var rel in relPaths)
        {
            var path = Path.GetFullPath(PatchNames.DiskPath(output, rel));

            if (!DiskPaths.IsInside(output, path) || Directory.Exists(path))
            {
                continue;
            }

            try
            {
                File.Delete(path);
                for (var dir = Path.GetDirectoryName(path); dir is not null && DiskPaths.IsInside(output, dir)
                    && !Directory.EnumerateFileSystemEntries(dir).Any(); dir = Path.GetDirectoryName(dir))
                {
                    Directory.Delete(dir);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PublishException($"the new patch is in place in '{output}', but the file {PatchNames.Show(rel)} it no longer lists could not be removed: {e.Message}", e);
            }
        }
    }

}
