using Qel.Engine.Net;

namespace Qel.Catalog;

/// <summary>How ids are read: <c>http(s)://</c> through the engine's HTTP layer, <c>file://</c> URLs and paths from disk.</summary>
internal static class Ids
{
    public static bool IsHttp(string id) =>
        id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || id.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file path of a <c>file://</c> URL or a plain path; none for other schemes.</summary>
    public static string? LocalPath(string id)
    {
        if (id.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(id, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
        }

        return id.Contains("://", StringComparison.Ordinal) ? null : id;
    }
}

/// <summary>Reads a whole file (a catalog or its hash) from disk on a worker, or over HTTP.</summary>
internal sealed class FetchOp : Operation<byte[]>
{
    private readonly string mId;
    private readonly string mWhat;
    private BackgroundWork<byte[]>? mWork;
    private HttpRequest? mHttp;

    public FetchOp(string id, string what)
    {
        mId = id;
        mWhat = what;
        if (Ids.IsHttp(id))
        {
            return; // the request is made on the main thread, at the first step
        }

        if (Ids.LocalPath(id) is not { } path)
        {
            Fail(new ContentException($"{what}: cannot read location {id} (only file and http(s) locations are read)"));
            return;
        }

        mWork = BackgroundWork<byte[]>.Start(() => ReadFile(path));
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
            if (!mWork.IsCompleted)
            {
                return;
            }

            if (mWork.Error is { } e)
            {
                Fail(e as ContentException ?? new ContentException($"{mWhat}: {e.Message}", e));
            }
            else
            {
                Succeed(mWork.Result!);
            }

            return;
        }

        if (mHttp is null)
        {
            mHttp = new HttpRequest(mId) { TimeoutSeconds = ContentCatalog.HttpTimeoutSeconds };
            mHttp.Send();
        }

        if (!mHttp.IsDone)
        {
            return;
        }

        var request = mHttp;
        mHttp = null;
        var body = request.Succeeded ? request.Body : null;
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

/// <summary>Opens one bundle (shared by every load that needs it, by its id after the transform).</summary>
internal sealed class BundleOp : Operation<BundleFile>
{
    private FetchOp? mDownload;
    private BackgroundWork<BundleFile>? mOpen;

    public BundleOp(ResourceLocation location, string finalId)
    {
        Location = location;
        FinalId = finalId;
        if (Ids.IsHttp(finalId))
        {
            mDownload = new FetchOp(finalId, $"bundle '{location.PrimaryKey}'");
            return;
        }

        if (Ids.LocalPath(finalId) is not { } path)
        {
            Fail(new ContentException($"bundle '{location.PrimaryKey}': cannot read location {finalId} (only file and http(s) locations are read)"));
            return;
        }

        mOpen = BackgroundWork<BundleFile>.Start(() => BundleFile.Open(path, finalId));
    }

    public ResourceLocation Location { get; }

    public string FinalId { get; }

    public override bool Block()
    {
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
            mDownload.Advance();
            if (!mDownload.IsDone)
            {
                return;
            }

            var download = mDownload;
            mDownload = null;
            if (download.Status != OperationStatus.Succeeded)
            {
                Fail(download.Error!);
                return;
            }

            var bytes = download.Result!;
            mOpen = BackgroundWork<BundleFile>.Start(() => BundleFile.Open(bytes, FinalId));
        }

        if (mOpen is not { IsCompleted: true })
        {
            return;
        }

        if (mOpen.Error is { } e)
        {
            Fail(e as ContentException ?? new ContentException($"cannot open {this}: {e.Message}", e));
        }
        else
        {
            Succeed(mOpen.Result!);
        }
    }

    protected override void OnGone()
    {
        ContentCatalog.ForgetBundle(this);
        mDownload?.Let();
        if (mOpen is not null)
        {
            mOpen.Abandon(static b => b.Dispose());
        }
    }
}
