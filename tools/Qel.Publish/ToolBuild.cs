using System.Reflection;

namespace Qel.Publish;

/// <summary>
/// What the tool's own build wrote into it about the checkout it was built from (its assembly metadata): the key
/// locations, the game project and output, and the configuration.
/// </summary>
internal static class ToolBuild
{
    /// <summary>The configuration the tool was built in, which the game it builds and checks shares.</summary>
    public static string Configuration => Setting("Configuration") ?? "Debug";

    /// <summary>The game project of the checkout this tool was built from.</summary>
    public static string? GameProject => PathSetting("QelGameProject");

    /// <summary>The build's value for <paramref name="key"/>; null when it gave none, or an empty one.</summary>
    public static string? Setting(string key) =>
        typeof(ToolBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value is { Length: > 0 } v ? v : null;

    /// <summary>The path the build gave for <paramref name="key"/>, absolute; null when it gave none.</summary>
    public static string? PathSetting(string key) => Setting(key) is { } value ? Path.GetFullPath(value) : null;
}
