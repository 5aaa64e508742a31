namespace Qel.Catalog;

/// <summary>Reads the shipped catalogs and installs them.</summary>
internal sealed class InitOp : Operation<IReadOnlyList<IResourceLocator>>
{
    private readonly FetchOp[] mFetches;
    private readonly string[] mIds;
    private readonly string mRuntime;
    private BackgroundWork<Locator[]>? mParse;

    public InitOp(IReadOnlyList<string> paths, string runtime)
    {
        mRuntime = runtime;
        mFetches = new FetchOp[paths.Count];
        mIds = new string[paths.Count];
        for (var i = 0; i < paths.Count; i++)
        {
            var loc = new ResourceLocation(paths[i], Locator.Absolute(paths[i], runtime), ResourceKind.Catalog, null);
            mIds[i] = ContentCatalog.Transform(loc);
            mFetches[i] = new FetchOp(mIds[i], "catalog");
        }
    }

    public override bool Block() => BlockOn(mFetches, mParse);

    public override string ToString() => "catalog initialisation";

    protected override void Step()
    {
        if (mParse is null)
        {
            if (!CatalogSteps.AllFetched(mFetches, this, out var failure))
            {
                if (failure is not null)
                {
                    Fail(failure);
                }

                return;
            }

            var bodies = Array.ConvertAll(mFetches, f => f.Result!);
            mParse = BackgroundWork<Locator[]>.Start(() =>
            {
                var list = new Locator[bodies.Length];
                for (var i = 0; i < bodies.Length; i++)
                {
                    list[i] = CatalogSteps.Read(bodies[i], mIds[i], mRuntime);
                }

                return list;
            });
        }

        if (!mParse.IsCompleted)
        {
            return;
        }

        if (mParse.Error is { } e)
        {
            Fail(e as ContentException ?? new ContentException($"catalog initialisation failed: {e.Message}", e));
            return;
        }

        ContentCatalog.Install(mParse.Result!, replaceAll: true);
        Succeed(ContentCatalog.LocatorList);
    }
}
