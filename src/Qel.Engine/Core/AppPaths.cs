namespace Qel.Engine;

/// <summary>The game's folders: read-only streaming assets, built-in resources and the writable persistent-data folder.</summary>
public static class AppPaths
{
    private static string? sPersistent;
    private static string? sStreaming;
    private static string? sBuiltin;

    /// <summary>
    /// Writable per-user folder; defaults to $XDG_DATA_HOME/Qel or $HOME/.local/share/Qel (see
    /// <see cref="DefaultPersistentFrom"/>). Throws <see cref="AppPathsException"/> when no absolute folder can be had.
    /// </summary>
    public static string PersistentDataDir
    {
        get => sPersistent ??= DefaultPersistent();
        set => sPersistent = value;
    }

    /// <summary>Read-only folder shipped with the game (URL settings, packaged hot assembly, metadata images).</summary>
    public static string StreamingAssetsDir
    {
        get => sStreaming ??= Path.Combine(AppContext.BaseDirectory, "streaming-assets");
        set => sStreaming = value;
    }

    /// <summary>The streaming-assets folder as a <c>file://</c> location, read by the HTTP layer.</summary>
    public static string StreamingAssetsLocation => new Uri(Path.GetFullPath(StreamingAssetsDir)).AbsoluteUri;

    /// <summary>Folder of built-in resources loaded by path.</summary>
    public static string BuiltinPath
    {
        get => sBuiltin ??= Path.Combine(AppContext.BaseDirectory, "builtin");
        set => sBuiltin = value;
    }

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

    private static string DefaultPersistent() => DefaultPersistentFrom(Environment.GetEnvironmentVariable);
}

/// <summary>A folder the game needs cannot be had; the message says why and what to set.</summary>
public sealed class AppPathsException(string message) : Exception(message);
