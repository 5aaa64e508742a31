/*
 * Delivers the whole content of a file or http(s) address as a byte array. A local path is read by
 * a background job started in the constructor, while an http(s) id waits for the first Step, which
 * sends a request that later steps poll. A non-null mWork therefore marks the file route. BundleOp
 * uses this operation to download remote bundles.
 */
using Qel.Engine.Net;

namespace Qel.Catalog;

/// <summary>Reads a whole file (a catalog or its hash) from disk on a worker, or over HTTP.</summary>
internal sealed class FetchOp : Operation<byte[]>
{
    private readonly string mId;
    /// <summary>
    /// Subject of the error messages, such as "bundle 'x'" when BundleOp is the caller.
    /// </summary>
    private readonly string mWhat;
    private BackgroundWork<byte[]>? mWork;
    private HttpRequest? mHttp;

    public FetchOp(CatalogSystem catalog, string id, string what)
        : base(catalog)
    {
        mId = id;
        mWhat = what;
        if (IdSchemes.IsHttp(id))
        {
            return; // the request is made on the main thread, at the first step
        }

        if (IdSchemes.LocalPath(id) is not { } path)
        {
            Fail(new ContentException($"{what}: cannot read location {id} (only file and http(s) locations are read)"));
            return;
        }

        mWork = BackgroundWork<byte[]>.Start(catalog.Engine, () => ReadFile(path));
    }

    public override bool Block()
    {
        if (mWork is not null)
        {
            mWork.RunOrWait();
            return true;
        }

        // The HTTP layer completes on its own threads; the blocking wait only looks again shortly.
        Thread.Sleep(1);
        return true;
    }

    public override string ToString() => mWhat;

    protected override void Step()
    {
        if (mWork is not null)
        {
            if (WorkSucceeded(mWork, "{0}", out var read))
            {
                Succeed(read);
            }

            return;
        }

        if (mHttp is null)
        {
            mHttp = new HttpRequest(mId) { TimeoutSeconds = ContentCatalog.HttpTimeoutSeconds, Engine = Catalog?.Engine };
            mHttp.Send();
        }

        // Returning without an outcome leaves the operation pending until a later step finds the
        // request done.
        if (!mHttp.IsDone)
        {
            return;
        }

        var request = mHttp;
        // Cleared so that OnGone does not release the same request again. The body and error are
        // read before Release gives the request up.
        mHttp = null;
        var body = request.Succeeded ? request.Body : null;
        // Without an error text the status code explains the failure, as in "status 404".
        var error = request.Error ?? $"status {request.StatusCode}";
        request.Release();
        if (body is not null)
        {
            Succeed(body);
        }
        else
        {
            Fail(new ContentException($"{mWhat}: download of {mId} failed: {error}"));
        }
    }

    protected override void OnGone()
    {
        mHttp?.Release();
        mHttp = null;
        mWork?.Abandon(static _ => { });
    }

    /// <summary>
    /// Runs in the background job. The missing-file clause has to come first: both of its
    /// exceptions derive from IOException, so the second clause would otherwise catch them with its
    /// more general message. Exceptions of other types pass through unwrapped.
    /// </summary>
    private byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException($"{mWhat}: file not found: {mId}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{mWhat}: cannot read {mId}: {ex.Message}", ex);
        }
    }
}
