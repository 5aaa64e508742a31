using System.Diagnostics.CodeAnalysis;
using Qel.Engine;
using Qel.Patching;

/// <summary>
/// The on-device patch cache: <see cref="PatchCacheFolder"/> rooted in the persistent-data folder. Holds no state of
/// its own; the files are the cache.
/// </summary>
public static class AndroidPatchCache
{
    public const string RootFolder = "QelPatch";

    /// <summary>Absolute cache root: the persistent-data folder joined with <see cref="RootFolder"/>, worked out on every use.</summary>
    public static string RootPath => Path.Combine(AppPaths.PersistentDataDir, RootFolder);

    /// <summary>The cache folder at <see cref="RootPath"/> as it is now.</summary>
    public static PatchCacheFolder Folder => new(RootPath);

    /// <inheritdoc cref="PatchCacheFolder.FilePath"/>
    public static string FilePath(string? relPath) => Folder.FilePath(relPath);

    /// <inheritdoc cref="PatchCacheFolder.TryFilePath"/>
    public static bool TryFilePath(string? relPath, [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? reason) =>
        Folder.TryFilePath(relPath, out path, out reason);

    /// <inheritdoc cref="PatchCacheFolder.IsSafeRelPath"/>
    public static bool IsSafeRelPath(string? relPath, [NotNullWhen(false)] out string? reason) =>
        PatchCacheFolder.IsSafeRelPath(relPath, out reason);

    /// <inheritdoc cref="PatchCacheFolder.EnsureParent"/>
    public static void EnsureParent(string absolutePath) => PatchCacheFolder.EnsureParent(absolutePath);

    /// <inheritdoc cref="PatchCacheFolder.HasFile"/>
    public static bool HasFile(string? relPath) => Folder.HasFile(relPath);

    /// <inheritdoc cref="PatchCacheFolder.TryRead"/>
    public static bool TryRead(string? relPath, out byte[]? data) => Folder.TryRead(relPath, out data);

    /// <inheritdoc cref="PatchCacheFolder.Write"/>
    public static void Write(string? relPath, byte[] data) => Folder.Write(relPath, data);

    /// <inheritdoc cref="PatchCacheFolder.FileUri"/>
    public static string FileUri(string? relPath) => Folder.FileUri(relPath);

    /// <inheritdoc cref="PatchCacheFolder.ExistsWithHash"/>
    public static bool ExistsWithHash(string? relPath, byte[]? expectSha256) => Folder.ExistsWithHash(relPath, expectSha256);

    /// <inheritdoc cref="PatchCacheFolder.PartialPath"/>
    public static string PartialPath(string relPath, byte[] sha256) => Folder.PartialPath(relPath, sha256);

    /// <inheritdoc cref="PatchCacheFolder.CheckAll(IReadOnlyList{PatchListFormat.Entry})"/>
    public static (bool Cached, Exception? Error)[] CheckAll(IReadOnlyList<AndroidPatchList.Entry> entries) => Folder.CheckAll(entries);

    /// <inheritdoc cref="PatchCacheFolder.CheckAll(IReadOnlyList{PatchListFormat.Entry}, int, out byte[])"/>
    public static (bool Cached, Exception? Error)[] CheckAll(IReadOnlyList<AndroidPatchList.Entry> entries, int keep, out byte[]? kept) =>
        Folder.CheckAll(entries, keep, out kept);

    /// <inheritdoc cref="PatchCacheFolder.RemoveLeftovers"/>
    public static int RemoveLeftovers(IEnumerable<AndroidPatchList.Entry> needed) => Folder.RemoveLeftovers(needed);
}
