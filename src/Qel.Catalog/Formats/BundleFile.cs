using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Qel.Catalog;

/// <summary>
/// A bundle file: a zip archive whose first entry, "qel-bundle.json", is the index (format tag, version, name,
/// and each entry's path, size and SHA-256); the other entries are the assets. Opening reads only the zip's
/// directory and the index; each entry is checked against its digest when it is read. Reads may come from
/// any thread; they take turns on the one file.
/// </summary>
public sealed class BundleFile : IDisposable
{
    /// <summary>Name of the index entry.</summary>
    public const string IndexEntryName = "qel-bundle.json";

    private readonly ZipArchive mZip;
    private readonly Dictionary<string, (ZipArchiveEntry Entry, BundleIndexEntry Info)> mEntries;
    private readonly Lock mGate = new();
    private bool mClosed;

    private BundleFile(ZipArchive zip, string origin, BundleIndex index, Dictionary<string, (ZipArchiveEntry, BundleIndexEntry)> entries)
    {
        mZip = zip;
        Origin = origin;
        Name = index.Name;
        mEntries = entries;
    }

    /// <summary>Where the bundle was opened from (used in error texts).</summary>
    public string Origin { get; }

    /// <summary>The bundle's name, from its index.</summary>
    public string Name { get; }

    /// <summary>The paths of the entries the bundle holds.</summary>
    public IEnumerable<string> EntryPaths => mEntries.Keys;

    /// <summary>Opens a bundle file in place; raises <see cref="ContentException"/> naming <paramref name="origin"/>.</summary>
    public static BundleFile Open(string path, string origin)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException($"bundle file not found: {origin}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot open bundle {origin}: {ex.Message}", ex);
        }

        return Open(file, origin);
    }

    /// <summary>Opens a bundle held in memory (a download); raises <see cref="ContentException"/> naming <paramref name="origin"/>.</summary>
    public static BundleFile Open(byte[] bytes, string origin) => Open(new MemoryStream(bytes, writable: false), origin);

    private static BundleFile Open(Stream stream, string origin)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var indexEntry = zip.GetEntry(IndexEntryName) ?? throw new ContentException($"bundle {origin} has no index ({IndexEntryName})");
            BundleIndex? index;
            using (var s = indexEntry.Open())
            {
                index = JsonSerializer.Deserialize(s, CatalogJson.Default.BundleIndex);
            }

            if (index is null || index.Format != BundleIndex.FormatTag)
            {
                throw new ContentException($"bundle {origin} is not a content bundle (index format '{index?.Format}')");
            }

            if (index.Version < 1 || index.Version > BundleIndex.CurrentVersion)
            {
                throw new ContentException($"bundle {origin} has format version {index.Version}; this game reads version {BundleIndex.CurrentVersion}");
            }

            var entries = new Dictionary<string, (ZipArchiveEntry, BundleIndexEntry)>(index.Entries.Count, StringComparer.Ordinal);
            foreach (var e in index.Entries)
            {
                var z = zip.GetEntry(e.Path) ?? throw new ContentException($"bundle {origin} lists entry '{e.Path}' that it does not hold");
                if (z.Length != e.Size)
                {
                    throw new ContentException($"bundle {origin}: entry '{e.Path}' holds {z.Length} bytes, its index says {e.Size}");
                }

                entries[e.Path] = (z, e);
            }

            return new BundleFile(zip, origin, index, entries);
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or IOException or NotSupportedException)
        {
            zip?.Dispose();
            stream.Dispose();
            throw new ContentException($"bundle {origin} is corrupt: {ex.Message}", ex);
        }
        catch
        {
            zip?.Dispose();
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Assets made from this bundle's entries, so every load of an entry shares one asset while the bundle is open.</summary>
    internal System.Collections.Concurrent.ConcurrentDictionary<(string Entry, ResourceKind Kind), object> Made { get; } = new();

    /// <summary>True when the bundle holds an entry at <paramref name="path"/>.</summary>
    public bool Contains(string path) => mEntries.ContainsKey(path);

    /// <summary>Reads one entry and checks its size and digest; raises <see cref="ContentException"/> naming the bundle and entry.</summary>
    public byte[] Read(string path)
    {
        if (!mEntries.TryGetValue(path, out var e))
        {
            throw new ContentException($"bundle {Origin} holds no entry '{path}'");
        }

        var bytes = new byte[e.Info.Size];
        lock (mGate)
        {
            if (mClosed)
            {
                throw new ContentException($"bundle {Origin} was closed while '{path}' was being read");
            }

            try
            {
                using var s = e.Entry.Open();
                s.ReadExactly(bytes);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                throw new ContentException($"bundle {Origin}: entry '{path}' is corrupt: {ex.Message}", ex);
            }
        }

        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(bytes, digest);
        if (!string.Equals(Convert.ToHexStringLower(digest), e.Info.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new ContentException($"bundle {Origin}: entry '{path}' does not match its digest");
        }

        return bytes;
    }

    public void Dispose()
    {
        lock (mGate)
        {
            mClosed = true;
            mZip.Dispose();
        }
    }

    /// <summary>
    /// Writes a bundle: the index first, then every entry in the order given. Images and sounds that are
    /// already compressed are stored as they are; everything else is deflated. The output is the same for the
    /// same input (entry times are fixed), so an unchanged bundle keeps its digest.
    /// </summary>
    public static void Write(Stream output, string name, IEnumerable<(string Path, byte[] Bytes)> entries)
    {
        var list = entries.ToList();
        var index = new BundleIndex { Name = name };
        var seen = new HashSet<string>(StringComparer.Ordinal) { IndexEntryName };
        foreach (var (path, bytes) in list)
        {
            if (!seen.Add(path))
            {
                throw new ArgumentException($"bundle '{name}' would hold '{path}' twice", nameof(entries));
            }

            index.Entries.Add(new BundleIndexEntry { Path = path, Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        }

        var fixedTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var ie = zip.CreateEntry(IndexEntryName, CompressionLevel.Optimal);
        ie.LastWriteTime = fixedTime;
        using (var s = ie.Open())
        {
            JsonSerializer.Serialize(s, index, CatalogJson.Default.BundleIndex);
        }

        foreach (var (path, bytes) in list)
        {
            var stored = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
            var e = zip.CreateEntry(path, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            e.LastWriteTime = fixedTime;
            using var s = e.Open();
            s.Write(bytes);
        }
    }
}
