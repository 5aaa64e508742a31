using Qel.Engine.Net;

public partial class ScrPatcher
{
    /// <summary>
    /// Readies, on worker threads, what the boot's first request and the check of the list pay for on first use: the
    /// HTTP layer (a request of its own on the loopback, when the patch server is http or https) and the signature
    /// check with its native cryptography library. Called once at the start of the game, well before the patcher runs;
    /// nothing here touches the patch server, the cache or the boot's state, so a warm-up that is slow or fails only
    /// leaves that cost to the boot. <paramref name="patchUrl"/> is the run's patch server when the command line gives
    /// one, else the setting shipped in <paramref name="streamingAssetsDir"/> counts. Without a patch server (an empty
    /// or unusable URL) nothing is started. It needs no engine, so it can start before one is made.
    /// </summary>
    public static void StartWarmUp(string? patchUrl, string streamingAssetsDir)
    {
        var url = (patchUrl ?? ShippedPatchUrl(streamingAssetsDir)).Trim();
        if (!IsServerUrl(url))
        {
            return;
        }

        if (!url.StartsWith(Uri.UriSchemeFile + ":", StringComparison.OrdinalIgnoreCase))
        {
            HttpWarmUp.Start();
        }

        // A signature of zeros never verifies; checking it costs what the first real check would.
        Task.Run(() => AndroidPatchList.VerifySignature([0], new byte[256]));
    }

    // The text the boot reads from "Patch/patchUrl.txt"; the boot itself says when it cannot be read.
    private static string ShippedPatchUrl(string streamingAssetsDir)
    {
        try
        {
            return DecodeText(File.ReadAllBytes(Path.Combine(streamingAssetsDir, PatchUrlStreamingRel)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }
}
