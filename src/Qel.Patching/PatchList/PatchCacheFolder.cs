using System.Diagnostics.CodeAnalysis;

namespace Qel.Patching;

/// <summary>
/// A patch cache folder: patch-list paths mapped to files under <see cref="Root"/>, with reads, atomic writes, digest
/// checks and file URLs. Holds no state but its root; the files are the cache.
/// <para>
/// What is on disk is checked as well as the path's text: a link (or a Windows reparse point) where a folder of
/// the cache should be refuses every write below it, and a cache file counts only when it is a regular file
/// reached through real folders, so a link never leads a write out of the cache nor makes an outside file count.
/// </para>
/// </summary>
public sealed class PatchCacheFolder(string root)
{
    /// <summary>Absolute cache root.</summary>
    public string Root { get; } = root;

    /// <summary>
    /// Absolute path of the cache file for <paramref name="relPath"/> (backslashes and leading slashes allowed;
    /// absent or empty gives <see cref="Root"/>). A path that would leave the cache root throws an
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public string FilePath(string? relPath)
    {
        if (!TryFilePath(relPath, out var path, out var reason))
        {
            throw new ArgumentException($"patch cache path {Quote(relPath)} refused: {reason}", nameof(relPath));
        }

        return path;
    }

    /// <summary>Non-throwing <see cref="FilePath"/>: false, with the reason, for a path that would leave the cache root.</summary>
    public bool TryFilePath(string? relPath, [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? reason) =>
        SafePaths.TryJoin(Root, relPath, out path, out reason);

    /// <summary>Whether <paramref name="relPath"/> stays inside whatever root it is joined to (<see cref="SafePaths.TryNormalize"/>).</summary>
    public static bool IsSafeRelPath(string? relPath, [NotNullWhen(false)] out string? reason) =>
        SafePaths.IsSafe(relPath, out reason);

    /// <summary>Makes sure the folder that will hold <paramref name="absolutePath"/> exists.</summary>
    public static void EnsureParent(string absolutePath)
    {
        var dir = Path.GetDirectoryName(absolutePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    /// <summary>
    /// True when <paramref name="relPath"/>'s cache file is there to be read: a regular file (not a link, a folder,
    /// a FIFO or a device) and every folder on the way below the root a real one.
    /// </summary>
    public bool HasFile(string? relPath) => CachedFile(relPath, Root, null) is not null;

    /// <summary>True when the cache file exists and holds at least one byte; an empty file gives false with an empty array.</summary>
    public bool TryRead(string? relPath, out byte[]? data)
    {
        data = null;
        if (CachedFile(relPath, Root, null) is not { } path)
        {
            return false;
        }

        data = File.ReadAllBytes(path);
        return data.Length > 0;
    }

    /// <summary>
    /// Stores <paramref name="data"/> as the cache file, creating folders as needed. The bytes go to a temporary
    /// file in the same folder that then replaces the target, so the target is never seen half-written.
    /// </summary>
    public void Write(string? relPath, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = FilePath(relPath);
        if (path == Root)
        {
            throw new ArgumentException("patch cache path is empty: the cache root itself cannot be written as a file", nameof(relPath));
        }

        if (DiskPaths.LinkedFolder(Root, path) is { } link)
        {
            throw new IOException($"{FileJob.LinkInCachePath}: {link}");
        }

        EnsureParent(path);

        // No flush to disk: a patch can be thousands of files, and a file torn by a power cut fails its digest
        // check on the next start and is fetched again.
        AtomicFile.WriteAllBytes(path, data, flushToDisk: false);
    }

    /// <summary>
    /// The file URL of the cache file: "file:///" + path for drive-letter paths, else "file://" + path. The path
    /// stays as it is except for '%', '#' and '?', which a URL reader would take for an escape, a fragment or a
    /// query: a data folder holding them would otherwise send content loads to another file.
    /// </summary>
    public string FileUri(string? relPath)
    {
        var p = FilePath(relPath).Replace('\\', '/');
        if (p.AsSpan().IndexOfAny('%', '#', '?') >= 0)
        {
            p = p.Replace("%", "%25", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal).Replace("?", "%3F", StringComparison.Ordinal);
        }

        return p.Length >= 2 && p[1] == ':' ? "file:///" + p : "file://" + p;
    }

    /// <summary>True when the cache file exists, is not empty and its SHA-256 digest equals <paramref name="expectSha256"/>.</summary>
    public bool ExistsWithHash(string? relPath, byte[]? expectSha256) => ExistsWithHash(relPath, expectSha256, Root, null);

    private static bool ExistsWithHash(string? relPath, byte[]? expectSha256, string root, FolderVerdicts? seen)
    {
        if (expectSha256 is null || CachedFile(relPath, root, seen) is not { } path)
        {
            return false;
        }

        // Streamed rather than read whole: cached files can be large, and this runs for every list entry.
        using var stream = FileDigest.OpenRead(path);
        if (stream.Length == 0)
        {
            return false;
        }

        Span<byte> digest = stackalloc byte[FileDigest.DigestSize];
        FileDigest.Compute(stream, digest);
        return PatchListFormat.Sha256Equals(digest.ToArray(), expectSha256);
    }

    /// <summary>
    /// The file an interrupted download of <paramref name="relPath"/> at digest <paramref name="sha256"/> is kept in,
    /// beside the cache file: hidden, and named for both, so a partial of one version is never resumed as another.
    /// </summary>
    public string PartialPath(string relPath, byte[] sha256)
    {
        var path = FilePath(relPath);
        return Path.Combine(Path.GetDirectoryName(path)!, PartialPrefix + PartialId(relPath, sha256) + PartialSuffix);
    }

    /// <summary>
    /// Whether each entry's cache file is current, checked on every core: one read and one digest per file. An
    /// entry whose file cannot be read gets its error instead; results are in the order of <paramref name="entries"/>.
    /// </summary>
    public (bool Cached, Exception? Error)[] CheckAll(IReadOnlyList<PatchListFormat.Entry> entries) => CheckAll(entries, -1, out _);

    /// <summary>
    /// <see cref="CheckAll(IReadOnlyList{PatchListFormat.Entry})"/>, with the file of the entry at <paramref name="keep"/>
    /// read whole instead of streamed: when it is current, <paramref name="kept"/> holds the very bytes whose digest
    /// matched, so a caller that needs them (the hot assembly) neither reads nor hashes the file a second time.
    /// </summary>
    public (bool Cached, Exception? Error)[] CheckAll(IReadOnlyList<PatchListFormat.Entry> entries, int keep, out byte[]? kept)
    {
        var results = new (bool, Exception?)[entries.Count];
        var root = Root;
        var seen = new FolderVerdicts();
        byte[]? held = null;
        Parallel.For(0, entries.Count, i =>
        {
            try
            {
                var e = entries[i];
                if (i == keep)
                {
                    held = ReadWithHash(e.RelPath, e.Sha256, root, seen);
                    results[i] = (held is not null, null);
                }
                else
                {
                    results[i] = (ExistsWithHash(e.RelPath, e.Sha256, root, seen), null);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                results[i] = (false, ex);
            }
        });
        kept = held;
        return results;
    }

    // The whole cache file when it counts, is not empty and has the digest expected; null otherwise.
    private static byte[]? ReadWithHash(string? relPath, byte[]? expectSha256, string root, FolderVerdicts seen)
    {
        if (expectSha256 is null || CachedFile(relPath, root, seen) is not { } path)
        {
            return null;
        }

        var data = File.ReadAllBytes(path);
        return data.Length > 0 && PatchListFormat.Sha256Equals(PatchListFormat.Sha256Bytes(data), expectSha256) ? data : null;
    }

    /// <summary>
    /// Removes what earlier starts left behind: temporary files of writes that never ended, and partial downloads of
    /// anything but <paramref name="needed"/> (entries no longer listed, listed with another digest, or cached since).
    /// Links are not followed. Returns the number of files removed.
    /// </summary>
    public int RemoveLeftovers(IEnumerable<PatchListFormat.Entry> needed)
    {
        var root = Root;
        if (!Directory.Exists(root))
        {
            return 0;
        }

        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in needed)
        {
            if (e.Sha256 is not null)
            {
                keep.Add(PartialId(e.RelPath, e.Sha256));
            }
        }

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
            MatchCasing = MatchCasing.CaseSensitive,
        };
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(root, ".qel-*", options))
        {
            var name = Path.GetFileName(path);
            var isTemp = name.EndsWith(".tmp", StringComparison.Ordinal);
            var id = LeftoverId(name);
            if (!isTemp && (id is null || keep.Contains(id)))
            {
                continue;
            }

            AtomicFile.TryDelete(path);
            removed += File.Exists(path) ? 0 : 1;
        }

        return removed;
    }

    // The cache file of relPath when it counts: a regular file, looked at without following a link, in folders
    // none of which is a link. One look at the entry itself, as an existence check costs anyway.
    private static string? CachedFile(string? relPath, string root, FolderVerdicts? seen)
    {
        if (!SafePaths.TryJoin(root, relPath, out var path, out _) || path == root)
        {
            return null;
        }

        return DiskPaths.KindOf(path) == FileKind.Regular && DiskPaths.LinkedFolder(root, path, seen) is null ? path : null;
    }

    private const string PartialPrefix = ".qel-";
    private const string PartialSuffix = ".part";

    // The id of a partial file or its validator (".qel-ID.part", ".qel-ID.part.tag"), or null for other names.
    private static string? LeftoverId(string name)
    {
        var end = name.EndsWith(PartialSuffix, StringComparison.Ordinal) ? name.Length - PartialSuffix.Length
            : name.EndsWith(PartialSuffix + ".tag", StringComparison.Ordinal) ? name.Length - PartialSuffix.Length - 4
            : -1;
        return end > PartialPrefix.Length ? name[PartialPrefix.Length..end] : null;
    }

    private static string PartialId(string relPath, byte[] sha256)
    {
        var path = System.Text.Encoding.UTF8.GetBytes(relPath);
        var both = new byte[path.Length + 1 + sha256.Length];
        path.CopyTo(both, 0);
        sha256.CopyTo(both, path.Length + 1);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(both).AsSpan(0, 16));
    }

    private static string Quote(string? relPath) =>
        relPath is null ? "(absent)" : "\"" + SafePaths.Printable(relPath) + "\"";
}
