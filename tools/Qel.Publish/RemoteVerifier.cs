using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace Qel.Publish;

/// <summary>
/// Checks a deployed CDN at a base URL the way the game reads it: the list and its signature, then every listed
/// file, one after another, requested as the base followed by the path with each segment percent-encoded. Stops at
/// the first fault and names it.
/// </summary>
internal static class RemoteVerifier
{
    // The game's own time-outs and size caps, so a CDN that passes here is one the game can read.
    public static readonly TimeSpan ListTimeout = TimeSpan.FromSeconds(ScrPatcher.ListTimeoutSec);
    public static readonly TimeSpan FileTimeout = TimeSpan.FromSeconds(ScrPatcher.FileTimeoutSec);
    public const long MaxListBytes = ScrPatcher.MaxListBytes;
    public const long MaxSigBytes = ScrPatcher.MaxSigBytes;

    private const int ChunkSize = 1 << 20;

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
    public static Uri FileUrl(Uri baseUrl, string relPath) => new(ScrPatcher.PatchFileUrl(baseUrl.AbsoluteUri, relPath));

    public static async Task<VerifyResult> RunAsync(Uri baseUrl, PatchPublicKey key, Action<long>? onTotal = null, Action<int>? progress = null,
        HttpMessageHandler? handler = null, CancellationToken ct = default)
    {
        using var client = new HttpClient(handler ?? new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }, disposeHandler: handler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

        var listUrl = new Uri(baseUrl, AndroidPatchList.FileName);
        var list = await FetchAsync(client, listUrl, MaxListBytes, ListTimeout, keep: true, progress: null, ct);
        if (list.Fault is not null)
        {
            return Fault($"the list {listUrl.AbsoluteUri}: {list.Fault}");
        }

        var sigUrl = new Uri(baseUrl, AndroidPatchList.SigFileName);
        var sig = await FetchAsync(client, sigUrl, MaxSigBytes, ListTimeout, keep: true, progress: null, ct);
        if (sig.Fault is not null)
        {
            return Fault($"the signature {sigUrl.AbsoluteUri}: {sig.Fault}");
        }

        if (!AndroidPatchList.VerifySignature(list.Body, sig.Body, key.Modulus, key.Exponent))
        {
            return Fault($"the signature {sigUrl.AbsoluteUri} does not match the list under this public key");
        }

        if (!AndroidPatchList.TryParse(list.Body, out var doc, out var err))
        {
            return Fault("the list is signed but malformed: " + err);
        }

        onTotal?.Invoke(doc.Files.Sum(f => Math.Max(0, f.Size)));
        foreach (var entry in doc.Files)
        {
            if (!AndroidPatchCache.IsSafeRelPath(entry.RelPath, out var reason))
            {
                return Fault($"'{entry.RelPath}': unsafe path ({reason})", doc);
            }

            var url = FileUrl(baseUrl, entry.RelPath);
            var file = await FetchAsync(client, url, entry.Size, FileTimeout, keep: false, progress, ct);
            if (file.Fault is not null)
            {
                return Fault($"'{entry.RelPath}' ({url.AbsoluteUri}): {file.Fault}", doc);
            }

            if (file.Length != entry.Size)
            {
                return Fault($"'{entry.RelPath}' ({url.AbsoluteUri}): {file.Length} bytes, list says {entry.Size}", doc);
            }

            if (!AndroidPatchList.Sha256Equals(file.Digest, entry.Sha256))
            {
                return Fault($"'{entry.RelPath}' ({url.AbsoluteUri}): digest {Convert.ToHexStringLower(file.Digest)}, list says {Convert.ToHexStringLower(entry.Sha256)}", doc);
            }
        }

        return new VerifyResult(doc.PatchId, doc.Files.Count, true, []);
    }

    private static VerifyResult Fault(string problem, AndroidPatchList.Document? doc = null) =>
        new(doc?.PatchId ?? 0, doc?.Files.Count ?? 0, doc is not null, [problem]);

    private sealed record Fetched(string? Fault, byte[] Body, long Length, byte[] Digest);

    private static async Task<Fetched> FetchAsync(HttpClient client, Uri url, long cap, TimeSpan timeout, bool keep, Action<int>? progress, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            await using var body = url.IsFile ? OpenFile(url) : await OpenHttpAsync(client, url, limit.Token);
            if (body.Stream is null)
            {
                return new Fetched(body.Fault, [], 0, []);
            }

            return await ReadCappedAsync(body.Stream, cap, keep, progress, limit.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return new Fetched($"no complete answer within {timeout.TotalSeconds:0} s", [], 0, []);
        }
        catch (HttpRequestException e)
        {
            return new Fetched("cannot fetch: " + e.Message, [], 0, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Fetched("cannot read: " + e.Message, [], 0, []);
        }
    }

    private static async Task<Fetched> ReadCappedAsync(Stream stream, long cap, bool keep, Action<int>? progress, CancellationToken ct)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var kept = keep ? new MemoryStream() : null;
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long total = 0;
            int n;
            while ((n = await stream.ReadAsync(buffer.AsMemory(0, ChunkSize), ct)) > 0)
            {
                total += n;
                if (total > cap)
                {
                    return new Fetched(keep ? $"more than {cap} bytes, far beyond what it can hold" : $"more than the listed {cap} bytes", [], total, []);
                }

                hash.AppendData(buffer, 0, n);
                kept?.Write(buffer, 0, n);
                progress?.Invoke(n);
            }

            if (total == 0)
            {
                // The game takes an empty answer for a failed fetch.
                return new Fetched("empty answer", [], 0, []);
            }

            return new Fetched(null, kept?.ToArray() ?? [], total, hash.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private sealed class Body(Stream? stream, string? fault, IDisposable? owner = null) : IAsyncDisposable
    {
        public Stream? Stream { get; } = stream;

        public string? Fault { get; } = fault;

        public async ValueTask DisposeAsync()
        {
            if (Stream is not null)
            {
                await Stream.DisposeAsync();
            }

            owner?.Dispose();
        }
    }

    private static Body OpenFile(Uri url)
    {
        var path = url.LocalPath;
        if (!File.Exists(path))
        {
            return new Body(null, Directory.Exists(path) ? "a folder, not a file" : "missing");
        }

        return new Body(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.Asynchronous | FileOptions.SequentialScan), null);
    }

    private static async Task<Body> OpenHttpAsync(HttpClient client, Uri url, CancellationToken ct)
    {
        var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct);
        if (!response.IsSuccessStatusCode)
        {
            var status = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            response.Dispose();
            return new Body(null, status);
        }

        try
        {
            return new Body(await response.Content.ReadAsStreamAsync(ct), null, response);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }
}
