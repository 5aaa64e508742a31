/// <summary>
/// The patcher screen of the "scnPatcher" scene: reads the shipped URL settings, brings the patch cache up to
/// date from the signed patch list, loads the hot assembly and enters the first game screen, showing its
/// progress throughout.
/// </summary>
public partial class ScrPatcher : ScrBase
{
    public const string HotDllFileName = "HotUpdate.dll.bytes";
    public const string HotDllStreamingRel = "Patch/HotUpdate.dll.bytes";
    public const string PatchUrlStreamingRel = "Patch/patchUrl.txt";
    public const string ApiUrlStreamingRel = "Patch/apiUrl.txt";
    public const string SiteUrlStreamingRel = "Patch/siteUrl.txt";
    public const string AotMetaStreamingRel = "Patch/AOT/";
    public const string RedownloadMsg = "patch error, would you redownload apk from Lumen Pines Game Store";

    /// <summary>Follows a URL file's path in warnings, so it reads as the shipped file it is.</summary>
    private const string StreamingSource = " of the streaming assets";

    /// <summary>Time-out of the patch list and signature fetches, in seconds.</summary>
    public const int ListTimeoutSec = 12;

    /// <summary>Time-out of one patch file fetch, in seconds.</summary>
    public const int FileTimeoutSec = 120;

    /// <summary>Time-out of a streaming-assets read, in seconds.</summary>
    public const int StreamingTimeoutSec = 15;

    /// <summary>
    /// Largest patch list accepted. A list may name 100,000 files; at 64 MiB that leaves over 600 bytes per
    /// entry, far above real paths, while no server can make the boot hold more than this for the list.
    /// </summary>
    public const long MaxListBytes = 64L << 20;

    /// <summary>Largest signature accepted: a 2048-bit signature is 256 bytes; anything near this is not one.</summary>
    public const long MaxSigBytes = 64L << 10;

    /// <summary>The CDN base set in the scene data; when not empty the URL file is not read.</summary>
    public string patchCdnBaseUrl = "";

    /// <summary>The patcher scene's model, found on the screen's own object.</summary>
    protected SmPatcher? sm;

    /// <summary>What the game host set for this engine's patcher.</summary>
    private PatcherOptions Options => PatcherOptions.For(Engine);

    protected override void onBeginInit()
    {
        sm = Object.GetComponent<SmPatcher>();
        openScene(0.05f);
    }

    // A screen destroyed mid-boot stops its routines, which disposes the boot's and releases its request.
    protected override void onEndInit() => UtilAOT.SafeCoroutine(this, BootCo());

    private bool VerifyListSignature(byte[] dat, byte[] sig) =>
        Options.SignatureKey is { } key
            ? AndroidPatchList.VerifySignature(dat, sig, key.Modulus, key.Exponent)
            : AndroidPatchList.VerifySignature(dat, sig);
}
