using System.Globalization;
using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// Checks a deployed CDN at a base URL with the game's own transfer code: the list and its signature as the patcher
/// reads them, then every listed file through a <see cref="FileTransferBatch"/> (up to
/// <see cref="PatchFiles.DefaultMaxTransfers"/> at once, streamed and hashed, nothing kept), requested as the base
/// followed by the path with each segment percent-encoded. Stops at the first fault in list order and names it.
/// Once every file is as listed, each file's chunk index is fetched and checked against the listed size and digest
/// (not against the remote file cut again, which would fetch every file twice); a wrong one is a warning.
/// </summary>
internal static class RemoteVerifier
{
    // The game's own stall time-outs and size caps, so a CDN that passes here is one the game can read.
    public const int ListTimeoutSec = PatchFiles.ListTimeoutSec;
    public const int FileTimeoutSec = PatchFiles.FileTimeoutSec;
    public const long MaxListBytes = PatchFiles.MaxListBytes;
    public const long MaxSigBytes = PatchFiles.MaxSigBytes;

    /// <summary>How often the bytes checked so far go to the progress callback.</summary>
    private static readonly TimeSpan ProgressPeriod = TimeSpan.FromMilliseconds(250);

    /// <summary>True for the bases this verifier reads: http://, https:// and file:// URLs.</summary>
    public static bool IsUrl(string text) =>
        text.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
        || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
        || text.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The base as the game uses it: white space trimmed and one final "/".</summary>
    public static Uri ParseBase(string text)
    {
        var trimmed = text.Trim();
        if (!trimmed.EndsWith('/'))
        {
            trimmed += "/";
        }

        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
        {
            throw new PublishException($"'{text}' is not an http://, https:// or file:// base URL");
        }

        return uri;
    }

    /// <summary>The URL of a listed file, made as the game makes it.</summary>
    public static Uri FileUrl(Uri baseUrl, string relPath) => new(PatchFiles.PatchFileUrl(baseUrl.AbsoluteUri, relPath));

