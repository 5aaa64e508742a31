using System.Reflection;

/// <summary>Registry of the hot assembly and of the hooks between the boot layer and the hot code.</summary>
public static class HotBridge
{
    public static Assembly? HotAssembly { get; private set; }

    /// <summary>Finds a class by name, hot assembly first; none when no loaded assembly defines it.</summary>
    public static Type? FindHotType(string typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        var t = HotAssembly?.GetType(typeName, false) ?? Lookup(typeName + ", HotUpdate") ?? Lookup(typeName);
        if (t is not null)
        {
            return t;
        }

        var asms = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var a in asms)
        {
            if ((string.Equals(a.GetName().Name, "HotUpdate", StringComparison.Ordinal) || a == HotAssembly) && a.GetType(typeName, false) is { } hot)
            {
                return hot;
            }
        }

        foreach (var a in asms)
        {
            if (a.GetType(typeName, false) is { } any)
            {
                return any;
            }
        }

        return null;
    }

    private static Type? Lookup(string name)
    {
        try
        {
            return Type.GetType(name, false);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }
}
