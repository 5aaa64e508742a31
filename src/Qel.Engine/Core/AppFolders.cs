namespace Qel.Engine;

/// <summary>
/// The game's folders, as one engine has them: read-only streaming assets, built-in resources and the writable
/// persistent-data folder. A folder not given (null) is the default, worked out when it is first read.
/// </summary>
public sealed class AppFolders(string? persistentDataDir = null, string? streamingAssetsDir = null, string? builtinPath = null)
{
    private string? mPersistent = persistentDataDir;
    private string? mStreaming = streamingAssetsDir;
    private string? mBuiltin = builtinPath;

    /// <summary>
    /// Writable per-user folder; defaults to $XDG_DATA_HOME/Qel or $HOME/.local/share/Qel (see
    /// <see cref="AppPaths.DefaultPersistentFrom"/>). Throws <see cref="AppPathsException"/> when no absolute folder can be had.
    /// </summary>
    public string PersistentDataDir => mPersistent ??= AppPaths.DefaultPersistentFrom(Environment.GetEnvironmentVariable);

    /// <summary>Read-only folder shipped with the game (URL settings, packaged hot assembly, metadata images).</summary>
    public string StreamingAssetsDir => mStreaming ??= Path.Combine(AppContext.BaseDirectory, "streaming-assets");

    /// <summary>The streaming-assets folder as a <c>file://</c> location, read by the HTTP layer.</summary>
    public string StreamingAssetsLocation => new Uri(Path.GetFullPath(StreamingAssetsDir)).AbsoluteUri;

    /// <summary>Folder of built-in resources loaded by path.</summary>
    public string BuiltinPath => mBuiltin ??= DefaultBuiltinPath;

    /// <summary>Where the built-in resources are when no folder is given: "builtin" beside the program.</summary>
    public static string DefaultBuiltinPath => Path.Combine(AppContext.BaseDirectory, "builtin");
}
