using System.Diagnostics.CodeAnalysis;

namespace Qel.Patching;

/// <summary>
/// The one rule for relative paths that come from data (patch lists, scene files, content folders): whether a
/// path stays inside the folder it is joined to. The answer depends only on the text, never on the OS the game
/// runs on, so a list that one machine accepts is accepted everywhere.
/// </summary>
public static class SafePaths
{
    /// <summary>
    /// Checks <paramref name="relPath"/> and gives it with '/' separators. Backslashes count as separators and
    /// leading separators are dropped (the path is relative to the root however it is written); absent or empty
    /// gives "" (the root itself). Refused: NUL, a drive letter ("C:", "/C:\"), a ".." segment, and a segment of
    /// dots and spaces only other than "." (Windows trims trailing dots and spaces, so ".. " would climb out there
    /// and not elsewhere). Empty segments ("a//b") join as one separator everywhere and are kept.
    /// </summary>
    public static bool TryNormalize(string? relPath, [NotNullWhen(true)] out string? normalized, [NotNullWhen(false)] out string? reason)
    {
        normalized = null;
        var p = (relPath ?? string.Empty).Replace('\\', '/').TrimStart('/');
        if (p.Contains('\0', StringComparison.Ordinal))
        {
            reason = "it contains a NUL character";
            return false;
        }

        if (p.Length >= 2 && p[1] == ':')
        {
            reason = "it starts with a drive letter";
            return false;
        }

        if (p.Length > 0)
        {
            foreach (var segment in p.Split('/'))
            {
                if (segment == "..")
                {
                    reason = "it contains a '..' segment";
                    return false;
                }

                if (segment.Length > 0 && segment != "." && segment.AsSpan().Trim(". ").IsEmpty)
                {
                    reason = $"it has a segment of dots and spaces only ('{segment}')";
                    return false;
                }
            }
        }

        normalized = p;
        reason = null;
        return true;
    }

    /// <summary>Whether <paramref name="relPath"/> passes <see cref="TryNormalize"/>.</summary>
    public static bool IsSafe(string? relPath, [NotNullWhen(false)] out string? reason) => TryNormalize(relPath, out _, out reason);

    /// <summary>
    /// Joins a checked <paramref name="relPath"/> to <paramref name="root"/>: the root itself for an empty path, else
    /// a path strictly inside it (a path that resolves to the root, such as ".", is refused).
    /// </summary>
    public static bool TryJoin(string root, string? relPath, [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? reason)
    {
        ArgumentNullException.ThrowIfNull(root);
        path = null;
        if (!TryNormalize(relPath, out var rel, out reason))
        {
            return false;
        }

        if (rel.Length == 0)
        {
            path = root;
            return true;
        }

        var joined = Path.Combine(root, rel.Replace('/', Path.DirectorySeparatorChar));

        // Belt and braces behind the segment rules: the resolved path must lie strictly inside the root,
        // compared with a trailing separator so a sibling such as "RootOther" does not pass as inside.
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(joined);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(fullRoot, comparison) || full.Length == fullRoot.Length)
        {
            reason = "it does not resolve to a path inside the root";
            return false;
        }

        path = joined;
        return true;
    }

    /// <summary>
    /// <paramref name="text"/> fit for a log line or a message: control characters (C0, DEL, C1) and lone surrogates
    /// appear as escapes ("\n", "\t", "\0", "\x1B", "\u0085"), backslashes stay as they are.
    /// </summary>
    public static string Printable(string? text)
    {
        if (text is null)
        {
            return "(absent)";
        }

        var clean = true;
        foreach (var c in text)
        {
            if (NeedsEscape(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return text;
        }

        var sb = new System.Text.StringBuilder(text.Length + 8);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }

            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }

            sb.Append(c switch
            {
                '\0' => "\\0",
                '\t' => "\\t",
                '\n' => "\\n",
                '\r' => "\\r",
                _ when c < 0x100 => $"\\x{(int)c:X2}",
                _ => $"\\u{(int)c:X4}",
            });
        }

        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029';
}
