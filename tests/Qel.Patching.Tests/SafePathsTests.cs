/*
 * Pins down how SafePaths treats path text: which paths it accepts, which it refuses and why, and
 * how it prints them. Two tables drive TryNormalize, one pairing inputs with their normalized form
 * and the other with a fragment of the refusal reason. Each refused input also goes through
 * TryJoin, so the two methods must agree on it. The remaining tests cover joining under a root and
 * the escapes Printable writes.
 */
namespace Qel.Patching.Tests;

public sealed class SafePathsTests
{
    // The same answers on every OS: none of these depend on the separator or rooting rules of the machine.
    public static TheoryData<string?, string?> Accepted() => new()
    {
        { null, "" },
        { "", "" },
        { "/", "" },
        { "\\\\", "" },
        { "a/b.bin", "a/b.bin" },
        { "a\\b\\c", "a/b/c" },
        { "/a/b", "a/b" },
        { "\\\\server\\share\\x", "server/share/x" },
        { "///a", "a" },
        { "./a/./b", "./a/./b" },
        { "a..b/..c/d..", "a..b/..c/d.." },
        { ".hidden", ".hidden" },
        { "名前/テクスチャ.png", "名前/テクスチャ.png" },
        { "a b/c", "a b/c" },
        { "a//b", "a//b" },
        { "a\\\\b/", "a//b/" },
        { ". a/b .", ". a/b ." },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Safe_paths_come_back_with_forward_slashes(string? input, string? expected)
    {
        // The reason doubles as the assertion message, so a wrongly refused path shows why it was
        // turned down.
        Assert.True(SafePaths.TryNormalize(input, out var normalized, out var reason), reason);
        Assert.Equal(expected, normalized);
    }

    /// <summary>
    /// Leading separators must not hide a bad segment: "/../x" and "\\C:x" are refused like "../x"
    /// and "C:x". A segment of exactly ".." has its own reason, apart from other runs of dots and
    /// spaces such as "..." or ".. ".
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "..", "'..'" },
        { "../x", "'..'" },
        { "a/../../x", "'..'" },
        { "a/b/..", "'..'" },
        { "a\\..\\x", "'..'" },
        { "/../x", "'..'" },
        { "C:/x", "drive letter" },
        { "c:x", "drive letter" },
        { "/C:\\Windows\\x", "drive letter" },
        { "\\\\C:x", "drive letter" },
        { "a\0b", "NUL" },
        { "\0", "NUL" },
        { "...", "dots and spaces" },
        { ".. ", "dots and spaces" },
        { "a/ /b", "dots and spaces" },
        { "a/. ./b", "dots and spaces" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Unsafe_paths_are_refused_with_the_reason(string input, string because)
    {
        Assert.False(SafePaths.TryNormalize(input, out var normalized, out var reason));
        Assert.Null(normalized);
        Assert.Contains(because, reason);
        Assert.False(SafePaths.TryJoin(Path.GetTempPath(), input, out var joined, out _));
        Assert.Null(joined);
    }

    [Fact]
    public void Join_stays_strictly_inside_the_root()
    {
        var root = Path.Combine(Path.GetTempPath(), "qel-root");
        Assert.True(SafePaths.TryJoin(root, "a/b", out var path, out _));
        Assert.Equal(Path.Combine(root, "a", "b"), path);
        // An empty path joins to the root itself and succeeds, unlike "." below.
        Assert.True(SafePaths.TryJoin(root, "", out path, out _));
        Assert.Equal(root, path);

        // "." names the root itself, which is not a file inside it.
        Assert.False(SafePaths.TryJoin(root, ".", out _, out var reason));
        Assert.Contains("inside the root", reason);
        Assert.False(SafePaths.TryJoin(root, "./.", out _, out _));
    }

    [Theory]
    [InlineData("plain/path.bin", "plain/path.bin")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\rb\tc", "a\\rb\\tc")]
    [InlineData("\0", "\\0")]
    [InlineData("\u001b[31mred", "\\x1B[31mred")]
    [InlineData("del\u007f", "del\\x7F")]
    [InlineData("c1\u0085", "c1\\x85")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("back\\slash", "back\\slash")]
    [InlineData("😀 ok", "😀 ok")]
    public void Printable_escapes_control_characters(string input, string expected) =>
        Assert.Equal(expected, SafePaths.Printable(input));

    /// <summary>
    /// Kept out of the table above because attribute strings are stored as UTF-8, which can't hold
    /// a lone surrogate.
    /// </summary>
    [Fact]
    public void Printable_escapes_a_lone_surrogate() => Assert.Equal("a\\uD800b", SafePaths.Printable("a\uD800b"));
}
