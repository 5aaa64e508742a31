using System.Text;
using Qel.Patching;

public partial class ScrPatcher
{
    /// <summary>UTF-8 without a leading byte-order mark, which editors add and which is not white space to trim.</summary>
    internal static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>What a patch server's base must be; the text that <see cref="IsServerUrl"/> holds to.</summary>
    public const string ServerUrlRule = "an absolute http://, https:// or file:// URL";

    /// <summary>
    /// True when <paramref name="text"/> is <see cref="ServerUrlRule"/>: the scheme spelled out with "://" (a bare
    /// "/srv/cdn" is a file location to the runtime on some systems, which no one reading the setting would guess),
    /// and a host for http(s).
    /// </summary>
    public static bool IsServerUrl(string? text)
    {
        if (string.IsNullOrEmpty(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            return false;
        }

        var scheme = uri.Scheme;
        if (scheme != Uri.UriSchemeHttp && scheme != Uri.UriSchemeHttps && scheme != Uri.UriSchemeFile)
        {
            return false;
        }

        return text.StartsWith(scheme + "://", StringComparison.OrdinalIgnoreCase) && (uri.IsFile || uri.Host.Length > 0);
    }

    /// <summary>
    /// The URL of a patch file: each segment of the list's path percent-encoded, so a file named with "#", "?"
    /// or "%" is fetched as itself rather than as a fragment, a query or another name.
    /// </summary>
    public static string PatchFileUrl(string cdnBase, string relPath) => PatchFiles.PatchFileUrl(cdnBase, relPath);
}
