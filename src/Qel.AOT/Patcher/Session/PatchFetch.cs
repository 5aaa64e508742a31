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
