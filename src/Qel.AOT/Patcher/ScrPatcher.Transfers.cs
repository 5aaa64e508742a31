using System.Collections;
using System.Text;
using Qel.Engine;
using Qel.Engine.Net;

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
                Log.Warning("[ScrPatcher] " + (req.Error ?? "GET " + url + ": empty body"));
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

    /// <summary>
    /// The URL of a patch file: each segment of the list's path percent-encoded, so a file named with "#", "?"
    /// or "%" is fetched as itself rather than as a fragment, a query or another name.
    /// </summary>
    public static string PatchFileUrl(string cdnBase, string relPath)
    {
        var segments = relPath.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.EscapeDataString(segments[i]);
        }

        return cdnBase + string.Join('/', segments);
    }
}
