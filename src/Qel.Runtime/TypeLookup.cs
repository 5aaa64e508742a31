using System.Reflection;
using System.Runtime.Loader;

namespace Qel.Runtime;

/// <summary>Type and method lookups by name over the process's assemblies.</summary>
public static class TypeLookup
{
    private const BindingFlags PublicStatic = BindingFlags.Public | BindingFlags.Static;
    private static readonly Assembly CoreLibrary = typeof(object).Assembly;

    /// <summary>
    /// Global lookup by text: an assembly-qualified name ("Type, Assembly") is searched in that assembly,
    /// a bare name in <paramref name="bootAssembly"/> and then in the core library. Answers null when
    /// nothing matches or the text is not a type name.
    /// </summary>
    public static Type? GetType(string? typeName, Assembly bootAssembly)
    {
        ArgumentNullException.ThrowIfNull(bootAssembly);
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        RuntimeAssemblies.EnsureStarted();
        try
        {
            return Type.GetType(
                typeName,
                ResolveAssembly,
                (asm, name, ignoreCase) => asm is not null
                    ? asm.GetType(name, false, ignoreCase)
                    : bootAssembly.GetType(name, false, ignoreCase) ?? CoreLibrary.GetType(name, false, ignoreCase),
                throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            // Malformed names and unloadable assemblies mean "no such type" to a lookup.
            return null;
        }
    }

    /// <summary>The type of full name <paramref name="fullName"/> defined by <paramref name="asm"/>, or null when it defines none.</summary>
    public static Type? FindType(Assembly asm, string fullName)
    {
        ArgumentNullException.ThrowIfNull(asm);
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        try
        {
            return asm.GetType(fullName, throwOnError: false, ignoreCase: false);
        }
        catch (ArgumentException)
        {
            // A name with assembly qualification or broken syntax names no type of this assembly.
            return null;
        }
    }

    /// <summary>
    /// The public static method <paramref name="name"/> of <paramref name="type"/>: the overload without
    /// parameters when there is one, otherwise the only method of that name; null when there is none.
    /// </summary>
    /// <exception cref="AmbiguousMatchException">Several overloads, none without parameters.</exception>
    public static MethodInfo? FindPublicStaticMethod(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return type.GetMethod(name, PublicStatic, Type.EmptyTypes) ?? type.GetMethod(name, PublicStatic);
    }

    /// <summary>
    /// Invokes a static method with no target and no arguments. An error raised inside the method arrives
    /// as a <see cref="TargetInvocationException"/> whose inner error is the one raised.
    /// </summary>
    public static object? InvokeStatic(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.Invoke(null, null);
    }

    private static Assembly? ResolveAssembly(AssemblyName name)
    {
        if (name.Name is not null && RuntimeAssemblies.FindLoaded(name.Name) is { } loaded)
        {
            return loaded;
        }

        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(name);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
