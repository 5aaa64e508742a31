/*
 * Fetches the configured catalog files, parses them on background work and makes them the engine's
 * whole set of catalogs. The constructor resolves each path and creates its fetch; Step then moves
 * from fetching to parsing to installing over one or more calls. A null mParse means the fetch
 * stage is not over yet.
 */
namespace Qel.Catalog;

/// <summary>Reads the shipped catalogs and installs them.</summary>
internal sealed class InitOp : Operation<IReadOnlyList<IResourceLocator>>
{
    private readonly FetchOp[] mFetches;
    private readonly string[] mIds;
    private readonly string mRuntime;
    private BackgroundWork<Locator[]>? mParse;

    public InitOp(CatalogSystem catalog, IReadOnlyList<string> paths, string runtime)
        : base(catalog)
    {
        mRuntime = runtime;
        mFetches = new FetchOp[paths.Count];
        mIds = new string[paths.Count];
        for (var i = 0; i < paths.Count; i++)
        {
            var loc = new ResourceLocation(paths[i], Locator.Absolute(paths[i], runtime), ResourceKind.Catalog, null);
            // The rewritten id is both what gets fetched and the origin handed to Locator.Read for
            // the same index.
            mIds[i] = catalog.Transform(loc);
            mFetches[i] = new FetchOp(catalog, mIds[i], "catalog");
        }
    }

    public override bool Block() => BlockOn(mFetches, mParse);

    public override string ToString() => "catalog initialisation";

    protected override void Step()
    {
        if (mParse is null)
        {
            if (!InputsSucceeded(mFetches))
            {
                return;
            }

            var bodies = Array.ConvertAll(mFetches, f => f.Result!);
            mParse = BackgroundWork<Locator[]>.Start(Catalog!.Engine, () =>
            {
                var list = new Locator[bodies.Length];
                for (var i = 0; i < bodies.Length; i++)
                {
                    list[i] = Locator.Read(bodies[i], mIds[i], mRuntime);
                }

                return list;
            });
        }

        if (!WorkSucceeded(mParse, "{0} failed", out var locators))
        {
            return;
        }

        // Installed before Succeed, so IsInitialized is already true and the new locators are in
        // place when the operation completes.
        Catalog!.Install(locators, replaceAll: true);
        Succeed(Catalog.LocatorList);
    }
}
