/*
 * Downloads remote copies of chosen catalogs, verifies them against their hash files and swaps
 * them in together. Without given ids a CheckOp runs first and its list of changed catalogs is
 * used. Begin turns ids into targets and fetches, Step hands the fetched bytes to background work
 * for hashing and parsing, and the results are installed only after the whole batch has passed, so
 * one bad catalog leaves the loaded set as it was.
 */
using System.Security.Cryptography;
using System.Text;

namespace Qel.Catalog;

/// <summary>Replaces loaded catalogs by their remote copies, all or none.</summary>
internal sealed class UpdateOp : Operation<List<IResourceLocator>>
{
    private readonly string mRuntime;
    private CheckOp? mCheck;
    /// <summary>
    /// Set by Begin, like the three arrays below, with one slot per target: index i means the same
    /// catalog in each of them. They stay null while the check runs or if Begin fails.
    /// </summary>
    private Locator[]? mTargets;
    private FetchOp[]? mHashes;
    private FetchOp[]? mCatalogs;
    private string[]? mCatalogIds;
    private BackgroundWork<Locator[]>? mParse;

    public UpdateOp(CatalogSystem catalog, IEnumerable<string>? ids, string runtime)
        : base(catalog)
    {
        mRuntime = runtime;
        if (ids is null)
        {
            mCheck = new CheckOp(catalog, catalog.LocatorList);
        }
        else
        {
            Begin(ids.ToList());
        }
    }

    public override bool Block()
    {
        // Waits for the check alone, because the hash and catalog fetches do not exist until Step
        // has passed its result to Begin.
        if (mCheck is { IsDone: false })
        {
            return mCheck.Block();
        }

        return BlockOn((mHashes ?? []).Concat(mCatalogs ?? []), mParse);
    }

    public override string ToString() => "catalog update";

    protected override void Step()
    {
        if (mCheck is not null)
        {
            if (!InputsSucceeded([mCheck]))
            {
                return;
            }

            var ids = mCheck.Result!;
            // Cleared so that later steps skip this stage and Begin runs only once.
            mCheck = null;
            Begin(ids);
            // Begin may have failed the operation and left the fetch arrays null, so the code
            // below must not run.
            if (IsDone)
            {
                return;
            }
        }

        if (mParse is null)
        {
            if (!InputsSucceeded([.. mHashes!, .. mCatalogs!]))
            {
                return;
            }

            var hashes = Array.ConvertAll(mHashes!, f => Encoding.UTF8.GetString(f.Result!).Trim());
            var bodies = Array.ConvertAll(mCatalogs!, f => f.Result!);
            var targets = mTargets!;
            var origins = mCatalogIds!;
            mParse = BackgroundWork<Locator[]>.Start(Catalog!.Engine, () =>
            {
                var list = new Locator[bodies.Length];
                for (var i = 0; i < bodies.Length; i++)
                {
                    var got = Convert.ToHexStringLower(SHA256.HashData(bodies[i]));
                    // Checked before parsing, on the exact bytes received; the comparison ignores
                    // case, so a hash file in upper-case hex matches too.
                    if (!string.Equals(got, hashes[i], StringComparison.OrdinalIgnoreCase))
                    {
                        throw new ContentException($"remote catalog {origins[i]} does not match its hash (SHA-256 {got}, hash file says {hashes[i]})");
                    }

                    list[i] = Locator.Read(bodies[i], origins[i], mRuntime);
                    // Install finds the catalog to replace by its id, so a copy with another id
                    // would be added beside the old one instead of replacing it.
                    if (list[i].LocatorId != targets[i].LocatorId)
                    {
                        throw new ContentException($"remote catalog {origins[i]} has id '{list[i].LocatorId}', expected '{targets[i].LocatorId}'");
                    }
                }

                return list;
            });
        }

        if (!WorkSucceeded(mParse, "{0} failed", out var updated))
        {
            return;
        }

        // Catalogs outside the batch stay loaded, and each updated one takes the position of its
        // predecessor, which keeps the lookup order of keys.
        Catalog!.Install(updated, replaceAll: false);
        Succeed([.. updated]);
    }

    /// <summary>
    /// Checks every id before creating any fetch, so one unknown id, or one without a remote copy,
    /// fails the update before a download is set up.
    /// </summary>
    private void Begin(List<string> ids)
    {
        var catalog = Catalog!;
        var current = catalog.LocatorList;
        var targets = new List<Locator>();
        foreach (var id in ids)
        {
            var l = current.FirstOrDefault(x => x.LocatorId == id);
            if (l is null)
            {
                Fail(new ContentException($"catalog update: no catalog '{id}' is loaded"));
                return;
            }

            if (l.RemoteCatalog is null || l.RemoteHash is null)
            {
                Fail(new ContentException($"catalog update: catalog '{id}' has no remote copy"));
                return;
            }

            targets.Add(l);
        }

        mTargets = [.. targets];
        mHashes = Array.ConvertAll(mTargets, l => new FetchOp(catalog, catalog.Transform(l.RemoteHash!), $"hash of catalog '{l.LocatorId}'"));
        mCatalogIds = Array.ConvertAll(mTargets, l => catalog.Transform(l.RemoteCatalog!));
        mCatalogs = Array.ConvertAll(mCatalogIds, id => new FetchOp(catalog, id, "remote catalog"));
    }
}
