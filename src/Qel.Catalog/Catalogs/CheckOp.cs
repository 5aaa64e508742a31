/*
 * Compares loaded catalogs with their remote hash files and yields the ids of those that differ.
 * The constructor makes one fetch per catalog that has a remote hash, and Step compares the texts
 * once InputsSucceeded accepts the fetches.
 */
using System.Text;

namespace Qel.Catalog;

/// <summary>Fetches the remote hash of every loaded catalog that has one and lists those that differ.</summary>
internal sealed class CheckOp : Operation<List<string>>
{
    private readonly Locator[] mLocators;
    private readonly FetchOp[] mFetches;

    public CheckOp(CatalogSystem catalog, IReadOnlyList<Locator> locators)
        : base(catalog)
    {
        // Both arrays share one index, so mFetches[i] carries the hash for mLocators[i]; a catalog
        // without a remote hash is left out and so is not reported as changed.
        mLocators = locators.Where(l => l.RemoteHash is not null).ToArray();
        mFetches = Array.ConvertAll(mLocators, l => new FetchOp(catalog, catalog.Transform(l.RemoteHash!), $"hash of catalog '{l.LocatorId}'"));
    }

    /// <summary>The fetched remote hash per catalog id, once done.</summary>
    public Dictionary<string, string> RemoteHashes { get; } = new(StringComparer.Ordinal);

    public override bool Block() => BlockOn(mFetches);

    public override string ToString() => "catalog update check";

    protected override void Step()
    {
        if (!InputsSucceeded(mFetches))
        {
            return;
        }

        var changed = new List<string>();
        for (var i = 0; i < mLocators.Length; i++)
        {
            // Trimmed so that a trailing newline in the hash file does not count as a change.
            var remote = Encoding.UTF8.GetString(mFetches[i].Result!).Trim();
            RemoteHashes[mLocators[i].LocatorId] = remote;
            if (!string.Equals(remote, mLocators[i].Hash, StringComparison.OrdinalIgnoreCase))
            {
                changed.Add(mLocators[i].LocatorId);
            }
        }

        Succeed(changed);
    }
}
