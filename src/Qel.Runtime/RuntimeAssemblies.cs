using System.Reflection;
using System.Runtime.Loader;

namespace Qel.Runtime;

/// <summary>
/// Loads assemblies from bytes and keeps the process's assemblies in load order.
/// Assemblies of collectible contexts are left out of the list so that those contexts can unload.
/// </summary>
public static class RuntimeAssemblies
{
    private static readonly Lock Gate = new();
    private static readonly List<Assembly> Ordered = [];
    private static readonly HashSet<Assembly> Known = [];
    private static readonly List<Assembly> FromBytes = [];
    private static Assembly[]? sSnapshot;

    static RuntimeAssemblies()
    {
        // Subscribe before taking the snapshot so that nothing loaded in between is missed; Known drops doubles.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Track(e.LoadedAssembly);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Track(asm);
        }

        AssemblyLoadContext.Default.Resolving += OnResolving;
    }

    /// <summary>The loaded assemblies of non-collectible contexts, in load order. The array is shared: do not change it.</summary>
    public static IReadOnlyList<Assembly> Loaded
    {
        get
        {
            var snap = sSnapshot;
            if (snap is not null)
            {
                return snap;
            }

            lock (Gate)
            {
                return sSnapshot ??= [.. Ordered];
            }
        }
    }

    /// <summary>Whether <paramref name="asm"/> was loaded from bytes by <see cref="Load(byte[])"/>.</summary>
    public static bool IsLoadedFromBytes(Assembly asm)
    {
        lock (Gate)
        {
            return FromBytes.Contains(asm);
        }
    }

    /// <summary>
    /// Loads an assembly image into the default context, where the global type lookup and the references
    /// of other code find it by name. Loading the same build again answers the assembly already loaded.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not a managed assembly.</exception>
    /// <exception cref="FileLoadException">Another build of an assembly of that name is already loaded.</exception>
    public static Assembly Load(byte[] bytes) => Load(bytes, AssemblyLoadContext.Default);

    /// <summary>Loads an assembly image into <paramref name="context"/> (a collectible one for tools and measurements).</summary>
    public static Assembly Load(byte[] bytes, AssemblyLoadContext context)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(context);
        var code = AssemblyImage.TryRead(bytes, out var identity, out var reason);
        if (code != MetadataLoadResult.Ok || identity is null)
        {
            throw new BadImageFormatException($"Cannot load an assembly from {bytes.Length} bytes: {reason} ({code}).");
        }

        foreach (var existing in context.Assemblies)
        {
            if (!AssemblyImage.SameName(AssemblyImage.SimpleName(existing), identity.Name))
            {
                continue;
            }

            if (existing.ManifestModule.ModuleVersionId == identity.Mvid)
            {
                return existing;
            }

            // A context keeps the first assembly of a name for good; code that is running cannot be swapped.
            throw new FileLoadException(
                $"Cannot load assembly '{identity.Name}' (module {identity.Mvid}): another build of it (module {existing.ManifestModule.ModuleVersionId}) is already loaded in context '{context.Name}'.",
                identity.Name);
        }

        using var stream = new MemoryStream(bytes, writable: false);
        var asm = context.LoadFromStream(stream);
        if (!context.IsCollectible)
        {
            lock (Gate)
            {
                FromBytes.Add(asm);
            }
        }

        Track(asm);
        return asm;
    }

    /// <summary>First loaded (non-collectible) assembly whose simple name is <paramref name="simpleName"/>, ignoring case as binding does.</summary>
    public static Assembly? FindLoaded(string simpleName)
    {
        foreach (var asm in Loaded)
        {
            if (AssemblyImage.SameName(AssemblyImage.SimpleName(asm), simpleName))
            {
                return asm;
            }
        }

        return null;
    }

    /// <summary>Makes sure the load-order tracking and the resolving handler are in place.</summary>
    internal static void EnsureStarted()
    {
        // Touching a static member runs the static constructor once.
        _ = Gate;
    }

    private static void Track(Assembly asm)
    {
        if (asm.IsCollectible)
        {
            return;
        }

        lock (Gate)
        {
            if (Known.Add(asm))
            {
                Ordered.Add(asm);
                sSnapshot = null;
            }
        }
    }

    // Assemblies loaded from bytes have no file the default binder could probe, so it cannot find them by
    // name on its own; answer with the one already loaded (type lookups by "Type, Assembly" and references of
    // other hot code land here).
    private static Assembly? OnResolving(AssemblyLoadContext context, AssemblyName name)
    {
        if (name.Name is null)
        {
            return null;
        }

        lock (Gate)
        {
            foreach (var asm in FromBytes)
            {
                if (AssemblyImage.SameName(AssemblyImage.SimpleName(asm), name.Name))
                {
                    return asm;
                }
            }
        }

        return null;
    }
}
