using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Qel.Catalog;
using Qel.Patching;
using Qel.Runtime;

namespace Qel.Publish;

/// <summary>
/// Whether a patch boots the game, beyond its signature and digests: the hot assembly the patcher loads after the
/// cache update ("HotUpdate.dll.bytes" at the list's root, a .NET assembly with the start-up type HotBridge runs), and
/// the catalogs the patch brings, which must parse as the game parses them and name only bundles the patch or the
/// game holds. The hot assembly is read as metadata only; nothing of it is loaded or run.
/// </summary>
internal static class PatchBootCheck
{
    public const string StartupType = "Game";
    public const string StartupMethod = "AfterHotLoad";

    // The catalogs the game takes from a patch, by bare file name as its location hook finds them: the remote copy
    // the catalog update fetches, and the shipped catalog, which a patch may replace.
    private static readonly string[] CatalogNames = [ContentBuilder.RemoteCatalogName, Path.GetFileName(ContentCatalog.DefaultCatalogPath)];

    /// <summary>
    /// The indices of the entries <see cref="Run"/> reads (the hot assembly and the catalogs), so a verifier that
    /// streams the files can keep just these.
    /// </summary>
    public static IReadOnlyList<int> EntriesRead(IReadOnlyList<PatchListFormat.Entry> files)
    {
        var byName = ByFileName(files);
        var read = new SortedSet<int>();
        if (HotIndex(files) is { } hot)
        {
            read.Add(hot);
        }

        foreach (var name in CatalogNames)
        {
            if (byName.TryGetValue(name, out var i))
            {
                read.Add(i);
            }
        }

        return [.. read];
    }

    /// <summary>
    /// Why the patch of <paramref name="files"/> would not boot the game; empty when it would. Without a
    /// <paramref name="source"/> only what the list shows is checked (the hot assembly is listed).
    /// <paramref name="gameDir"/> is the game folder (the one holding "streaming-assets/"), so bundles the game
    /// ships count as held; null: only the patch's bundles count, and a bundle that must be local is reported as unknown.
    /// </summary>
    public static IReadOnlyList<string> Run(IReadOnlyList<PatchListFormat.Entry> files, PatchFileSource? source, string? gameDir)
    {
        var problems = new List<string>();
        var hot = HotIndex(files);
        if (hot is null)
        {
            problems.Add(NotListed(files, gameDir));
        }
        else if (files[hot.Value].Size > Array.MaxLength)
        {
            // The patcher reads it whole into memory, which no array of this size fits.
            problems.Add(NotAssembly($"{files[hot.Value].Size} bytes, more than the game can read at once", gameDir));
        }
        else if (source?.Read(files[hot.Value]) is { } image && AssemblyProblem(image, gameDir) is { } problem)
        {
            problems.Add(problem);
        }

        if (source is null)
        {
            return problems;
        }

        var byName = ByFileName(files);
        foreach (var name in CatalogNames)
        {
            if (byName.TryGetValue(name, out var i) && source.Read(files[i]) is { } json)
            {
                problems.AddRange(CatalogProblems(files[i].RelPath, json, byName, gameDir));
            }
        }

        return problems;
    }

