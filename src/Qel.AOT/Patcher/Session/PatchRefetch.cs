using System.Collections;
using Qel.Engine;
using Qel.Patching;

/// <summary>
/// After a second of real time, fetches the CDN's list and signature again; <see cref="Signed"/> is the pair when it
/// verifies (and, with <c>requireOtherList</c>, the list differs from <c>inUse</c>).
/// </summary>
internal sealed class PatchRefetch(string cdnBase, byte[] inUse, bool requireOtherList, PatchPublicKey? key, HttpTransport http) : PatchStep
{
    public (byte[] List, byte[] Sig)? Signed { get; private set; }

    protected override IEnumerator Run()
    {
        yield return Wait.RealSeconds(1);
        var list = PatchFetch.List(cdnBase, http);
        yield return list;
        if (list.Body is not { } listBytes)
        {
            yield break;
        }

        var sig = PatchFetch.Signature(cdnBase, http);
        yield return sig;
        if (sig.Body is { } sigBytes && PatchCacheUpdate.Verifies(key, listBytes, sigBytes) && !(requireOtherList && listBytes.AsSpan().SequenceEqual(inUse)))
        {
            Signed = (listBytes, sigBytes);
        }
    }
}
