namespace Qel.Engine;

/// <summary>
/// The folders of the current engine (<see cref="EngineHost.Folders"/>), for the game's code that has no engine at
/// hand: the patch cache, the patcher's shipped settings, the hot code. Each read asks the engine again.
/// </summary>
public static class AppPaths
{
    /// <inheritdoc cref="AppFolders.PersistentDataDir"/>
    public static string PersistentDataDir => EngineHost.Current.Folders.PersistentDataDir;

    /// <inheritdoc cref="AppFolders.StreamingAssetsDir"/>
    public static string StreamingAssetsDir => EngineHost.Current.Folders.StreamingAssetsDir;

    /// <inheritdoc cref="AppFolders.StreamingAssetsLocation"/>
    public static string StreamingAssetsLocation => EngineHost.Current.Folders.StreamingAssetsLocation;

    /// <inheritdoc cref="AppFolders.BuiltinPath"/>
    public static string BuiltinPath => EngineHost.Current.Folders.BuiltinPath;

    /// <summary>
    /// The default persistent-data folder from the environment, by the XDG rule: $XDG_DATA_HOME/Qel when that is an
    /// absolute path (a relative one is ignored, as the rule says), else $HOME/.local/share/Qel when $HOME is an
    /// existing absolute folder. Anything else would put the log and the cache under whatever the current folder
    /// happens to be, so it is refused with an <see cref="AppPathsException"/> that says what to set.
    /// </summary>
    public static string DefaultPersistentFrom(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, "Qel");
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) && OperatingSystem.IsWindows())
        {
            home = environment("USERPROFILE");
        }

        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home) && Directory.Exists(home))
        {
            return Path.Combine(home, ".local", "share", "Qel");
        }

        var xdgSays = string.IsNullOrEmpty(xdg) ? "XDG_DATA_HOME is not set" : $"XDG_DATA_HOME '{xdg}' is not an absolute path";
        var homeSays = string.IsNullOrEmpty(home) ? "HOME is not set"
            : !Path.IsPathFullyQualified(home) ? $"HOME '{home}' is not an absolute path"
            : $"HOME '{home}' does not exist";
        throw new AppPathsException($"no folder for persistent data: {xdgSays} and {homeSays}; set one of them to an absolute folder, or pass --persistent-data DIR");
    }
}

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

/// <summary>A folder the game needs cannot be had; the message says why and what to set.</summary>
public sealed class AppPathsException(string message) : Exception(message);
