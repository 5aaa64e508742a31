using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// A game's build output: the folder of Qel.Game.dll, which holds the public key its Qel.AOT embeds
/// ("patch-public.pem", left there by the game build) and its streaming assets. Patches are checked against this
/// key, never against the key the tool itself was built with: the two differ once the tool is rebuilt with another
/// key setting than the game that ships.
/// </summary>
internal sealed class GameFolder
{
    public const string KeyFileName = "patch-public.pem";
    public const string StreamingAssetsName = "streaming-assets";

    private GameFolder(string path) => Path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));

    /// <summary>The folder itself, absolute.</summary>
    public string Path { get; }

    /// <summary>The public key the game embeds, as a PEM file.</summary>
    public string KeyPath => System.IO.Path.Combine(Path, KeyFileName);

    /// <summary>The game's shipped settings and hot code.</summary>
    public string StreamingAssetsPath => System.IO.Path.Combine(Path, StreamingAssetsName);

    /// <summary>
    /// The game output of the checkout the tool was built from, in the tool's configuration
    /// (src/Qel.Game/bin/CONFIGURATION/net10.0/): where a verb without --game looks.
    /// </summary>
    internal static string? CheckoutOutput { get; } = ToolBuild.Setting("QelGameOutput");

    /// <summary>
    /// The game folder named by <paramref name="given"/> (a --game option), else the checkout's game output
    /// <paramref name="checkout"/>. Throws with what to do when there is none: build the game, or name one (or, where
    /// the verb takes it, a key).
    /// </summary>
    public static GameFolder Find(string? given, bool keyOption, string? checkout)
    {
        var orKey = keyOption ? ", or --key PUBLIC.pem" : "";
        if (given is not null)
        {
            var dir = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(given));
            if (File.Exists(dir))
            {
                throw new PublishException($"--game takes the game's build output folder (the folder of Qel.Game.dll), not a file: '{dir}'");
            }

            if (!Directory.Exists(dir))
            {
                throw new PublishException($"the game folder '{dir}' does not exist; --game takes the game's build output folder (the folder of Qel.Game.dll)");
            }

            var folder = new GameFolder(dir);
            return File.Exists(folder.KeyPath)
                ? folder
                : throw new PublishException($"the game folder '{dir}' holds no {KeyFileName}, so the key the game embeds is unknown: give the game's build output folder (the folder of Qel.Game.dll), built by this checkout's game build{orKey}");
        }

        var repo = checkout is null ? null : new GameFolder(checkout);
        if (repo is not null && File.Exists(repo.KeyPath))
        {
            return repo;
        }

        var where = repo is null ? "this tool knows no game build" : $"'{repo.KeyPath}' does not exist";
        throw new PublishException($"no game build found to take the game's key from ({where}); build the game first ({BuildCommand()}), or give --game DIR (a game's build output folder){orKey}");
    }

    /// <summary>The game's key, read from its PEM file.</summary>
    public PatchPublicKey LoadKey() => KeyFiles.LoadPublic(KeyPath);

    /// <summary>The command that builds this checkout's game where <see cref="CheckoutOutput"/> names.</summary>
    public static string BuildCommand(string? extra = null)
    {
        var project = ToolBuild.GameProject is { } p ? ShortPath(System.IO.Path.GetDirectoryName(p)!) : "src/Qel.Game";
        return $"dotnet build {DemoRunner.Quote(project)} -c {ToolBuild.Configuration}" + (extra is null ? "" : " " + extra);
    }

    /// <summary>A path relative to the current folder when it lies below it, else absolute.</summary>
    private static string ShortPath(string path)
    {
        var rel = System.IO.Path.GetRelativePath(Environment.CurrentDirectory, path);
        return rel.StartsWith("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(rel) ? path : rel;
    }
}