    /// <param name="baseUrl">The CDN's base, as <see cref="ParseBase"/> gives it.</param>
    /// <param name="key">The key the list's signature must verify under.</param>
    /// <param name="onTotal">Given the listed bytes once the list is read.</param>
    /// <param name="onDone">Given the bytes checked so far, a few times a second and once at the end; never two calls at once.</param>
    /// <param name="http">The client and the clock stalls are counted on; none: the game's shared transport.</param>
    /// <param name="maxTransfers">Files fetched at once; 1 fetches them one after another.</param>
    /// <param name="ct">Ends the check; the verifier then throws <see cref="OperationCanceledException"/>.</param>
    /// <param name="gameDir">The game folder, whose streaming assets hold the bundles a patch may leave out; null: only the patch's bundles count.</param>
    public static async Task<VerifyResult> RunAsync(Uri baseUrl, PatchPublicKey key, Action<long>? onTotal = null, Action<long>? onDone = null,
        HttpTransport? http = null, int maxTransfers = PatchFiles.DefaultMaxTransfers, CancellationToken ct = default,
        string? gameDir = null)
    {
        // Without a transport of the caller's, the transfers share the client the game uses.
        http ??= HttpTransport.Shared;

        var (list, sig, fault) = await FetchListAsync(baseUrl, http, ct);
        if (list is null || sig is null)
        {
            return Fault(fault!);
        }

        if (!PatchSignature.Verify(list, sig, key, out _))
        {
            return Fault($"the signature {new Uri(baseUrl, PatchListFormat.SigFileName).AbsoluteUri} does not match the list under this public key");
        }

        if (!PatchListFormat.TryParse(list, out var doc, out var err))
        {
            return Fault("the list is signed but malformed: " + err);
        }

        // A list without the hot assembly cannot boot whatever its files hold: said before any of them is fetched.
        if (PatchBootCheck.Run(doc.Files, null, gameDir) is [var unlisted, ..])
        {
            return Fault(unlisted, doc);
        }

        // The few small files the boot check reads (the hot assembly, the catalogs) are kept once verified; the
        // rest are hashed on the way and dropped.
        var read = PatchBootCheck.EntriesRead(doc.Files);
        var keep = read.Count > 0 ? Directory.CreateTempSubdirectory("qel-verify-").FullName : null;
        try
        {
            return await FetchAndCheckAsync(baseUrl, doc, read, keep, onTotal, onDone, http, maxTransfers, gameDir, ct);
        }
        finally
        {
            if (keep is not null)
            {
                try
                {
                    Directory.Delete(keep, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A temporary folder; the system's clean-up takes what is left.
                }
            }
        }
    }

    private static async Task<VerifyResult> FetchAndCheckAsync(Uri baseUrl, PatchListFormat.Document doc, IReadOnlyList<int> read, string? keep,
        Action<long>? onTotal, Action<long>? onDone, HttpTransport http, int maxTransfers, string? gameDir, CancellationToken ct)
    {
        var jobs = new List<FileJob>(doc.Files.Count);
        var keptPaths = new Dictionary<string, string>(StringComparer.Ordinal);
        string? refused = null;
        for (var i = 0; i < doc.Files.Count; i++)
        {
            var entry = doc.Files[i];
            if (!PatchCacheFolder.IsSafeRelPath(entry.RelPath, out var reason))
            {
                // Nothing at or after an unsafe path is fetched, as a walk down the list would stop there.
                refused = $"'{entry.RelPath}': unsafe path ({reason})";
                break;
            }

            var job = new FileJob(FileUrl(baseUrl, entry.RelPath).AbsoluteUri, Math.Max(0, entry.Size), entry.Sha256);
            if (keep is not null && read.Contains(i) && keptPaths.TryAdd(entry.RelPath, Path.Combine(keep, i.ToString(CultureInfo.InvariantCulture))))
            {
                job = job with { TargetPath = keptPaths[entry.RelPath], PartialPath = keptPaths[entry.RelPath] + ".part" };
            }

            jobs.Add(job);
        }

        using var batch = new FileTransferBatch(jobs, new FileTransferOptions
        {
            MaxTransfers = maxTransfers,
            StallSeconds = FileTimeoutSec,
            Client = http.Client,
            Time = http.Time,
        });
        onTotal?.Invoke(batch.BytesTotal);
        var run = batch.RunToEndAsync(ct);
        if (onDone is not null)
        {
            using var tick = new PeriodicTimer(ProgressPeriod, http.Time);
            while (!run.IsCompleted)
            {
                onDone(batch.BytesDone);
                await Task.WhenAny(run, tick.WaitForNextTickAsync().AsTask());
            }

            onDone(batch.BytesDone);
        }

        var events = await run;
        ct.ThrowIfCancellationRequested();
        foreach (var e in events)
        {
            if (e.Kind == FileTransferEventKind.Failed)
            {
                return Fault($"'{doc.Files[e.Index].RelPath}' ({jobs[e.Index].Location}): {e.Cause}", doc);
            }
        }

        if (refused is not null)
        {
            return Fault(refused, doc);
        }

        var source = new PatchFileSource(e => keptPaths.GetValueOrDefault(e.RelPath));
        var warnings = await CheckIndexesAsync(baseUrl, doc, http, maxTransfers, ct);
        return new VerifyResult(doc.PatchId, doc.Files.Count, true, PatchBootCheck.Run(doc.Files, source, gameDir)) { Warnings = warnings };
    }

    /// <summary>What is wrong with each listed file's index at the base, in list order; up to <paramref name="maxTransfers"/> fetched at once.</summary>
    private static async Task<IReadOnlyList<string>> CheckIndexesAsync(Uri baseUrl, PatchListFormat.Document doc, HttpTransport http, int maxTransfers, CancellationToken ct)
    {
        var warnings = new string?[doc.Files.Count];
        using var gate = new SemaphoreSlim(maxTransfers);
        await Task.WhenAll(doc.Files.Select(async (entry, i) =>
        {
            await gate.WaitAsync(ct);
            try
            {
                warnings[i] = await CheckIndexAsync(baseUrl, entry, http, ct);
            }
            finally
            {
                gate.Release();
            }
        }));
        ct.ThrowIfCancellationRequested();
        return [.. warnings.OfType<string>()];
    }

    private static async Task<string?> CheckIndexAsync(Uri baseUrl, PatchListFormat.Entry entry, HttpTransport http, CancellationToken ct)
    {
        var url = FileUrl(baseUrl, IndexFiles.PathOf(entry.RelPath)).AbsoluteUri;
        var got = await GetAsync(url, IndexFiles.ReadCap(entry), http, ct);
        if (got.Body is { } body)
        {
            return IndexFiles.Problem(body, entry);
        }

        var cause = got.Cause ?? "failed";
        return got.Status is 404 or 410 || cause.StartsWith("file not found", StringComparison.Ordinal)
            ? IndexFiles.Missing(entry.RelPath, $" ({url}: {cause})")
            : IndexFiles.Unreadable(entry.RelPath, $"{url}: {cause}");
    }

    /// <summary>
    /// The list and its signature as the patcher fetches them, neither checked yet; on failure, none and the fault,
    /// naming the URL and the cause. Fetched through <paramref name="http"/>, or without one the game's shared transport.
    /// </summary>
    public static async Task<(byte[]? List, byte[]? Sig, string? Fault)> FetchListAsync(Uri baseUrl, HttpTransport? http = null, CancellationToken ct = default)
    {
        http ??= HttpTransport.Shared;
        var listUrl = new Uri(baseUrl, PatchListFormat.FileName);
        var (list, listFault) = await GetWholeAsync(listUrl, MaxListBytes, http, ct);
        if (list is null)
        {
            return (null, null, $"the list {listUrl.AbsoluteUri}: {listFault}");
        }

        var sigUrl = new Uri(baseUrl, PatchListFormat.SigFileName);
        var (sig, sigFault) = await GetWholeAsync(sigUrl, MaxSigBytes, http, ct);
        return sig is null ? (null, null, $"the signature {sigUrl.AbsoluteUri}: {sigFault}") : (list, sig, null);
    }

    private static VerifyResult Fault(string problem, PatchListFormat.Document? doc = null) =>
        new(doc?.PatchId ?? 0, doc?.Files.Count ?? 0, doc is not null, [problem]);

    /// <summary>The list or the signature, read as the patcher reads it: whole, under its cap, failing after a stall.</summary>
    private static async Task<(byte[]? Body, string? Fault)> GetWholeAsync(Uri url, long cap, HttpTransport http, CancellationToken ct)
    {
        var got = await GetAsync(url.AbsoluteUri, cap, http, ct);
        ct.ThrowIfCancellationRequested();
        if (got.Body is not { } body)
        {
            // The report names the URL itself, so the cause goes without it.
            return (null, got.Cause ?? "failed");
        }

        // The game takes an empty answer for a failed fetch.
        return body.Length > 0 ? (body, null) : (null, "empty answer");
    }

    /// <summary>One whole body through the game's own body opener, with its list time-out.</summary>
    private static Task<Outcome> GetAsync(string url, long cap, HttpTransport http, CancellationToken ct) =>
        WholeBody.GetAsync(url, cap, new BodyOptions(http.Client, ListTimeoutSec, http.Time), ct);
}
