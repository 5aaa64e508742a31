/*
 * Opens a bundle from disk or from an http(s) address, chosen in the constructor by the id's
 * scheme. A local file starts opening in the background at once; a remote one is first fetched by
 * a FetchOp, and Step then opens it from the downloaded bytes. The two nullable fields tell which
 * stage is running.
 */
namespace Qel.Catalog;

/// <summary>Opens one bundle (shared by every load that needs it, by its id after the transform).</summary>
internal sealed class BundleOp : Operation<BundleFile>
{
    private FetchOp? mDownload;
    private BackgroundWork<BundleFile>? mOpen;

    public BundleOp(CatalogSystem catalog, ResourceLocation location, string finalId)
        : base(catalog)
    {
        Location = location;
        FinalId = finalId;
        if (IdSchemes.IsHttp(finalId))
        {
            mDownload = new FetchOp(catalog, finalId, $"bundle '{location.PrimaryKey}'");
            return;
        }

        if (IdSchemes.LocalPath(finalId) is not { } path)
        {
            Fail(new ContentException($"bundle '{location.PrimaryKey}': cannot read location {finalId} (only file and http(s) locations are read)"));
            return;
        }

        mOpen = BackgroundWork<BundleFile>.Start(catalog.Engine, () => BundleFile.Open(path, finalId));
    }

    public ResourceLocation Location { get; }

    public string FinalId { get; }

    public override bool Block()
    {
        // Waits only for the current stage. After the download ends, Step has to run before there
        // is an open job to wait for.
        if (mDownload is not null)
        {
            return mDownload.Block();
        }

        mOpen?.RunOrWait();
        return true;
    }

    public override string ToString() => $"bundle '{Location.PrimaryKey}' at {FinalId}";

    protected override void Step()
    {
        if (mDownload is not null)
        {
            if (!InputsSucceeded([mDownload]))
            {
                return;
            }

            var bytes = mDownload.Result!;
            // Clearing the field ends the download stage, so later steps go straight to the open
            // job and do not start a second one.
            mDownload = null;
            mOpen = BackgroundWork<BundleFile>.Start(Catalog!.Engine, () => BundleFile.Open(bytes, FinalId));
        }

        if (mOpen is not null && WorkSucceeded(mOpen, "cannot open {0}", out var bundle))
        {
            Succeed(bundle);
        }
    }

    protected override void OnGone()
    {
        Catalog!.ForgetBundle(this);
        mDownload?.Let();
        if (mOpen is not null)
        {
            // An opened bundle is disposable, so the abandoned job is given a callback that
            // disposes it.
            mOpen.Abandon(static b => b.Dispose());
        }
    }
}
