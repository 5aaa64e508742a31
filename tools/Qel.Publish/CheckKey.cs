using Qel.Patching;

namespace Qel.Publish;

/// <summary>The public key a patch is checked against, where it came from, and its fingerprint.</summary>
internal sealed record CheckKey(PatchPublicKey Key, string File, bool FromGame)
{
    public string Fingerprint { get; } = KeyFiles.Fingerprint(Key);

    /// <summary>Where the key came from: "the game's key, from '/game/patch-public.pem'", or "from 'FILE'".</summary>
    public string Source => FromGame ? $"the game's key, from '{File}'" : $"from '{File}'";

    /// <summary>E.g. "SHA256:1f0c... (the game's key, from '/game/patch-public.pem')".</summary>
    public string Described => $"{Fingerprint} ({Source})";

    public KeyJson Json => new(Fingerprint, File);

    /// <summary>The game folder whose streaming assets count as held by the game in the boot check; none when unknown.</summary>
    public string? GameDir { get; init; }

    /// <summary>The key of <paramref name="keyFile"/> when given, else the key of the game (<see cref="GameFolder.Find"/>).</summary>
    public static CheckKey Resolve(string? keyFile, string? gameDir, string? checkout)
    {
        if (keyFile is not null)
        {
            var path = Path.GetFullPath(keyFile);
            var game = gameDir is not null ? GameFolder.Find(gameDir, keyOption: true, checkout).Path
                : checkout is { } repo && Directory.Exists(repo) ? repo : null;
            return new CheckKey(KeyFiles.LoadPublic(path), path, FromGame: false) { GameDir = game };
        }

        return OfGame(GameFolder.Find(gameDir, keyOption: true, checkout));
    }

    public static CheckKey OfGame(GameFolder game) => new(game.LoadKey(), game.KeyPath, FromGame: true) { GameDir = game.Path };
}
