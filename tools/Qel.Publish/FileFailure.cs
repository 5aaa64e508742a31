using System.Text.RegularExpressions;

namespace Qel.Publish;

/// <summary>
/// File-system failures told in the user's terms: the folders and files they named, never the hidden temporary
/// files (".qel-*.tmp") the tool writes first and renames into place.
/// </summary>
internal static partial class FileFailure
{
    // errno values .NET leaves in IOException.HResult on Unix.
    private const int ReadOnlyFileSystem = 30;

    /// <summary>
    /// True when the system refused to write there at all (no permission, a read-only file system), as opposed to
    /// a fault of one file: the message then names the folder that cannot be written to.
    /// </summary>
    public static bool IsRefusal(Exception e) => e is UnauthorizedAccessException || e.HResult == ReadOnlyFileSystem;

    /// <summary>
    /// Why the call failed: for a refusal the system's own words ("Permission denied"), which name no file; else the
    /// message with the temporary file <paramref name="temp"/> (or any temporary name) shown as <paramref name="shownAs"/>.
    /// </summary>
    public static string Cause(Exception e, string? temp = null, string? shownAs = null)
    {
        if (e is UnauthorizedAccessException { InnerException: IOException { Message.Length: > 0 } inner })
        {
            return inner.Message;
        }

        var message = temp is null || shownAs is null ? e.Message : e.Message.Replace(temp, shownAs, StringComparison.Ordinal);
        return TempName().Replace(message, shownAs is null ? "'$1'" : $"'{shownAs}'");
    }

    // A quoted path whose last segment is a temporary name; the folder part is kept when no better name is known.
    [GeneratedRegex(@"'([^']*?)/?\.qel-[0-9a-f]{32}\.tmp'")]
    private static partial Regex TempName();
}
