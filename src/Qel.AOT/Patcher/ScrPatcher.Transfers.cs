using System.Collections;
using System.Text;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Patching;

public partial class ScrPatcher
{
    /// <summary>
    /// Fetches <paramref name="url"/>: <paramref name="onOk"/> with a non-empty body on success, otherwise
    /// <paramref name="onFail"/>. It fails after <paramref name="timeoutSec"/> seconds without a byte, never for
    /// taking long while bytes flow. A body longer than <paramref name="maxBodyBytes"/> fails as soon as it passes it.
    /// A failure is logged with its cause, which <paramref name="onFail"/> does not get.
    /// </summary>
    private static IEnumerator HttpGetBytes(string url, int timeoutSec, Action<byte[]> onOk, Action onFail, long? maxBodyBytes = null)
    {
        ArgumentNullException.ThrowIfNull(onOk);
        ArgumentNullException.ThrowIfNull(onFail);
        var req = new HttpRequest(url) { StallSeconds = timeoutSec, MaxBodyBytes = maxBodyBytes };
        try
        {
            req.Send();
            yield return req.UntilDone();
            var body = req.Succeeded ? req.Body : null;
            if (body is { Length: > 0 })
            {
                onOk(body);
            }
            else
            {
                // The caller learns only that the fetch failed; the log says why ("HTTP 404 Not Found",
                // "unsupported Content-Encoding 'zstd'"), or the boot's next text would be all there is.
                Log.Warning("[ScrPatcher] " + (req.Error ?? $"GET {url}: empty answer"));
                onFail();
            }
        }
        finally
        {
            req.Release();
        }
    }

    /// <summary>Reads a streaming-assets file by location: <paramref name="onOk"/> with its bytes (possibly none), or <paramref name="onErr"/> with the read's error.</summary>
    private static IEnumerator LoadStreamingBytes(string relativeUnderStreaming, Action<byte[]> onOk, Action<string> onErr)
    {
        ArgumentNullException.ThrowIfNull(onOk);
        ArgumentNullException.ThrowIfNull(onErr);
        var root = AppPaths.StreamingAssetsLocation;
        var location = root.EndsWith('/') ? root + relativeUnderStreaming : root + "/" + relativeUnderStreaming;
        var req = new HttpRequest(location) { TimeoutSeconds = StreamingTimeoutSec };
        try
        {
            req.Send();
            yield return req.UntilDone();
            if (req.Succeeded)
            {
                onOk(req.Body ?? []);
            }
            else
            {
                onErr(req.Error ?? "read failed: " + location);
            }
        }
        finally
        {
            req.Release();
        }
    }

    /// <summary>Reads a streaming-assets file as UTF-8 text; a failed read reaches <paramref name="onErr"/> unchanged.</summary>
    private static IEnumerator LoadStreamingText(string relativeUnderStreaming, Action<string> onOk, Action<string> onErr)
    {
        ArgumentNullException.ThrowIfNull(onOk);
        ArgumentNullException.ThrowIfNull(onErr);
        byte[]? stored = null;
        yield return LoadStreamingBytes(relativeUnderStreaming, b => stored = b, onErr);
        if (stored is not null)
        {
            onOk(DecodeText(stored));
        }
    }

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

    /// <summary>A base URL read from a file: trimmed, with one "/" at the end when not empty; null gives empty.</summary>
    private static string BaseUrl(string? text)
    {
        if (text is null)
        {
            return "";
        }

        var t = text.Trim();
        return t.Length > 0 && !t.EndsWith('/') ? t + "/" : t;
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
    /// Warns when the URL setting <paramref name="source"/> holds a value that is not <see cref="ServerUrlRule"/>;
    /// false then. An empty value is no setting and passes.
    /// </summary>
    private static bool CheckServerUrl(string source, string value)
    {
        if (value.Length == 0 || IsServerUrl(value))
        {
            return true;
        }

        Log.Warning("[ScrPatcher] " + source + " holds '" + value + "', which is not " + ServerUrlRule);
        return false;
    }

    /// <summary>
    /// The URL of a patch file: each segment of the list's path percent-encoded, so a file named with "#", "?"
    /// or "%" is fetched as itself rather than as a fragment, a query or another name.
    /// </summary>
    public static string PatchFileUrl(string cdnBase, string relPath) => PatchFiles.PatchFileUrl(cdnBase, relPath);
}

