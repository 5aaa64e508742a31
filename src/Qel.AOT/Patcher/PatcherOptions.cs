using Qel.Engine;
using Qel.Patching;

/// <summary>
/// What the game host tells the patcher of one engine: the command line's patch server and transfer count, and
/// for hosts that check the boot, the key lists are verified with and an observer of the progress values. Every
/// value is taken as given: the host checked it where it came in (the command line, a test's own settings).
/// </summary>
public sealed record PatcherOptions
{
    /// <summary>The options of an engine no host has given any: the shipped settings.</summary>
    public static PatcherOptions Default { get; } = new() { MaxTransfers = ScrPatcher.DefaultMaxTransfers };

    /// <summary>Replaces the text of "Patch/patchUrl.txt" when set (the game's --patch-url); "" means none.</summary>
    public string? PatchUrl { get; init; }

    /// <summary>Transfers at once while the cache is brought up to date (the game's --max-transfers); 1 fetches one file after another.</summary>
    public required int MaxTransfers { get; init; }

    /// <summary>Called with each progress value as it is set.</summary>
    public Action<float>? OnProgress { get; init; }

    /// <summary>The key lists are checked against instead of the built-in one (tests sign with their own pair).</summary>
    internal PatchPublicKey? SignatureKey { get; init; }

    /// <summary>The options the patcher of <paramref name="engine"/> runs with: those its host gave it (<see cref="EngineOptions.Given"/>), else <see cref="Default"/>.</summary>
    public static PatcherOptions For(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Systems.Find<PatcherOptions>() ?? Default;
    }
}
