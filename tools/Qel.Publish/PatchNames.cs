namespace Qel.Publish;

/// <summary>Rules on the file names a patch carries.</summary>
internal static class PatchNames
{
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

    /// <summary>The text after the last slash or backslash.</summary>
    public static string FileName(string rel)
    {
        var n = rel.Replace('\\', '/');
        return n[(n.LastIndexOf('/') + 1)..];
    }
}
