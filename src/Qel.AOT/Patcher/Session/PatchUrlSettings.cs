using System.Collections;
using Qel.Engine;
using Qel.Patching;

/// <summary>
/// Reads the CDN base and the service addresses (which it sets in <see cref="GameAOT"/>). The CDN base is the
/// scene's when it sets one, else the command line's, else the URL file's. A base that is no URL is said once, by
/// its source, and then fails as an unreachable one.
/// </summary>
internal sealed class PatchUrlSettings(string sceneBase, string? patchUrl, HttpTransport http) : PatchStep
{
    /// <summary>Follows a URL file's path in warnings, so it reads as the shipped file it is.</summary>
    private const string StreamingSource = " of the streaming assets";

    /// <summary>The CDN base with one "/" at its end; empty when there is none.</summary>
    public string CdnBase { get; private set; } = "";

    /// <summary>False when the base is set but is not <see cref="ScrPatcher.ServerUrlRule"/>.</summary>
    public bool CdnUsable { get; private set; }

    protected override IEnumerator Run()
    {
        var cdnBase = sceneBase;
        var cdnSource = nameof(ScrPatcher.patchCdnBaseUrl);
        if (string.IsNullOrEmpty(cdnBase))
        {
            string? urlFromFile;
            if (patchUrl is not null)
            {
                urlFromFile = patchUrl;
                cdnSource = "--patch-url";
            }
            else
            {
                var file = new StreamingRead(ScrPatcher.PatchUrlStreamingRel, http, asText: true);
                yield return file;
                urlFromFile = Setting(file);
                cdnSource = ScrPatcher.PatchUrlStreamingRel + StreamingSource;
            }

            cdnBase = string.IsNullOrEmpty(urlFromFile) ? "" : urlFromFile.Trim();
        }

        CdnUsable = CheckServerUrl(cdnSource, cdnBase);
        CdnBase = cdnBase.Length > 0 && !cdnBase.EndsWith('/') ? cdnBase + "/" : cdnBase;
        var api = new StreamingRead(ScrPatcher.ApiUrlStreamingRel, http, asText: true);
        yield return api;
        if (Setting(api) is { } apiText)
        {
            GameAOT.apiUrl = ServiceUrl(ScrPatcher.ApiUrlStreamingRel, apiText);
        }

        var site = new StreamingRead(ScrPatcher.SiteUrlStreamingRel, http, asText: true);
        yield return site;
        if (Setting(site) is { } siteText)
        {
            GameAOT.siteUrl = ServiceUrl(ScrPatcher.SiteUrlStreamingRel, siteText);
        }
    }

    /// <summary>A base URL read from a file: trimmed, with one "/" at the end when not empty; null gives empty.</summary>
    internal static string BaseUrl(string? text)
    {
        if (text is null)
        {
            return "";
        }

        var t = text.Trim();
        return t.Length > 0 && !t.EndsWith('/') ? t + "/" : t;
    }

    // A URL setting that cannot be read keeps its default; the log says why.
    private static string? Setting(StreamingRead read)
    {
        if (read.Error is { } err)
        {
            Log.Info("[ScrPatcher] " + read.RelativePath + " not read: " + err);
        }

        return read.Text;
    }

    /// <summary>A service address from a URL file: kept as the file has it (normalised), with a warning when it is no URL.</summary>
    private static string ServiceUrl(string relPath, string text)
    {
        CheckServerUrl(relPath + StreamingSource, text.Trim());
        return BaseUrl(text);
    }

    /// <summary>
    /// Warns when the URL setting <paramref name="source"/> holds a value that is not <see cref="ScrPatcher.ServerUrlRule"/>;
    /// false then. An empty value is no setting and passes.
    /// </summary>
    private static bool CheckServerUrl(string source, string value)
    {
        if (value.Length == 0 || ScrPatcher.IsServerUrl(value))
        {
            return true;
        }

        Log.Warning("[ScrPatcher] " + source + " holds '" + value + "', which is not " + ScrPatcher.ServerUrlRule);
        return false;
    }
}
