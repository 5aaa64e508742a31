namespace Qel.Publish;

/// <summary>
/// What `build` is asked to do, read once from its command line: the folders absolute (the output without a final
/// separator, as every message names it), the rest as given. <see cref="ListBuilder"/> builds from it under the
/// patch number the verb resolves from <see cref="PatchId"/> and <see cref="Previous"/>.
/// </summary>
internal sealed record BuildRequest
{
    /// <summary>The folder of patch files; every file below it is listed under its relative path.</summary>
    public required string Input { get; init => field = Path.GetFullPath(value); }

    /// <summary>The CDN folder to lay out.</summary>
    public required string Output { get; init => field = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)); }

    /// <summary>The private key (PEM) to sign with.</summary>
    public required string PrivateKey { get; init; }

    /// <summary>--patch-id: 0 or more; left out only with <see cref="Previous"/>, which numbers the patch after its own.</summary>
    public int? PatchId { get; init; }

    /// <summary>--previous: the CDN folder of the patch players have now.</summary>
    public string? Previous { get; init; }

    /// <summary>--allow-rollback: a <see cref="PatchId"/> lower than the previous patch's is taken.</summary>
    public bool AllowRollback { get; init; }

    /// <summary>--force: an output folder that is not empty and holds no patch list is replaced.</summary>
    public bool Force { get; init; }

    /// <summary>--prune: files the new list does not name are deleted once it is in place.</summary>
    public bool Prune { get; init; }

    /// <summary>--dry-run: every check, the hashing and the signing, and nothing written.</summary>
    public bool DryRun { get; init; }

    /// <summary>--game: the game's build output folder; none: this checkout's.</summary>
    public string? Game { get; init; }

    /// <summary>This checkout's game output, where the game is looked for without --game.</summary>
    public string? CheckoutGame { get; init; }

    /// <summary>--game-key-only: sign only with the pair of the key the game embeds.</summary>
    public bool GameKeyOnly { get; init; }

    public bool Json { get; init; }

    public bool Quiet { get; init; }
}
