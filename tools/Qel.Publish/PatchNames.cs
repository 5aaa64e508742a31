using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// What a published patch path must be, checked by build before a list is made and by verify on any list: safe
/// inside the game's cache folder, and fetched under the same name it is listed under.
/// </summary>
internal static class PatchNames
{
    /// <summary>Why <paramref name="relPath"/> cannot be in a patch list, or null when it can.</summary>
    public static string? PathProblem(string relPath)
    {
        if (!SafePaths.IsSafe(relPath, out var reason))
        {
            return $"unsafe path ({reason})";
        }

        // The game joins "a//b" as "a/b", but a server is free to treat the URL differently.
        var trimmed = relPath.Replace('\\', '/').TrimStart('/');
        if (trimmed.Contains("//", StringComparison.Ordinal) || trimmed.EndsWith('/'))
        {
            return "a URL would read it as another name: it has an empty segment";
        }

        return UrlProblem(relPath);
    }

    /// <summary>
    /// Why a name would be read as something else once it is part of a URL or handed to a static server
    /// ('#' ends the path, '?' starts a query, '%' starts an escape, control characters), or null.
    /// </summary>
    public static string? UrlProblem(string name)
    {
        foreach (var c in name)
        {
            var why = c switch
            {
                '#' => "'#' ends the path of a URL",
                '?' => "'?' starts the query of a URL",
                '%' => "'%' starts an escape in a URL",
                < ' ' => $"it holds the control character {SafePaths.Printable(c.ToString())}",
                _ => null,
            };
            if (why is not null)
            {
                return "a URL would read it as another name: " + why;
            }
        }

        return null;
    }

    /// <summary>A path as it appears in a message: control characters escaped, in quotes.</summary>
    public static string Show(string? relPath) => "'" + SafePaths.Printable(relPath) + "'";

    /// <summary>
    /// Refuses two paths whose bare file names are equal without regard to case: the game sends every content
    /// location to the patch cache by bare file name, so such files would serve one another's bytes.
    /// </summary>
    public static void RefuseCaseCollisions(IEnumerable<string> relPaths)
    {
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var rel in relPaths)
        {
            var name = FileName(rel);
            if (name.Length == 0)
            {
                continue;
            }

            if (seen.TryGetValue(name, out var first))
            {
                throw new PublishException($"the patch holds '{first}' and '{rel}', whose file names differ only in letter case (or not at all); the game finds patch files by file name alone, so rename one");
            }

            seen[name] = rel;
        }
    }

    /// <summary>The list path of <paramref name="path"/>, a file below <paramref name="root"/>: '/' between its segments.</summary>
    public static string ListPath(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>Where the list path <paramref name="relPath"/> lies below <paramref name="root"/>, in this system's separators.</summary>
    public static string DiskPath(string root, string relPath) => Path.Combine(root, relPath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The text after the last slash or backslash.</summary>
    public static string FileName(string rel)
    {
        var n = rel.Replace('\\', '/');
        return n[(n.LastIndexOf('/') + 1)..];
    }
}
