using System.Reflection;
using System.Runtime.Loader;

namespace Qel.Runtime;

/// <summary>A supplementary metadata image that was accepted.</summary>
public sealed record LoadedMetadata(string AssemblyName, Version Version, Guid Mvid, MetadataLoadMode Mode);

/// <summary>
/// Supplementary metadata for ahead-of-time assemblies: the boot hands over an image per assembly before it
/// loads hot code that runs against them. This runtime compiles hot code just in time against the loaded
/// assembly itself, so an image only has to be a sound manifest of an assembly the process has; it is
/// checked, matched to that assembly and recorded, and the bytes are not kept.
/// </summary>
public static class AotMetadata
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, LoadedMetadata> ByName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<LoadedMetadata> Order = [];

    /// <summary>The accepted images, in the order they were loaded.</summary>
    public static IReadOnlyList<LoadedMetadata> Loaded
    {
        get
        {
            lock (Gate)
            {
                return [.. Order];
            }
        }
    }

    /// <summary>Whether metadata for the assembly of simple name <paramref name="assemblyName"/> was accepted.</summary>
    public static bool IsLoaded(string assemblyName)
    {
        lock (Gate)
        {
            return ByName.ContainsKey(assemblyName);
        }
    }

    /// <summary>
    /// Checks <paramref name="image"/> and records it as the metadata of the ahead-of-time assembly it names.
    /// Never throws; every fault of the bytes is answered as a code.
    /// </summary>
    public static MetadataLoadResult LoadSupplementaryMetadata(byte[]? image, MetadataLoadMode mode)
    {
        if (mode is not (MetadataLoadMode.Consistent or MetadataLoadMode.Superset))
        {
            return MetadataLoadResult.InvalidMode;
        }

        var code = AssemblyImage.TryRead(image, out var identity, out _);
        if (code != MetadataLoadResult.Ok || identity is null)
        {
            return code;
        }

        lock (Gate)
        {
            if (ByName.ContainsKey(identity.Name))
            {
                return MetadataLoadResult.AlreadyLoaded;
            }
        }

        var aot = FindAotAssembly(identity.Name);
        if (aot is null)
        {
            return MetadataLoadResult.AotAssemblyNotFound;
        }

        if (!Matches(aot, identity, mode))
        {
            return MetadataLoadResult.IdentityMismatch;
        }

        lock (Gate)
        {
            var record = new LoadedMetadata(identity.Name, identity.Version, identity.Mvid, mode);
            if (!ByName.TryAdd(identity.Name, record))
            {
                return MetadataLoadResult.AlreadyLoaded;
            }

            Order.Add(record);
        }

        return MetadataLoadResult.Ok;
    }

    // The ahead-of-time assemblies are the ones the application was built with: loaded already, or bound on
    // first use from the application's own set. Code loaded from bytes is hot code, not ahead-of-time code.
    private static Assembly? FindAotAssembly(string name)
    {
        RuntimeAssemblies.EnsureStarted();
        foreach (var asm in AssemblyLoadContext.Default.Assemblies)
        {
            if (AssemblyImage.SameName(AssemblyImage.SimpleName(asm), name))
            {
                return RuntimeAssemblies.IsLoadedFromBytes(asm) ? null : asm;
            }
        }

        try
        {
            var asm = AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
            return RuntimeAssemblies.IsLoadedFromBytes(asm) ? null : asm;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
    }

    private static bool Matches(Assembly aot, ImageIdentity image, MetadataLoadMode mode)
    {
        var name = aot.GetName();
        var token = name.GetPublicKeyToken() ?? [];
        if (!string.Equals(name.CultureName ?? "", image.Culture, StringComparison.OrdinalIgnoreCase)
            || !token.AsSpan().SequenceEqual(image.PublicKeyToken))
        {
            return false;
        }

        return mode == MetadataLoadMode.Superset
            || (name.Version == image.Version && aot.ManifestModule.ModuleVersionId == image.Mvid);
    }
}
