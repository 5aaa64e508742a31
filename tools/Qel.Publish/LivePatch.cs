/*
 * Remembers an output folder's list and signature as they were before a build, so the build can
 * tell which files to leave alone and can put the old signature back if the new list cannot be
 * moved into place. Read must run before the first rename; the other methods rely on what it
 * stored.
 */
using Qel.Patching;

namespace Qel.Publish;

/// <summary>The patch an output folder serves now: its list (when it has one that parses) and signature.</summary>
internal sealed class LivePatch
{
    private readonly Dictionary<string, PatchListFormat.Entry> mByPath = new(StringComparer.Ordinal);
    private byte[]? mSig;

    /// <summary>
    /// Null when the list is missing or does not parse; Names and Holds are then false for every
    /// path.
    /// </summary>
    public PatchListFormat.Document? Document { get; private set; }

    public static LivePatch Read(string output)
    {
        var live = new LivePatch();
        try
        {
            if (File.Exists(Path.Combine(output, PatchListFormat.FileName))
                && PatchListFormat.TryParse(File.ReadAllBytes(Path.Combine(output, PatchListFormat.FileName)), out var doc, out _))
            {
                live.Document = doc;
                foreach (var e in doc.Files)
                {
                    // A path listed twice keeps its first entry instead of throwing.
                    live.mByPath.TryAdd(e.RelPath, e);
                }
            }

            var sigPath = Path.Combine(output, PatchListFormat.SigFileName);
            live.mSig = File.Exists(sigPath) ? File.ReadAllBytes(sigPath) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot read the patch the output folder '{output}' serves now: {e.Message}", e);
        }

        return live;
    }

    public bool Names(string relPath) => mByPath.ContainsKey(relPath);

    /// <summary>True when the folder already serves this very file, so it is left alone rather than rewritten.</summary>
    public bool Holds(PatchListFormat.Entry entry, string output)
    {
        if (!mByPath.TryGetValue(entry.RelPath, out var had) || had.Size != entry.Size || !PatchListFormat.Sha256Equals(had.Sha256, entry.Sha256))
        {
            return false;
        }

        // The digest was matched against the old list; the disk is asked only for presence and
        // length, so a listed 100-byte file cut to 60 is replaced.
        var onDisk = new FileInfo(PatchNames.DiskPath(output, entry.RelPath));
        return onDisk.Exists && onDisk.Length == entry.Size;
    }

    public void RestoreSignature(string output)
    {
        var path = Path.Combine(output, PatchListFormat.SigFileName);
        // Failures are swallowed so the caller's rethrow still reports why the list was not moved.
        try
        {
            if (mSig is null)
            {
                File.Delete(path);
            }
            else
            {
                AtomicFile.WriteAllBytes(path, mSig);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
