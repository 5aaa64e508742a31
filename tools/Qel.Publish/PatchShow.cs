using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// Reads the patch a CDN folder or a deployed CDN serves: its list and signature only (a base URL is read as
/// <see cref="RemoteVerifier"/> reads it, with the game's transfers), the signature checked as the game checks it.
/// A list that does not verify is refused rather than shown, since the game would never read it.
/// </summary>
internal static class PatchShow
{
    /// <summary>The folder (absolute) or base URL read, and the verified list.</summary>
    public static async Task<(string Source, PatchListFormat.Document List)> ReadAsync(string where, CheckKey key, CancellationToken ct)
    {
        string source;
        string sigName;
        byte[] list;
        byte[] sig;
        if (RemoteVerifier.IsUrl(where))
        {
            var baseUrl = RemoteVerifier.ParseBase(where);
            var (fetchedList, fetchedSig, fault) = await RemoteVerifier.FetchListAsync(baseUrl, ct: ct);
            ct.ThrowIfCancellationRequested();
            if (fetchedList is null || fetchedSig is null)
            {
                throw new PublishException(fault!);
            }

            (source, sigName, list, sig) = (baseUrl.AbsoluteUri, new Uri(baseUrl, PatchListFormat.SigFileName).AbsoluteUri, fetchedList, fetchedSig);
        }
        else
        {
            source = Path.TrimEndingDirectorySeparator(Path.GetFullPath(where));
            if (!Directory.Exists(source))
            {
                throw new PublishException($"the CDN folder '{source}' does not exist");
            }

            sigName = Path.Combine(source, PatchListFormat.SigFileName);
            list = InputFile.ReadBytes(Path.Combine(source, PatchListFormat.FileName), "patch list");
            sig = InputFile.ReadBytes(sigName, "signature");
        }

        if (!PatchSignature.Verify(list, sig, key.Key, out _))
        {
            throw new PublishException($"the signature '{sigName}' does not match the list under the key {key.Described}; show lists only a patch the game would take (verify tells more)");
        }

        return PatchListFormat.TryParse(list, out var doc, out var err)
            ? (source, doc)
            : throw new PublishException("the list is signed but malformed: " + SafePaths.Printable(err));
    }
}
