/*
 * Packs a folder of game assets into bundle files and the JSON catalog that locates them. Run
 * first reads the configuration, walks the folder into a sorted list of Asset records and builds
 * the whole catalog in memory; only then does it empty and refill the two output folders. A bad
 * configuration, a key clash or an unsupported file therefore leaves an earlier build in place,
 * while a failure during writing can leave a partial one. The class keeps no state between calls,
 * and the failures it checks for surface as PublishException.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qel.Catalog;

namespace Qel.Publish;

/// <summary>What <see cref="ContentBuilder.Run"/> made.</summary>
internal sealed record ContentResult(string Streaming, string Patch, int BundleCount, int AssetCount, IReadOnlyList<string> RemoteBundles);

/// <summary>
/// The content build: turns a hot-content folder into a catalog and bundle files. The folder holds
/// "content.json" (the catalog id and the bundles, each with the path prefixes it takes and whether it is
/// remote) and the assets: scenes under "scenes/" (key: the scene name), and templates (.json), textures
/// (.png), sounds (.wav) and texts (.txt, .bytes, .csv, .xml) keyed by their path without extension.
/// The output has two folders: "streaming/" (shipped inside the game: "Catalog/catalog.json" and the local
/// bundles) and "patch/" (what a patch carries: the same local bundles by name, the remote bundles, and the
/// remote copy of the catalog with its hash).
/// </summary>
internal static class ContentBuilder
{
    public const string ConfigFileName = "content.json";
    public const string CatalogFolder = "Catalog";
    public const string RemoteCatalogName = "catalog_remote.json";
    public const string RemoteHashName = "catalog_remote.hash";
    public const string BundleExtension = ".bundle";

    /// <summary>Builds the content of <paramref name="input"/> into <paramref name="output"/>, both absolute.</summary>
    public static ContentResult Run(string input, string output)
    {
        if (!Directory.Exists(input))
        {
            throw new PublishException($"the content folder '{input}' does not exist");
        }

        var config = ReadConfig(Path.Combine(input, ConfigFileName));
        var assets = Collect(input, config);
        // Uniqueness is per key and kind, not per key. "ui/logo.png" and "ui/logo.json" may
        // coexist as texture and template, but "a/b.txt" and "a/b.csv" are both the Text key "a/b"
        // and stop the build.
        var byKey = new Dictionary<(string, ResourceKind), Asset>();
        foreach (var a in assets)
        {
            if (!byKey.TryAdd((a.Key, a.Kind), a))
            {
                throw new PublishException($"'{byKey[(a.Key, a.Kind)].RelPath}' and '{a.RelPath}' both give the {a.Kind} key '{a.Key}'");
            }
        }

        var placeholder = RemoteLocations.HostPlaceholder;
        var doc = new CatalogDocument
        {
            Id = config.Catalog,
            RemoteHash = placeholder + CatalogFolder + "/" + RemoteHashName,
            RemoteCatalog = placeholder + CatalogFolder + "/" + RemoteCatalogName,
        };
        // For a bundle "ui" the id is "Catalog/ui.bundle" when local, and the same path behind the
        // host placeholder when remote.
        foreach (var b in config.Bundles)
        {
            var rel = CatalogFolder + "/" + b.Name + BundleExtension;
            doc.Bundles.Add(new CatalogBundle { Name = b.Name, InternalId = b.Remote ? placeholder + rel : rel });
        }

        foreach (var a in assets)
        {
            // Sorted and free of duplicates, so the catalog bytes don't depend on the order or
            // number of references in a file.
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var path in a.AssetRefs)
            {
                foreach (var other in assets)
                {
                    // A reference is a bare key with no kind, so each asset with that key counts:
                    // if a texture and a template share it in two other bundles, both become
                    // dependencies. The asset's own bundle is left out, and only direct references
                    // are followed.
                    if (other.Key == path && other.Bundle != a.Bundle)
                    {
                        deps.Add(other.Bundle);
                    }
                }
            }

            doc.Locations.Add(new CatalogLocation { Keys = [a.Key], InternalId = a.RelPath, Kind = a.Kind, Bundle = a.Bundle, Dependencies = deps.Count == 0 ? null : [.. deps] });
        }

        var patchFiles = config.Bundles.Select(b => CatalogFolder + "/" + b.Name + BundleExtension)
            .Append(CatalogFolder + "/" + RemoteCatalogName).Append(CatalogFolder + "/" + RemoteHashName);
        // ReadConfig compares bundle names ordinally, so "UI" and "ui" both get this far. The
        // check has to stay ahead of Recreate, which deletes the previous build.
        PatchNames.RefuseCaseCollisions(patchFiles);

        var streaming = Path.Combine(output, "streaming");
        var patch = Path.Combine(output, "patch");
        try
        {
            // Emptying both folders keeps bundles that have left the configuration out of the new
            // build; anything else under the output folder stays.
            Recreate(streaming);
            Recreate(patch);
            Directory.CreateDirectory(Path.Combine(streaming, CatalogFolder));
            Directory.CreateDirectory(Path.Combine(patch, CatalogFolder));

            foreach (var b in config.Bundles)
            {
                var file = b.Name + BundleExtension;
                var patchPath = Path.Combine(patch, CatalogFolder, file);
                // The inner block closes the stream before the copy below, which needs the
                // finished file on disk.
                using (var f = File.Create(patchPath))
                {
                    // The sequence is lazy: asset files are read as Write enumerates it, in the
                    // ordinal path order set by Collect. Each entry's name equals the InternalId
                    // of its catalog location, so the two must change together.
                    BundleFile.Write(f, b.Name, assets.Where(a => a.Bundle == b.Name).Select(a => (a.RelPath, File.ReadAllBytes(a.FullPath))));
                }

                if (!b.Remote)
                {
                    // Copy without overwrite relies on the streaming folder having just been
                    // recreated.
                    File.Copy(patchPath, Path.Combine(streaming, CatalogFolder, file));
                }
            }

            // One byte array feeds both catalog copies and the hash. Serialising separately for
            // each would risk a hash that doesn't match the file beside it.
            var catalogBytes = doc.ToJson();
            File.WriteAllBytes(Path.Combine(streaming, CatalogFolder, "catalog.json"), catalogBytes);
            File.WriteAllBytes(Path.Combine(patch, CatalogFolder, RemoteCatalogName), catalogBytes);
            File.WriteAllText(Path.Combine(patch, CatalogFolder, RemoteHashName), Convert.ToHexStringLower(SHA256.HashData(catalogBytes)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a folder that cannot be written: one line naming the output, not a stack trace.
            throw new PublishException($"cannot write the content build to '{output}': {e.Message}", e);
        }

        return new ContentResult(streaming, patch, config.Bundles.Count, assets.Count, config.Bundles.Where(b => b.Remote).Select(b => b.Name).ToList());
    }

    private static ContentConfig ReadConfig(string path)
    {
        if (!File.Exists(path))
        {
            throw new PublishException($"the content folder has no {ConfigFileName} ('{path}')");
        }

        ContentConfig? config;
        try
        {
            config = JsonSerializer.Deserialize(File.ReadAllBytes(path), ContentConfigJson.Default.ContentConfig);
        }
        catch (JsonException e)
        {
            throw new PublishException($"{path}: {e.Message}", e);
        }

        if (config is null || string.IsNullOrEmpty(config.Catalog) || config.Bundles is not { Count: > 0 })
        {
            throw new PublishException($"{path}: give a \"catalog\" id and at least one bundle");
        }

        // The name becomes part of a file name and of a catalog path, hence the barred separators
        // and dots.
        foreach (var b in config.Bundles)
        {
            if (string.IsNullOrEmpty(b.Name) || b.Name.IndexOfAny(['/', '\\', '.', ':']) >= 0 || b.Include is not { Count: > 0 })
            {
                throw new PublishException($"{path}: every bundle needs a plain name (no '/', '\\', '.', ':') and at least one \"include\" prefix");
            }
        }

        if (config.Bundles.Select(b => b.Name).Distinct(StringComparer.Ordinal).Count() != config.Bundles.Count)
        {
            throw new PublishException($"{path}: two bundles share a name");
        }

        return config;
    }

    private static List<Asset> Collect(string input, ContentConfig config)
    {
        var list = new List<Asset>();
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(input));
        while (pending.Count > 0)
        {
            foreach (var info in pending.Pop().EnumerateFileSystemInfos())
            {
                // Tested before the folder case, so linked folders are refused as well and the
                // walk can't loop or leave the input folder.
                if (info.LinkTarget is not null)
                {
                    throw new PublishException($"'{info.FullName}' is a link; the content build takes plain files only");
                }

                if (info is DirectoryInfo d)
                {
                    pending.Push(d);
                    continue;
                }

                var rel = PatchNames.ListPath(input, info.FullName);
                // Only the top-level content.json is skipped; one in a subfolder is an ordinary
                // asset. The dot test looks at a file's own name, so "ui/.keep" is skipped but
                // "ui/.old/a.png" is collected.
                if (rel == ConfigFileName || info.Name.StartsWith('.'))
                {
                    continue;
                }

                list.Add(Describe(info.FullName, rel, config));
            }
        }

        // File systems enumerate in differing orders; sorting makes the catalog, its hash and the
        // bundle contents repeatable.
        list.Sort((a, b) => string.CompareOrdinal(a.RelPath, b.RelPath));
        return list;
    }

    private static Asset Describe(string full, string rel, ContentConfig config)
    {
        // The first matching bundle in configuration order wins, so a narrow prefix must come
        // before a wider one. Prefixes are plain text, not folders: "ui" also takes "ui2/a.png".
        var bundle = config.Bundles.FirstOrDefault(b => b.Include!.Any(p => rel.StartsWith(p, StringComparison.Ordinal)))
            ?? throw new PublishException($"'{rel}' falls in no bundle of {ConfigFileName}; add its folder to a bundle's \"include\"");
        // Lower-cased for choosing the kind only; the key keeps its case, so "ui/Logo.PNG" becomes
        // "ui/Logo".
        var ext = Path.GetExtension(rel).ToLowerInvariant();
        var withoutExt = rel[..^ext.Length];
        var isScene = rel.StartsWith("scenes/", StringComparison.Ordinal);
        var kind = ext switch
        {
            ".json" => isScene ? ResourceKind.Scene : ResourceKind.Template,
            ".png" => ResourceKind.Texture,
            ".wav" => ResourceKind.AudioClip,
            ".txt" or ".bytes" or ".csv" or ".xml" => ResourceKind.Text,
            _ => throw new PublishException($"'{rel}' is of no content kind (scenes and templates .json, textures .png, sounds .wav, texts .txt/.bytes/.csv/.xml)"),
        };
        // The folder decides this, not the kind: "scenes/town/map.png" is a Texture with the key
        // "map".
        var key = isScene ? Path.GetFileNameWithoutExtension(rel) : withoutExt;
        var refs = new List<string>();
        if (ext == ".json")
        {
            JsonNode? node;
            try
            {
                node = JsonNode.Parse(File.ReadAllText(full), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            }
            catch (JsonException e)
            {
                throw new PublishException($"'{rel}' is not valid JSON: {e.Message}", e);
            }

            if (node is not JsonObject root)
            {
                throw new PublishException($"'{rel}' must hold a JSON object");
            }

            // A missing or non-string "name" passes; the comparison is case-sensitive.
            if (isScene && root["name"] is JsonValue n && n.TryGetValue(out string? name) && name != key)
            {
                throw new PublishException($"'{rel}' names its scene '{name}'; a scene file is named after its scene");
            }

            CollectRefs(root, refs);
        }

        return new Asset(full, rel, key, kind, bundle.Name, refs);
    }

    /// <summary>
    /// Gathers the string value of every "asset" property at any depth, duplicates included.
    /// {"asset":"ui/logo","items":[{"asset":"snd/hit"}]} yields "ui/logo", then "snd/hit". Other
    /// scalars and nulls add nothing.
    /// </summary>
    private static void CollectRefs(JsonNode? node, List<string> into)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["asset"] is JsonValue v && v.TryGetValue(out string? path))
                {
                    into.Add(path);
                }

                foreach (var kv in o)
                {
                    CollectRefs(kv.Value, into);
                }

                break;
            case JsonArray a:
                foreach (var n in a)
                {
                    CollectRefs(n, into);
                }

                break;
        }
    }

    private static void Recreate(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }

        Directory.CreateDirectory(dir);
    }

    private sealed record Asset(string FullPath, string RelPath, string Key, ResourceKind Kind, string Bundle, List<string> AssetRefs);
}
