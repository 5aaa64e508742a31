using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Engine;

/// <summary>
/// Finds classes by name, for scene files and for screen lookups. The boot layer installs its own lookup
/// order through <see cref="Lookup"/>; otherwise a name is tried as given, then in every loaded assembly,
/// then as the short name of a component class.
/// </summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type?> ShortNames = new(StringComparer.Ordinal);
    private static int sAssemblyCount;

    /// <summary>The lookup installed by the game; it answers none for names it does not know.</summary>
    public static Func<string, Type?>? Lookup { get; set; }

    /// <summary>Resolves a class name, or none.</summary>
    public static Type? Resolve(string name)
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

        if (asms.Length != sAssemblyCount)
        {
            // New assemblies were loaded (hot code): short names may now resolve differently.
            ShortNames.Clear();
            sAssemblyCount = asms.Length;
        }

        return ShortNames.GetOrAdd(name, static n => FindComponentByShortName(n));
    }

    private static Type? FindComponentByShortName(string name)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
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
