/*
 * Polls a set of fetches, and turns a fetched catalog body into a locator that carries the SHA-256
 * of those exact bytes.
 */
using System.Security.Cryptography;

namespace Qel.Catalog;

internal static class CatalogSteps
{
    /// <summary>True when every fetch succeeded; false while some run or once one failed (<paramref name="failure"/>).</summary>
    public static bool AllFetched(FetchOp[] fetches, Operation owner, out Exception? failure)
    {
        failure = null;
        var all = true;
        foreach (var f in fetches)
        {
            f.Advance();
            if (!f.IsDone)
            {
                all = false;
            }
            else if (f.Status != OperationStatus.Succeeded)
            {
                // The first failure in array order ends the poll, even while earlier fetches still
                // run; the fetches after it are not advanced by this call.
                failure = f.Error ?? new ContentException($"{owner}: {f} failed");
                return false;
            }
        }

        return all;
    }

    public static Locator Read(byte[] body, string origin, string runtime)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        return Locator.Build(CatalogDocument.Parse(body, origin), hash, runtime);
    }
}
