using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Patching;

/// <summary>
/// Fetches a URL: <see cref="Body"/> is the body when it came whole and not empty, else none. It fails after
/// <c>timeoutSec</c> seconds without a byte, never for taking long while bytes flow, and a body longer than
/// <c>maxBodyBytes</c> fails as soon as it passes it. A failure is logged with its cause, which the outcome does not carry.
/// </summary>
internal sealed class PatchFetch(string url, int timeoutSec, long? maxBodyBytes, HttpTransport http) : PatchStep
{
    /// <summary>The body; none when the fetch failed or the answer was empty.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>The CDN's patch list.</summary>
    public static PatchFetch List(string cdnBase, HttpTransport http) =>
        new(cdnBase + AndroidPatchList.FileName, PatchFiles.ListTimeoutSec, PatchFiles.MaxListBytes, http);

    /// <summary>The CDN's signature of its list.</summary>
    public static PatchFetch Signature(string cdnBase, HttpTransport http) =>
        new(cdnBase + AndroidPatchList.SigFileName, PatchFiles.ListTimeoutSec, PatchFiles.MaxSigBytes, http);

    protected override IEnumerator Run()
    {
        var req = new HttpRequest(url) { StallSeconds = timeoutSec, MaxBodyBytes = maxBodyBytes, Client = http.Client, Time = http.Time };
        try
        {
            req.Send();
            yield return req.UntilDone();
            var body = req.Succeeded ? req.Body : null;
            if (body is { Length: > 0 })
            {
                Body = body;
            }
            else
            {
                // The caller learns only that the fetch failed; the log says why ("HTTP 404 Not Found",
                // "unsupported Content-Encoding 'zstd'"), or the boot's next text would be all there is.
                Log.Warning("[ScrPatcher] " + (req.Error ?? $"GET {url}: empty answer"));
            }
        }
        finally
        {
            req.Release();
        }
    }
}

/// <summary>
/// Reads a file of the streaming assets by location: <see cref="Bytes"/> (possibly none) when the read worked, else
/// <see cref="Error"/>; with <c>asText</c> also <see cref="Text"/>, the bytes as UTF-8.
/// </summary>
internal sealed class StreamingRead(string relativeUnderStreaming, HttpTransport http, bool asText = false) : PatchStep
{
    /// <summary>The file's path under the streaming assets ("Patch/apiUrl.txt").</summary>
    public string RelativePath => relativeUnderStreaming;

    public byte[]? Bytes { get; private set; }

    /// <summary>The bytes as text (see <see cref="ScrPatcher.DecodeText"/>), for a read asked as text that worked.</summary>
    public string? Text { get; private set; }

    /// <summary>Why the read failed; none when it worked.</summary>
    public string? Error { get; private set; }

    protected override IEnumerator Run()
    {
        var root = AppPaths.StreamingAssetsLocation;
        var location = root.EndsWith('/') ? root + relativeUnderStreaming : root + "/" + relativeUnderStreaming;
        var req = new HttpRequest(location) { TimeoutSeconds = ScrPatcher.StreamingTimeoutSec, Client = http.Client, Time = http.Time };
        try
        {
            req.Send();
            yield return req.UntilDone();
            if (req.Succeeded)
            {
                Bytes = req.Body ?? [];
                Text = asText ? ScrPatcher.DecodeText(Bytes) : null;
            }
            else
            {
                Error = req.Error ?? "read failed: " + location;
            }
        }
        finally
        {
            req.Release();
        }
    }
}
