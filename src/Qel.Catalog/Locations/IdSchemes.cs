namespace Qel.Catalog;

/// <summary>How a location id is read, by its scheme: <c>http(s)://</c> through the engine's HTTP layer, <c>file://</c> URLs and paths from disk.</summary>
internal static class IdSchemes
{
    public static bool IsHttp(string id) =>
        id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || id.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file path of a <c>file://</c> URL or a plain path; none for other schemes.</summary>
    public static string? LocalPath(string id)
    {
        if (id.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(id, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
        }

        return id.Contains("://", StringComparison.Ordinal) ? null : id;
    }
}
