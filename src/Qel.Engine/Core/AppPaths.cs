namespace Qel.Engine;

/// <summary>The game's folders: read-only streaming assets, built-in resources and the writable persistent-data folder.</summary>
public static class AppPaths
{
    private static string? sPersistent;
    private static string? sStreaming;
    private static string? sBuiltin;

    /// <summary>Writable per-user folder; defaults to $XDG_DATA_HOME/Qel or ~/.local/share/Qel.</summary>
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

    private static string DefaultPersistent()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Qel");
    }
}
