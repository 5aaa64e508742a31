using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Patching;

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
