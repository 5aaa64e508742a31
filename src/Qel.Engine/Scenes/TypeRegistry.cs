using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Engine;

/// <summary>
/// Finds classes by name, for scene files and for screen lookups. An engine's registry asks the lookup it was made
/// with (<see cref="EngineOptions.TypeLookup"/>, the boot layer's order) first; otherwise a name is tried as given,
/// then in every loaded assembly, then as the short name of a component class.
/// </summary>
public sealed class TypeRegistry(Func<string, Type?>? lookup = null)
{
    // Short names answer from the process's assemblies: the answer is kept with the assembly count it was found at,
    // and found again once assemblies were loaded (hot code) or unloaded.
    private static readonly ConcurrentDictionary<string, (int Assemblies, Type? Type)> ShortNames = new(StringComparer.Ordinal);

    /// <summary>The registry without a lookup of the game's own, for files read outside an engine.</summary>
    public static TypeRegistry Default { get; } = new();

    /// <summary>The lookup this registry asks first; it answers none for names it does not know.</summary>
    public Func<string, Type?>? Lookup { get; } = lookup;

    /// <summary>Resolves a class name, or none.</summary>
    public Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var t = Lookup?.Invoke(name) ?? SafeGetType(name);
        if (t is not null)
        {
            return t;
        }

        var asms = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var a in asms)
        {
            t = SafeGetType(a, name);
            if (t is not null)
            {
                return t;
            }
        }

        if (ShortNames.TryGetValue(name, out var known) && known.Assemblies == asms.Length)
        {
            return known.Type;
        }

        t = FindComponentByShortName(name);
        ShortNames[name] = (asms.Length, t);
        return t;
    }

    // The public key tokens .NET's own assemblies are signed with (runtime, libraries, packages such as
    // System.CommandLine). No component derives from this engine's classes in them.
    private static readonly string[] PlatformKeyTokens = ["b03f5f7f11d50a3a", "b77a5c561934e089", "7cec85d7bea7798e", "cc7b13ffcd2ddd51", "31bf3856ad364e35", "adb9793829ddae60"];

    private static Type? FindComponentByShortName(string name)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Listing every type of the runtime's libraries (thousands in the core library alone, each loaded on the
            // way) took longer than reading the whole scene, for assemblies that cannot hold a component.
            if (IsPlatformAssembly(a))
            {
                continue;
            }

            Type[] types;
            try
            {
                types = a.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = [.. ex.Types.Where(x => x is not null).Cast<Type>()];
            }

            foreach (var t in types)
            {
                if (t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                {
                    return t;
                }
            }
        }

        return null;
    }

    private static bool IsPlatformAssembly(Assembly a) =>
        a.GetName().GetPublicKeyToken() is { Length: 8 } token && PlatformKeyTokens.Contains(Convert.ToHexStringLower(token));

    private static Type? SafeGetType(string name)
    {
        try
        {
            return Type.GetType(name, throwOnError: false);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    private static Type? SafeGetType(Assembly a, string name)
    {
        try
        {
            return a.GetType(name, throwOnError: false);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }
}
