using Qel.Patching;

namespace Qel.Publish;

/// <summary>One file of the new list, its chunk index, and what the build does to it in the output folder.</summary>
internal sealed record BuiltFile(string RelPath, long Size, byte[] Sha256, FileChange Change, ChunkIndex Index);

/// <summary>
/// What <see cref="ListBuilder.Run"/> made, or for a dry run would make: the new list's files, the files of the
/// output folder it deletes once the new list is in place (list paths), the public half of the signing key, and
/// why the patch would not boot the game (<paramref name="BootProblems"/>: a warning, not a failure).
/// </summary>
internal sealed record BuildResult(string Output, int PatchId, IReadOnlyList<BuiltFile> Files, IReadOnlyList<string> Removed, PatchPublicKey Signer, bool DryRun, IReadOnlyList<string> BootProblems)
{
    public int FileCount => Files.Count;

    public long TotalBytes => Files.Sum(f => f.Size);

    /// <summary>The new list as a player reads it.</summary>
    public PatchListFormat.Document List()
    {
        var doc = new PatchListFormat.Document { PatchId = PatchId };
        doc.Files.AddRange(Files.Select(f => new PatchListFormat.Entry(f.RelPath, f.Size, f.Sha256)));
        return doc;
    }
}
