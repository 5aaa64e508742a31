using Qel.Patching;

/// <summary>
/// The patcher screen of the "scnPatcher" scene: shows the boot's patch work (a <see cref="PatchSession"/>, which
/// reads the shipped URL settings and brings the patch cache up to date from the signed patch list) as it goes,
/// then loads the hot assembly and enters the first game screen, showing its progress throughout.
/// </summary>
public partial class ScrPatcher : ScrBase
{
    public const string HotDllFileName = PatchFiles.HotDllFileName;
    public const string HotDllStreamingRel = PatchFiles.HotDllStreamingRel;
    public const string PatchUrlStreamingRel = "Patch/patchUrl.txt";
    public const string ApiUrlStreamingRel = "Patch/apiUrl.txt";
    public const string SiteUrlStreamingRel = "Patch/siteUrl.txt";
    public const string AotMetaStreamingRel = "Patch/AOT/";
    public const string RedownloadMsg = "patch error, would you redownload apk from Lumen Pines Game Store";

    /// <summary>Time-out of the patch list and signature fetches, in seconds.</summary>
    public const int ListTimeoutSec = PatchFiles.ListTimeoutSec;

    /// <summary>Time-out of one patch file fetch, in seconds.</summary>
    public const int FileTimeoutSec = PatchFiles.FileTimeoutSec;

    /// <summary>Time-out of a streaming-assets read, in seconds.</summary>
    public const int StreamingTimeoutSec = 15;

    /// <inheritdoc cref="PatchFiles.MaxListBytes"/>
    public const long MaxListBytes = PatchFiles.MaxListBytes;

    /// <inheritdoc cref="PatchFiles.MaxSigBytes"/>
    public const long MaxSigBytes = PatchFiles.MaxSigBytes;

    /// <summary>Transfers at once unless the command line says otherwise.</summary>
    public const int DefaultMaxTransfers = PatchFiles.DefaultMaxTransfers;

    /// <summary>Times per start the walk begins again because the CDN published another patch while it ran.</summary>
    public const int MaxPatchRestarts = 2;

    /// <summary>The CDN base set in the scene data; when not empty the URL file is not read.</summary>
    public string patchCdnBaseUrl = "";

    /// <summary>The patcher scene's model, found on the screen's own object.</summary>
    protected SmPatcher? sm;

    /// <summary>The scene's model, for a screen made without its scene (a check of what it shows).</summary>
    internal SmPatcher? Model
    {
        get => sm;
        set => sm = value;
    }

    private PatcherOptions? mOptions;

    /// <summary>What the game host gave this engine's patcher, taken when first needed.</summary>
    private PatcherOptions Options => mOptions ??= PatcherOptions.For(Engine);

    protected override void onBeginInit()
    {
        sm = Object.GetComponent<SmPatcher>();
        openScene(0.05f);
    }

    // A screen destroyed mid-boot stops its routines, which disposes the boot's and releases its request.
    protected override void onEndInit() => UtilAOT.SafeCoroutine(this, BootCo());
}
