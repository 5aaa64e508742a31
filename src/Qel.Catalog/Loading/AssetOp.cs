/*
 * Produces one typed asset from a bundle entry. The constructor takes a hold on every bundle
 * operation it is given. Step waits for those bundles, starts one background job that calls
 * AssetReader, and turns the outcome into success or failure. OnGone gives the holds back and
 * tells the catalog to forget this operation.
 */
namespace Qel.Catalog;

/// <summary>Loads one asset from its bundle once the bundles it needs are open; shared by every load of the same location and class.</summary>
internal sealed class AssetOp<T> : Operation<T>
    where T : class
{
    /// <summary>
    /// Shared by the three ways a load can fail: a bundle, the job as a whole, or an exception
    /// inside Make.
    /// </summary>
    private const string CannotLoad = "cannot load {0}";

    private readonly ResourceLocation mLocation;
    private readonly string mEntry;
    private readonly BundleOp[] mBundles;
    private readonly IReadOnlyList<Locator> mLocators;
    private BackgroundWork<object>? mWork;

    public AssetOp(CatalogSystem catalog, ResourceLocation location, string entry, BundleOp[] bundles, IReadOnlyList<Locator> locators)
        : base(catalog)
    {
        mLocation = location;
        mEntry = entry;
        mBundles = bundles;
        mLocators = locators;
        // Each hold is matched by one Unhold in OnGone, so both loops must run over the same
        // array.
        foreach (var b in bundles)
        {
            b.Hold();
        }
    }

    public ResourceLocation Location => mLocation;

    public override bool Block() => BlockOn(mBundles, mWork);

    public override string ToString() => $"'{mLocation.PrimaryKey}' ({mLocation.Kind} '{mEntry}' in bundle '{mLocation.Bundle}')";

    protected override void Step()
    {
        // A null mWork means the bundles are still awaited; once it is set, later steps skip this
        // block and the job starts only once.
        if (mWork is null)
        {
            if (!InputsSucceeded(mBundles, CannotLoad))
            {
                return;
            }

            var files = new Dictionary<string, BundleFile>(mBundles.Length, StringComparer.Ordinal);
            foreach (var b in mBundles)
            {
                // Keyed by bundle name because AssetReader looks files up by the location's
                // Bundle. TryAdd keeps the first file if a name repeats, where Add would throw.
                files.TryAdd(b.Location.PrimaryKey, b.Result!);
            }

            mWork = BackgroundWork<object>.Start(Catalog!.Engine, () => Make(files));
        }

        if (!WorkSucceeded(mWork, CannotLoad, out var made))
        {
            return;
        }

        // The entry's kind decides the class made, so a Text location requested as a Texture
        // yields a TextAsset and ends in the failure below.
        if (made is T t)
        {
            Succeed(t);
        }
        else
        {
            Fail(new ContentException($"cannot load {this}: it holds a {made.GetType().Name}, not a {typeof(T).Name}"));
        }
    }

    protected override void OnGone()
    {
        Catalog!.ForgetAsset(this, mLocation, typeof(T));
        mWork?.Abandon(static _ => { });
        foreach (var b in mBundles)
        {
            b.Unhold();
        }
    }

    // On a worker. What the entry's bytes make of it does not know the key: every failure is told with it.
    private object Make(Dictionary<string, BundleFile> files)
    {
        try
        {
            return AssetReader.Make(mLocation, mEntry, files, mLocators, Catalog!.Engine, 0);
        }
        catch (Exception ex)
        {
            throw Explain(CannotLoad, ex);
        }
    }
}
