/*
 * Turns the bytes of a bundle entry into a text, texture, sound, template or scene. Make answers
 * from the cache kept in the bundle file, or has MakeNew read and parse the entry. For templates
 * and scenes, Referenced collects the asset paths in component fields and calls Make one level
 * deeper for those that open bundles hold. What it found is attached to the template or scene as a
 * lookup function.
 */
using System.Text;
using System.Text.Json.Nodes;
using Qel.Engine;

namespace Qel.Catalog;

/// <summary>Turns a bundle entry into the engine's asset of its kind (on a worker thread).</summary>
internal static class AssetReader
{
    /// <summary>
    /// Bounds the recursion between Make and Referenced. Two templates that name each other would
    /// otherwise recurse without end, because an asset enters the cache only after its own
    /// references are made.
    /// </summary>
    private const int MaxNesting = 4;

    /// <summary>The asset at <paramref name="location"/>, made for <paramref name="engine"/> (its class lookup reads scene files).</summary>
    public static object Make(ResourceLocation location, string entry, IReadOnlyDictionary<string, BundleFile> bundles, IReadOnlyList<Locator> locators, EngineHost engine, int depth)
    {
        if (location.Bundle is null || !bundles.TryGetValue(location.Bundle, out var file))
        {
            throw new ContentException($"bundle '{location.Bundle}' is not open");
        }

        // The kind is part of the cache key because the same entry read as Text and as Texture
        // gives different objects.
        if (file.Made.TryGetValue((entry, location.Kind), out var made))
        {
            return made;
        }

        made = MakeNew(file, location, entry, bundles, locators, engine, depth);
        // If two workers make the same entry at once, GetOrAdd hands both the object stored first,
        // so callers share one instance.
        return file.Made.GetOrAdd((entry, location.Kind), made);
    }

    private static object MakeNew(BundleFile file, ResourceLocation location, string entry, IReadOnlyDictionary<string, BundleFile> bundles, IReadOnlyList<Locator> locators, EngineHost engine, int depth)
    {
        var bytes = file.Read(entry);
        var origin = file.Origin + "!" + entry;
        var key = location.PrimaryKey;
        switch (location.Kind)
        {
            case ResourceKind.Text:
                return new TextAsset(key, bytes);
            case ResourceKind.Texture:
                return Texture.FromPngBytes(key, bytes, origin);
            case ResourceKind.AudioClip:
                return AudioClip.FromWavBytes(key, bytes, origin, engine.Audio);
            case ResourceKind.Template:
                {
                    var def = SceneFile.ParseTemplate(Encoding.UTF8.GetString(bytes), origin, engine.Types);
                    var assets = Referenced([def], bundles, locators, engine, depth);
                    return new ObjectTemplate(key, def, origin) { Assets = assets };
                }

            case ResourceKind.Scene:
                {
                    var def = SceneFile.ParseScene(Encoding.UTF8.GetString(bytes), origin, key, engine.Types);
                    var assets = Referenced(def.Roots, bundles, locators, engine, depth);
                    return new SceneDefinition(def.Name, def.Roots, origin) { Assets = assets };
                }

            // Bundle and Catalog locations end here, since neither is an entry that can be made
            // into an asset.
            default:
                throw new ContentException($"'{key}' is a {location.Kind} location, not an asset");
        }
    }

    /// <summary>
    /// Reads the assets that <c>{"asset": path}</c> fields name and the open bundles hold, so the scene or
    /// template is created without touching files on the main thread. Paths no open bundle holds answer none
    /// and fall back to the built-in resources.
    /// </summary>
    private static Func<string, Type, object?>? Referenced(IEnumerable<ObjectDefinition> roots, IReadOnlyDictionary<string, BundleFile> bundles, IReadOnlyList<Locator> locators, EngineHost engine, int depth)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in roots)
        {
            CollectAssetPaths(r, paths);
        }

        // A null lookup means nothing was preloaded. An object at depth 3 still has its references
        // made, at depth 4; a template made at depth 4 stops here and gets no lookup of its own.
        if (paths.Count == 0 || depth >= MaxNesting)
        {
            return null;
        }

        var found = new Dictionary<(string, ResourceKind), object>();
        foreach (var path in paths)
        {
            // The search goes on after a hit because one path may have locations of several kinds.
            // For the same path and kind, the earliest locator in the list wins.
            foreach (var locator in locators)
            {
                if (!locator.TryLocate(path, null, out var locs))
                {
                    continue;
                }

                foreach (var l in locs)
                {
                    // Checking the bundle here means the nested Make cannot fail for a bundle that
                    // is not open. Other exceptions from it are not caught in this class, so one
                    // unreadable reference fails the whole scene or template.
                    if (l.Bundle is not null && bundles.ContainsKey(l.Bundle) && !found.ContainsKey((path, l.Kind)))
                    {
                        found[(path, l.Kind)] = Make(l, l.InternalId, bundles, locators, engine, depth + 1);
                    }
                }
            }
        }

        // The dictionary is complete before the function is handed out and is only read
        // afterwards. An unknown path, or a type without a kind, answers null.
        return found.Count == 0 ? null : (path, type) =>
        {
            var kind = KindOrNone(type);
            return kind is { } k && found.TryGetValue((path, k), out var v) ? v : null;
        };
    }

    /// <summary>
    /// ForType returns null for object and throws for a class it does not map; both become null
    /// here, so a lookup never throws because of the requested type.
    /// </summary>
    private static ResourceKind? KindOrNone(Type type)
    {
        try
        {
            return ResourceKinds.ForType(type);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Walks the object and its descendants. The shared set drops duplicates, so a path named by
    /// ten objects is located once.
    /// </summary>
    private static void CollectAssetPaths(ObjectDefinition def, HashSet<string> into)
    {
        foreach (var c in def.Components)
        {
            foreach (var f in c.Fields)
            {
                CollectAssetPaths(f.Value, into);
            }
        }

        foreach (var child in def.Children)
        {
            CollectAssetPaths(child, into);
        }
    }

    /// <summary>
    /// Matches an object whose "asset" member is a string, and searches arrays to any depth:
    /// [{"asset":"a"},{"asset":"b"}] adds a and b. Null, plain values and an object such as
    /// {"asset":5} add nothing.
    /// </summary>
    private static void CollectAssetPaths(JsonNode? node, HashSet<string> into)
    {
        switch (node)
        {
            case JsonObject o when o["asset"] is JsonValue v && v.TryGetValue(out string? path):
                into.Add(path);
                break;
            case JsonArray a:
                foreach (var n in a)
                {
                    CollectAssetPaths(n, into);
                }

                break;
        }
    }
}
