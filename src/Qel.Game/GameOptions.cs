namespace Qel.Game;

/// <summary>The game's command line, read into one record.</summary>
internal sealed record GameOptions
{
    /// <summary>
    /// GameBoot does not read this, as it is handed a host already made; here it decides which
    /// other options are allowed.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Without TimeoutSeconds, this makes GameBoot limit the run to FastRunLimitSeconds (120 s) of
    /// wall time.
    /// </summary>
    public bool Fast { get; init; }

    /// <summary>
    /// Null leaves AppPaths as it is; a relative folder is resolved against the current directory
    /// by GameBoot.Start.
    /// </summary>
    public string? StreamingAssetsDir { get; init; }

    /// <summary>
    /// Handled like StreamingAssetsDir, and set before the log opens, because qel.log is written in
    /// this folder.
    /// </summary>
    public string? PersistentDataDir { get; init; }

    /// <summary>
    /// Compared with the screen class's short name, case included. The run ends once that screen is
    /// live and is also ScrBase.activeInst.
    /// </summary>
    public string? ExitOnScreen { get; init; }

    /// <summary>
    /// Wall-clock seconds, fractions allowed. Null means no limit, except in a Fast run.
    /// </summary>
    public double? TimeoutSeconds { get; init; }

    public string? Screenshot { get; init; }

    public bool VisualCheck { get; init; }

    /// <summary>
    /// GameBoot.Start tests VisualCheck, then this, then SkipLogo, so with several set the later
    /// ones would not choose the scene; MakeRoot refuses such mixtures.
    /// </summary>
    public bool DialogCheck { get; init; }

    /// <summary>Open the patcher at once, without the logo's wait.</summary>
    public bool SkipLogo { get; init; }

    /// <summary>Exit 0 after this many frames (none: run on).</summary>
    public int? Frames { get; init; }

    /// <summary>Replaces the shipped patch URL for the run; "" means no server.</summary>
    public string? PatchUrl { get; init; }

    /// <summary>Patch files fetched at once, 1 to 64 as the command line checks it; the patcher takes it as it is.</summary>
    public int MaxTransfers { get; init; } = ScrPatcher.DefaultMaxTransfers;

    /// <summary>Reads the arguments; returns the error texts for bad input.</summary>
    public static (GameOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Exactly one half of the returned pair is non-null. Several errors are joined with "; ",
        // so one run reports them together.
        var result = GameCommandLine.Parse(args);
        return result.Errors.Count > 0
            ? (null, string.Join("; ", result.Errors.Select(e => e.Message)))
            : (GameCommandLine.Read(result), null);
    }
}
