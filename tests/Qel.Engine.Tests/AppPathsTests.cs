/*
 * Checks how the default folder for persistent data is chosen from XDG_DATA_HOME and HOME, and the
 * error raised when neither gives a usable one. The variables come from a lookup function built
 * for each case, so the real environment is neither read nor changed.
 */
namespace Qel.Engine.Tests;

public sealed class AppPathsTests
{
    private static readonly string Home = Path.GetTempPath();
    /// <summary>
    /// The random GUID in the name makes sure that no such folder exists.
    /// </summary>
    private static readonly string Missing = Path.Combine(Path.GetTempPath(), "qel-no-such-home-" + Guid.NewGuid().ToString("N"));
    private static readonly string Xdg = Path.Combine(Path.GetTempPath(), "xdg-data");

    /// <summary>
    /// An absolute XDG_DATA_HOME wins whatever HOME is; when it is null, empty or relative, HOME
    /// with .local/share takes over.
    /// </summary>
    public static TheoryData<string?, string?, string> Found() => new()
    {
        { Xdg, Home, Path.Combine(Xdg, "Qel") },
        { Xdg, null, Path.Combine(Xdg, "Qel") },
        { Xdg, Missing, Path.Combine(Xdg, "Qel") }, // XDG_DATA_HOME itself may not exist yet: it is made
        { null, Home, Path.Combine(Home, ".local", "share", "Qel") },
        { "", Home, Path.Combine(Home, ".local", "share", "Qel") },
        { "relative/data", Home, Path.Combine(Home, ".local", "share", "Qel") },
        { "./data", Home, Path.Combine(Home, ".local", "share", "Qel") },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void The_default_folder_follows_the_xdg_rule(string? xdg, string? home, string expected) =>
        Assert.Equal(expected, AppPaths.DefaultPersistentFrom(Env(xdg, home)));

    /// <summary>
    /// The reason names each variable that failed and why: empty counts as not set, and HOME,
    /// unlike XDG_DATA_HOME, must already exist.
    /// </summary>
    public static TheoryData<string?, string?, string> Refused() => new()
    {
        { null, null, "XDG_DATA_HOME is not set and HOME is not set" },
        { "", "", "XDG_DATA_HOME is not set and HOME is not set" },
        { "data", null, "XDG_DATA_HOME 'data' is not an absolute path and HOME is not set" },
        { null, "home/me", "HOME 'home/me' is not an absolute path" },
        { null, Missing, $"HOME '{Missing}' does not exist" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void No_absolute_folder_is_a_clear_error(string? xdg, string? home, string reason)
    {
        if (OperatingSystem.IsWindows() && string.IsNullOrEmpty(home))
        {
            return; // USERPROFILE stands in there
        }

        // The message is checked in three parts: a fixed start, the reason for this case, and the
        // command-line option that gets round the problem.
        var e = Assert.Throws<AppPathsException>(() => AppPaths.DefaultPersistentFrom(Env(xdg, home)));
        Assert.StartsWith("no folder for persistent data: ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.EndsWith("or pass --persistent-data DIR", e.Message);
    }

    private static Func<string, string?> Env(string? xdg, string? home) => name => name switch
    {
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        _ => null,
    };
}
