using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// Where <see cref="PatchBootCheck"/> finds the bytes of listed files: a folder that holds them at their list paths,
/// or the copies a transfer kept. Only bytes whose digest is the listed one are given, so the check always looks at
/// the file as the game would cache it; anything else is for the file checks to report.
/// </summary>
internal sealed class PatchFileSource(Func<PatchListFormat.Entry, string?> pathOf)
{
    /// <summary>Listed files at their list paths below <paramref name="root"/>.</summary>
    public static PatchFileSource Folder(string root) =>
        new(entry => SafePaths.TryJoin(root, entry.RelPath, out var path, out _) ? path : null);

    /// <summary>The bytes of <paramref name="entry"/> as listed, or null when they cannot be had.</summary>
    public byte[]? Read(PatchListFormat.Entry entry)
    {
        if (pathOf(entry) is not { } path || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var bytes = File.ReadAllBytes(path);
            return PatchListFormat.Sha256Equals(PatchListFormat.Sha256Bytes(bytes), entry.Sha256) ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
