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
