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
