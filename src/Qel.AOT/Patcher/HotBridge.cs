using System.Reflection;
using Qel.Engine;
using Qel.Runtime;

/// <summary>
/// Registry of the hot assembly and of the hooks through which the boot layer and hot code call each other.
/// Process-wide; everything runs on the main thread.
/// </summary>
public static class HotBridge
{
    private const string HotAssemblySimpleName = "HotUpdate";
    private static readonly Assembly BootAssembly = typeof(HotBridge).Assembly;

    /// <summary>The registered hot assembly, or null.</summary>
    public static Assembly? HotAssembly { get; private set; }

    /// <summary>When set as <see cref="TryAfterAotBoot"/> runs, called instead of <c>Game.AfterHotLoad</c>.</summary>
    public static Action? AfterAotBoot { get; set; }

    /// <summary>Called once the content catalog system has started, before the first game screen.</summary>
    public static Action? AfterCatalogReady { get; set; }

    /// <summary>A slot for hot code; the boot layer neither reads nor calls it.</summary>
    public static Action? WebAutoLogin { get; set; }

    /// <summary>
    /// File names of the ahead-of-time assemblies whose supplementary metadata the boot loads, in loading order:
    /// the boot assembly, the UI toolkit, the core extensions library, the engine core, the core library.
    /// </summary>
    public static IReadOnlyList<string> PatchedAotDllNames { get; } = Array.AsReadOnly(
    [
        "Qel.AOT.dll",
        "Qel.Ui.dll",
        // LINQ lives in System.Linq.dll on this runtime; System.Core.dll is only a facade of forwarders, and the
        // image must be the implementation the process loads for its identity to match.
        "System.Linq.dll",
        "Qel.Engine.dll",
        "System.Private.CoreLib.dll",
    ]);

    /// <summary>No hot assembly and no hooks, as at start.</summary>
    internal static void ResetStatics()
    {
        HotAssembly = null;
        AfterAotBoot = null;
        AfterCatalogReady = null;
        WebAutoLogin = null;
    }

    /// <summary>Registers <paramref name="asm"/> as the hot assembly, replacing any earlier one; null changes nothing.</summary>
    public static void RegisterHotAssembly(Assembly? asm)
    {
        if (asm is null)
        {
            return;
        }

        HotAssembly = asm;
        Log.Info("[HotBridge] HotAssembly=" + asm.FullName);
    }

    /// <summary>
    /// Finds a type by full name, hot code first: the registered assembly, then "Name, HotUpdate", then the
    /// boot layer and core library, then loaded assemblies named "HotUpdate", then every loaded assembly.
    /// Answers null when none defines it; never throws.
    /// </summary>
    public static Type? FindHotType(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        var registered = HotAssembly;
        if (registered is not null && InAssembly(registered, typeName) is { } t)
        {
            return t;
        }

        if (Global(typeName + ", " + HotAssemblySimpleName) is { } qualified)
        {
            return qualified;
        }

        if (Global(typeName) is { } bare)
        {
            return bare;
        }

        var loaded = RuntimeAssemblies.Loaded;
        foreach (var asm in loaded)
        {
            if ((asm == registered || string.Equals(SimpleName(asm), HotAssemblySimpleName, StringComparison.Ordinal))
                && InAssembly(asm, typeName) is { } hot)
            {
                return hot;
            }
        }

        foreach (var asm in loaded)
        {
            if (InAssembly(asm, typeName) is { } any)
            {
                return any;
            }
        }

        return null;
    }

    /// <summary>Loads the supplementary metadata image of one ahead-of-time assembly. Null on success, otherwise the error text.</summary>
    public static string? LoadAotMetadata(byte[]? dllBytes, string dllFileName)
    {
        if (dllBytes is null || dllBytes.Length == 0)
        {
            return "empty AOT meta: " + dllFileName;
        }

        try
        {
            var code = AotMetadata.LoadSupplementaryMetadata(dllBytes, MetadataLoadMode.Superset);
            Log.Info("[HotBridge] LoadMetadata " + dllFileName + " => " + code);
            return code is MetadataLoadResult.Ok or MetadataLoadResult.AlreadyLoaded
                ? null
                : dllFileName + ": " + code;
        }
        catch (Exception e)
        {
            var text = dllFileName + ": " + e;
            Log.Error("[HotBridge] LoadMetadata failed: " + text);
            return text;
        }
    }

    /// <summary>Runs the hot assembly's start-up hook once it is loaded. Null on success, otherwise the error text.</summary>
    public static string? TryAfterAotBoot()
    {
        try
        {
            var hook = AfterAotBoot;
            if (hook is not null)
            {
                hook();
                Log.Info("[HotBridge] AfterAotBoot delegate OK");
                return null;
            }

            var game = FindHotType("Game");
            if (game is null)
            {
                return "Game type not found in HotUpdate (Assembly.Load / hot code runtime?)";
            }

            var method = TypeLookup.FindPublicStaticMethod(game, "AfterHotLoad");
            if (method is null)
            {
                return "Game.AfterHotLoad not found";
            }

            TypeLookup.InvokeStatic(method);
            Log.Info("[HotBridge] Game.AfterHotLoad OK");
            return null;
        }
        catch (Exception e)
        {
            var text = (e.InnerException ?? e).ToString();
            Log.Error("[HotBridge] AfterHotLoad failed: " + text);
            return text;
        }
    }

    // Each lookup stands alone: an assembly whose types cannot load must not hide the type elsewhere.
    private static Type? InAssembly(Assembly asm, string typeName)
    {
        try
        {
            return TypeLookup.FindType(asm, typeName);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static Type? Global(string text)
    {
        try
        {
            return TypeLookup.GetType(text, BootAssembly);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static string? SimpleName(Assembly asm)
    {
        try
        {
            return asm.GetName().Name;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
