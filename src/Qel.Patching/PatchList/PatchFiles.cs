namespace Qel.Patching;

/// <summary>
/// What the game and the publish tool agree on about a patch on its CDN: the hot assembly's name, how a listed path
/// becomes a URL, how large a list and signature may be, and how long each fetch may take.
/// </summary>
public static class PatchFiles
{
    /// <summary>The hot assembly's file in a patch and in the cache.</summary>
    public const string HotDllFileName = "HotUpdate.dll.bytes";

    /// <summary>The hot assembly shipped in the streaming assets.</summary>
    public const string HotDllStreamingRel = "Patch/HotUpdate.dll.bytes";

    /// <summary>Time-out of the patch list and signature fetches, in seconds.</summary>
    public const int ListTimeoutSec = 12;

    /// <summary>Time-out of one patch file fetch, in seconds.</summary>
    public const int FileTimeoutSec = 120;

    /// <summary>
    /// Largest patch list accepted. A list may name 100,000 files; at 64 MiB that leaves over 600 bytes per
    /// entry, far above real paths, while no server can make the boot hold more than this for the list.
    /// </summary>
    public const long MaxListBytes = 64L << 20;

    /// <summary>Largest signature accepted: a 2048-bit signature is 256 bytes; anything near this is not one.</summary>
    public const long MaxSigBytes = 64L << 10;

    /// <summary>Transfers at once unless the command line says otherwise.</summary>
    public const int DefaultMaxTransfers = 8;

    /// <summary>
    /// The URL of a patch file: each segment of the list's path percent-encoded, so a file named with "#", "?"
    /// or "%" is fetched as itself rather than as a fragment, a query or another name.
    /// </summary>
    public static string PatchFileUrl(string cdnBase, string relPath)
    {
        var segments = relPath.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.EscapeDataString(segments[i]);
        }

        return cdnBase + string.Join('/', segments);
    }
}
