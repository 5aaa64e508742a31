using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// Checks a list and its signature the way the game does (signature first, then the format), optionally every
/// listed file in a folder against its digest and size, and its chunk index against the file cut again, and whether
/// the patch boots the game (<see cref="PatchBootCheck"/>; from the list alone, only that the hot assembly is listed).
/// </summary>
internal static class ListVerifier
{
    /// <summary>
    /// Verifies the list at <paramref name="listPath"/> with its signature, and the files under <paramref name="filesRoot"/>
    /// when given. <paramref name="gameDir"/> is the game folder, whose streaming assets hold the bundles a patch may
    /// leave out; null: only the patch's bundles count.
    /// </summary>
    public static VerifyResult Run(string listPath, string sigPath, PatchPublicKey key, string? filesRoot, Action<int>? progress = null, CancellationToken ct = default, string? gameDir = null)
    {
        var dat = InputFile.ReadBytes(listPath, "patch list");
        var sig = InputFile.ReadBytes(sigPath, "signature");
        if (!PatchSignature.Verify(dat, sig, key, out _))
        {
            var why = sig.Length == 0 ? "the signature file is empty" : dat.Length == 0 ? "the list file is empty" : "the signature does not match the list under this public key";
            return new VerifyResult(0, 0, false, [why]);
        }

        if (!PatchListFormat.TryParse(dat, out var doc, out var err))
        {
            return new VerifyResult(0, 0, false, ["the list is signed but malformed: " + SafePaths.Printable(err)]);
        }

        // The list's own entries are checked whether or not files are: a list the game would refuse, or
        // whose files it could never keep, is not valid because nobody looked at the files.
        var problems = doc.Files.Select(EntryProblem).ToArray();
        if (filesRoot is null)
        {
            return new VerifyResult(doc.PatchId, doc.Files.Count, false, [.. problems.OfType<string>(), .. PatchBootCheck.Run(doc.Files, null, gameDir)]);
        }

        if (!Directory.Exists(filesRoot))
        {
            throw new PublishException($"the files folder '{filesRoot}' does not exist");
        }

        var warnings = new string?[doc.Files.Count];
        Parallel.For(0, doc.Files.Count, new ParallelOptions { CancellationToken = ct }, i =>
        {
            if (problems[i] is null)
            {
                (problems[i], warnings[i]) = CheckFile(filesRoot, doc.Files[i], progress, ct);
            }
        });

        // A file whose bytes are not as listed is reported above; the boot check reads only those that are.
        var boot = PatchBootCheck.Run(doc.Files, PatchFileSource.Folder(filesRoot), gameDir);
        return new VerifyResult(doc.PatchId, doc.Files.Count, true, [.. problems.OfType<string>(), .. boot]) { Warnings = [.. warnings.OfType<string>()] };
    }

    /// <summary>Total bytes the listed files should take, for a progress bar; 0 when the list cannot be read.</summary>
    public static long ListedBytes(string listPath)
    {
        try
        {
            return PatchListFormat.TryParse(File.ReadAllBytes(listPath), out var doc, out _) ? doc.Files.Sum(f => Math.Max(0, f.Size)) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static string? EntryProblem(PatchListFormat.Entry entry)
    {
        if (PatchNames.PathProblem(entry.RelPath) is { } problem)
        {
            return $"{PatchNames.Show(entry.RelPath)}: {problem}";
        }

        return entry.Size > 0 ? null : $"{PatchNames.Show(entry.RelPath)}: listed with {entry.Size} bytes; a patch file needs at least one byte (the game treats an empty file as missing)";
    }

    /// <summary>What is wrong with the listed file (a problem), else with its chunk index (a warning); the file is read once for both.</summary>
    private static (string? Problem, string? Warning) CheckFile(string root, PatchListFormat.Entry entry, Action<int>? progress, CancellationToken ct)
    {
        var name = PatchNames.Show(entry.RelPath);
        if (!SafePaths.TryJoin(root, entry.RelPath, out var path, out var reason))
        {
            return ($"{name}: unsafe path ({reason})", null);
        }

        if (!File.Exists(path))
        {
            return ($"{name}: missing", null);
        }

        ChunkIndex actual;
        try
        {
            using var stream = FileDigest.OpenRead(path);
            actual = IndexFiles.Read(stream, progress: progress, ct: ct);
            if (!PatchListFormat.Sha256Equals(actual.FileSha256, entry.Sha256))
            {
                return ($"{name}: digest {Convert.ToHexStringLower(actual.FileSha256)}, list says {Convert.ToHexStringLower(entry.Sha256)}", null);
            }

            if (actual.FileSize != entry.Size)
            {
                return ($"{name}: {actual.FileSize} bytes, list says {entry.Size}", null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ($"{name}: cannot read: {e.Message}", null);
        }

        return (null, CheckIndex(path + ChunkIndex.Suffix, entry, actual));
    }

    private static string? CheckIndex(string indexPath, PatchListFormat.Entry entry, ChunkIndex actual)
    {
        try
        {
            var info = new FileInfo(indexPath);
            if (!info.Exists)
            {
                return IndexFiles.Missing(entry.RelPath);
            }

            return info.Length > IndexFiles.ReadCap(entry)
                ? IndexFiles.TooLong(entry, info.Length)
                : IndexFiles.Problem(File.ReadAllBytes(indexPath), entry, actual);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return IndexFiles.Unreadable(entry.RelPath, e.Message);
        }
    }
}