    private static int? HotIndex(IReadOnlyList<PatchListFormat.Entry> files)
    {
        // The patcher looks for this very path, as listed; nothing else stands in for it.
        for (var i = 0; i < files.Count; i++)
        {
            if (string.Equals(files[i].RelPath, PatchFiles.HotDllFileName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return null;
    }

    private static string HotSource(string? gameDir) =>
        gameDir is null ? "<game output>/" + GameFolder.StreamingAssetsName + "/" + PatchFiles.HotDllStreamingRel : Path.Combine(gameDir, GameFolder.StreamingAssetsName, PatchFiles.HotDllStreamingRel);

    private static string Fix(string? gameDir) => $"; the game build writes the hot assembly to {HotSource(gameDir)} (copy it into the patch folder)";

    private static string NotAssembly(string reason, string? gameDir) => $"{PatchFiles.HotDllFileName} is not an assembly ({reason}): the game cannot load it{Fix(gameDir)}";

    private static string NotListed(IReadOnlyList<PatchListFormat.Entry> files, string? gameDir)
    {
        var text = $"{PatchFiles.HotDllFileName} is not listed: a patch must carry the hot assembly at its root; the game build writes it to {HotSource(gameDir)} (copy it into the patch folder)";
        foreach (var e in files)
        {
            if (string.Equals(PatchNames.FileName(e.RelPath), PatchFiles.HotDllFileName, StringComparison.OrdinalIgnoreCase))
            {
                return text + $"; the list has {PatchNames.Show(e.RelPath)}, but the game looks only for {PatchFiles.HotDllFileName} at the root";
            }
        }

        return text;
    }

    private static string? AssemblyProblem(byte[] image, string? gameDir)
    {
        // The game's own loader check first, so a file it would refuse is refused here for the same reason.
        if (AssemblyImage.TryRead(image, out var identity, out var reason) != MetadataLoadResult.Ok || identity is null)
        {
            return NotAssembly(reason, gameDir);
        }

        string? why;
        try
        {
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            why = StartupProblem(pe.GetMetadataReader(), identity.Name);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            // Tables the manifest read did not reach can still be damaged.
            return NotAssembly($"{e.GetType().Name}: {e.Message}", gameDir);
        }

        return why is null ? null : $"{PatchFiles.HotDllFileName} has no type {StartupType} with public static {StartupMethod}() ({why}), which the game runs to start the hot code{Fix(gameDir)}";
    }

    /// <summary>
    /// What HotBridge would miss: a type named Game outside any namespace, not nested and not generic, with a public
    /// static, non-generic <c>AfterHotLoad</c> that takes no parameters. Null when it is there.
    /// </summary>
    private static string? StartupProblem(MetadataReader md, string assemblyName)
    {
        string? elsewhere = null;
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            if (!md.StringComparer.Equals(type.Name, StartupType))
            {
                continue;
            }

            var ns = md.GetString(type.Namespace);
            if (ns.Length > 0 || !type.GetDeclaringType().IsNil || type.GetGenericParameters().Count > 0)
            {
                elsewhere ??= ns.Length > 0 ? ns + "." + StartupType : null;
                continue;
            }

            return MethodProblem(md, type);
        }

        return elsewhere is null
            ? $"the assembly '{assemblyName}' has no type {StartupType} outside a namespace"
            : $"the assembly '{assemblyName}' has {elsewhere}, but the game looks for {StartupType} outside any namespace";
    }

    private static string? MethodProblem(MetadataReader md, TypeDefinition type)
    {
        string? first = null;
        foreach (var handle in type.GetMethods())
        {
            var method = md.GetMethodDefinition(handle);
            if (!md.StringComparer.Equals(method.Name, StartupMethod))
            {
                continue;
            }

            var missing = new List<string>(2);
            if ((method.Attributes & MethodAttributes.MemberAccessMask) != MethodAttributes.Public)
            {
                missing.Add("public");
            }

            if ((method.Attributes & MethodAttributes.Static) == 0)
            {
                missing.Add("static");
            }

            var parameters = ParameterCount(md, method);
            var why = missing.Count > 0 ? $"{StartupType}.{StartupMethod} is not {string.Join(' ', missing)}"
                : method.GetGenericParameters().Count > 0 ? $"{StartupType}.{StartupMethod} is generic"
                : parameters > 0 ? $"{StartupType}.{StartupMethod} takes {parameters} {(parameters == 1 ? "parameter" : "parameters")}"
                : null;
            if (why is null)
            {
                return null;
            }

            first ??= why;
        }

        return first ?? $"{StartupType} has no method {StartupMethod}";
    }

    private static int ParameterCount(MetadataReader md, MethodDefinition method)
    {
        var blob = md.GetBlobReader(method.Signature);
        if (blob.ReadSignatureHeader().IsGeneric)
        {
            blob.ReadCompressedInteger();
        }

        return blob.ReadCompressedInteger();
    }

    /// <summary>Listed files by bare file name, letter case ignored, the first of a name winning: as the game's location hook finds them.</summary>
    private static Dictionary<string, int> ByFileName(IReadOnlyList<PatchListFormat.Entry> files)
    {
        var byName = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < files.Count; i++)
        {
            var name = PatchNames.FileName(files[i].RelPath);
            if (name.Length > 0)
            {
                byName.TryAdd(name, i);
            }
        }

        return byName;
    }

    private static IEnumerable<string> CatalogProblems(string relPath, byte[] json, Dictionary<string, int> byName, string? gameDir)
    {
        CatalogDocument doc;
        try
        {
            doc = CatalogDocument.Parse(json, relPath);
        }
        catch (ContentException e)
        {
            return [e.Message];
        }

        var problems = new List<string>();
        foreach (var b in doc.Bundles)
        {
            var id = b.InternalId;
            var file = PatchNames.FileName(id);
            var names = $"the catalog {PatchNames.Show(relPath)} names bundle {PatchNames.Show(b.Name)}";

            // The location hook takes a bundle from the patch by its bare file name before anything else.
            if (file.Length > 0 && byName.ContainsKey(file))
            {
                continue;
            }

            if (id.StartsWith(RemoteLocations.HostPlaceholder, StringComparison.OrdinalIgnoreCase))
            {
                problems.Add($"{names}, which neither the patch nor the game holds: a remote bundle comes from the patch alone (the content verb writes it to its patch/ folder as {PatchNames.Show(id[RemoteLocations.HostPlaceholder.Length..])})");
            }
            else if (id.Contains("://", StringComparison.Ordinal) || Path.IsPathRooted(id))
            {
                problems.Add($"{names} at {PatchNames.Show(id)}, which neither the patch nor the game holds: a bundle is found in the patch by its file name or under the game's {GameFolder.StreamingAssetsName}/");
            }
            else if (gameDir is null)
            {
                problems.Add($"{names} ({PatchNames.Show(id)}), which the patch does not hold; whether the game holds it is unknown: pass --game with the game folder to look in its {GameFolder.StreamingAssetsName}/, or put {PatchNames.Show(file)} in the patch");
            }
            else if (!SafePaths.TryJoin(Path.Combine(gameDir, GameFolder.StreamingAssetsName), id, out var local, out _) || !File.Exists(local))
            {
                problems.Add($"{names}, which neither the patch nor the game holds (no {PatchNames.Show(file)} in the list, no {Path.Combine(gameDir, GameFolder.StreamingAssetsName, id)})");
            }
        }

        return problems;
    }
}
