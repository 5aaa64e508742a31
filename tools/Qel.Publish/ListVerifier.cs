namespace Qel.Publish;

/// <summary>What <see cref="ListVerifier.Run"/> found: valid when <see cref="Problems"/> is empty.</summary>
internal sealed record VerifyResult(int PatchId, int FileCount, bool FilesChecked, IReadOnlyList<string> Problems)
{
    public bool Valid => Problems.Count == 0;
}

/// <summary>
/// Checks a list and its signature the way the game does (signature first, then the format), and optionally
/// every listed file in a folder against its digest and size.
/// </summary>
internal static class ListVerifier
{
    public static VerifyResult Run(string listPath, string sigPath, PatchPublicKey key, string? filesRoot, Action<int>? progress = null, CancellationToken ct = default)
    {
        var dat = ReadInput(listPath, "patch list");
        var sig = ReadInput(sigPath, "signature");
        if (!AndroidPatchList.VerifySignature(dat, sig, key.Modulus, key.Exponent))
        {
            var why = sig.Length == 0 ? "the signature file is empty" : dat.Length == 0 ? "the list file is empty" : "the signature does not match the list under this public key";
            return new VerifyResult(0, 0, false, [why]);
        }

        if (!AndroidPatchList.TryParse(dat, out var doc, out var err))
        {
            return new VerifyResult(0, 0, false, ["the list is signed but malformed: " + err]);
        }

        if (filesRoot is null)
        {
            return new VerifyResult(doc.PatchId, doc.Files.Count, false, []);
        }

        if (!Directory.Exists(filesRoot))
        {
            throw new PublishException($"the files folder '{filesRoot}' does not exist");
        }

        var problems = new string?[doc.Files.Count];
        Parallel.For(0, doc.Files.Count, new ParallelOptions { CancellationToken = ct }, i =>
            problems[i] = CheckFile(filesRoot, doc.Files[i], progress));
        return new VerifyResult(doc.PatchId, doc.Files.Count, true, problems.OfType<string>().ToList());
    }

    /// <summary>Total bytes the listed files should take, for a progress bar; 0 when the list cannot be read.</summary>
    public static long ListedBytes(string listPath)
    {
        try
        {
            return AndroidPatchList.TryParse(File.ReadAllBytes(listPath), out var doc, out _) ? doc.Files.Sum(f => Math.Max(0, f.Size)) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static string? CheckFile(string root, AndroidPatchList.Entry entry, Action<int>? progress)
    {
        if (!AndroidPatchCache.IsSafeRelPath(entry.RelPath, out var reason))
        {
            return $"'{entry.RelPath}': unsafe path ({reason})";
        }

        var path = Path.Combine(root, entry.RelPath.TrimStart('/').Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path))
        {
            return $"'{entry.RelPath}': missing";
        }

        try
        {
            using var stream = FileDigest.OpenRead(path);
            var digest = new byte[FileDigest.DigestSize];
            var length = FileDigest.Compute(stream, digest, progress: progress);
            if (!AndroidPatchList.Sha256Equals(digest, entry.Sha256))
            {
                return $"'{entry.RelPath}': digest {Convert.ToHexStringLower(digest)}, list says {Convert.ToHexStringLower(entry.Sha256)}";
            }

            return length == entry.Size ? null : $"'{entry.RelPath}': {length} bytes, list says {entry.Size}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{entry.RelPath}': cannot read: {e.Message}";
        }
    }

    private static byte[] ReadInput(string path, string what)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot read the {what} '{path}': {e.Message}", e);
        }
    }
}
