using Qel.Engine;
using Qel.Patching;

/// <summary>
/// What the game host tells the patcher of one engine: the command line's patch server and transfer count, and
/// for hosts that check the boot, the key lists are verified with and an observer of the progress values. Every
/// value is taken as given: the host checked it where it came in (the command line, a test's own settings).
/// </summary>
public sealed record PatcherOptions
{
    /// <summary>The name of the object that carries an engine's options across its scenes.</summary>
    public const string HolderName = "0_PatcherOptions";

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

    /// <summary>
    /// Gives the patcher of <paramref name="engine"/> these options, in place of any it had: an object of the engine
    /// that survives its scene loads carries them, and goes with the engine.
    /// </summary>
    public void AttachTo(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var holder = Holder(engine);
        if (holder is null)
        {
            var carrier = new SceneObject(engine, HolderName);
            carrier.KeepAcrossLoads();
            holder = carrier.AddComponent<PatcherOptionsHolder>();
        }

        holder.Options = this;
    }

    /// <summary>The options the patcher of <paramref name="engine"/> runs with: those given to it, else <see cref="Default"/>.</summary>
    public static PatcherOptions For(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Holder(engine)?.Options ?? Default;
    }

    private static PatcherOptionsHolder? Holder(EngineHost engine) => engine.FindRoot(HolderName)?.GetComponent<PatcherOptionsHolder>();
}

/// <summary>Carries the options an engine's host gave its patcher, on an object of that engine.</summary>
internal sealed class PatcherOptionsHolder : Component
{
    public PatcherOptions? Options { get; set; }
}
