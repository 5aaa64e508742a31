using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Qel.Catalog;
using Qel.Engine;

/// <summary>Address resolution and the synchronous loads: each call blocks on the catalog until its work is done.</summary>
public static partial class HotCatalog
{
    /// <summary>Lowered address to the address as the catalog holds it; rebuilt after every successful start.</summary>
    private static Dictionary<string, string>? sAddressByLower;

    /// <summary>Creates an object from the template at <paramref name="address"/> under <paramref name="parent"/> (its local space); none when nothing is there.</summary>
    public static SceneObject? InstantiateSync(string? address, SceneObject? parent) =>
        Instantiate(address, "InstantiateSync", key => ContentCatalog.InstantiateAsync(key, parent, instantiateInWorldSpace: false, trackHandle: true));

    /// <summary>Creates an object from the template at <paramref name="address"/> at a world position, unturned and at the root; none when nothing is there.</summary>
    public static SceneObject? InstantiateSync(string? address, Vector3 worldPos) =>
        Instantiate(address, "InstantiateSync(world)", key => ContentCatalog.InstantiateAsync(key, worldPos, trackHandle: true));

    /// <summary>Waits for <paramref name="start"/> on the loadable form of <paramref name="address"/>; a null result or a failure is logged under <paramref name="what"/> and gives none.</summary>
    private static SceneObject? Instantiate(string? address, string what, Func<string, OperationHandle<SceneObject>> start)
    {
        if (LoadableAddress(address) is not { } key)
        {
            return null;
        }

        try
        {
            var go = start(key).WaitForCompletion();
            if (go is null)
            {
                Log.Warning("[HotCatalog] " + what + " null '" + key + "'");
            }

            return go;
        }
        catch (Exception ex)
        {
            Log.Warning("[HotCatalog] " + what + " failed '" + key + "': " + ex.Message);
            return null;
        }
    }

    /// <summary><paramref name="address"/> as the catalog holds it, once the catalog is up and has a location for it; none otherwise.</summary>
    private static string? LoadableAddress(string? address)
    {
        if (!sInited || string.IsNullOrEmpty(address))
        {
            return null;
        }

        address = ResolveAddress(address);
        return HasLocation(address) ? address : null;
    }

    /// <summary>Loads the asset at <paramref name="address"/>; it stays loaded for later use. None when nothing is there or the load failed.</summary>
    public static T? LoadAssetSync<T>(string? address)
        where T : class
    {
        if (LoadableAddress(address) is not { } key)
        {
            return null;
        }

        try
        {
            var handle = ContentCatalog.LoadAssetAsync<T>(key);
            var asset = handle.WaitForCompletion();
            if (asset is null || asset is SceneObject { IsDestroyed: true } || asset is Component { IsDestroyed: true })
            {
                return null;
            }

            return handle.IsValid && handle.Status != OperationStatus.Succeeded ? null : asset;
        }
        catch (Exception ex)
        {
            Log.Warning("[HotCatalog] LoadAssetSync failed '" + key + "': " + ex.Message);
            return null;
        }
    }

    /// <summary>Destroys an object at once and, when hot content made it, lets its template go too.</summary>
    internal static void DestroyInstance(SceneObject go)
    {
        go.DestroyNow();
        try
        {
            ContentCatalog.ReleaseInstance(go);
        }
        catch (Exception ex)
        {
            Log.Warning("[HotCatalog] releasing '" + go.Name + "' failed: " + ex.Message);
        }
    }

    /// <summary>True when the catalog has at least one location of any kind for <paramref name="address"/>.</summary>
    internal static bool HasLocation(string? address)
    {
        if (string.IsNullOrEmpty(address) || !sInited)
        {
            return false;
        }

        try
        {
            var handle = ContentCatalog.LoadResourceLocationsAsync(address, (Type?)null);
            var found = handle.WaitForCompletion() is { Count: > 0 };
            if (handle.IsValid)
            {
                handle.Release();
            }

            return found;
        }
        catch (Exception)
        {
            // A lookup that fails finds nothing.
            return false;
        }
    }

    /// <summary>
    /// The address to load: the address itself when the catalog has it, else its catalog spelling in another
    /// letter case, else without a numeric suffix, else without a "Tgt" suffix; unchanged when nothing fits.
    /// </summary>
    [return: NotNullIfNotNull(nameof(address))]
    internal static string? ResolveAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || !sInited || HasLocation(address))
        {
            return address;
        }

        EnsureAddressMap();
        var map = sAddressByLower!;
        if (map.TryGetValue(address.ToLowerInvariant(), out var mapped) && HasLocation(mapped))
        {
            if (!string.Equals(mapped, address, StringComparison.Ordinal))
            {
                Log.Warning("[HotCatalog] address case fix '" + address + "' → '" + mapped + "'");
            }

            return mapped;
        }

        var stripped = StripTrailingDigits(address);
        if (!string.Equals(stripped, address, StringComparison.Ordinal))
        {
            if (HasLocation(stripped))
            {
                return stripped;
            }

            if (map.TryGetValue(stripped.ToLowerInvariant(), out var mappedStripped) && HasLocation(mappedStripped))
            {
                return mappedStripped;
            }
        }

        // The suffix rule looks at the address as given, never at its digit-stripped form.
        if (!address.EndsWith("Tgt", StringComparison.Ordinal))
        {
            return address;
        }

        var baseName = address[..^3];
        if (HasLocation(baseName))
        {
            return baseName;
        }

        if (map.TryGetValue(baseName.ToLowerInvariant(), out var mappedBase))
        {
            return HasLocation(mappedBase) ? mappedBase : address;
        }

        return address;
    }

    /// <summary><paramref name="address"/> without its trailing decimal digits; unchanged when it has none or is nothing but digits.</summary>
    internal static string StripTrailingDigits(string address)
    {
        var i = address.Length - 1;
        while (i >= 0 && char.IsDigit(address[i]))
        {
            i--;
        }

        return i == address.Length - 1 || i < 0 ? address : address[..(i + 1)];
    }

    /// <summary>Builds the lowered address map from every text key of every catalog, once per start; the first key of a lowered form wins.</summary>
    private static void EnsureAddressMap()
    {
        if (sAddressByLower is not null)
        {
            return;
        }

        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        sAddressByLower = map;
        try
        {
            foreach (var locator in ContentCatalog.ResourceLocators)
            {
                if (locator?.Keys is not { } keys)
                {
                    continue;
                }

                foreach (var key in keys)
                {
                    if (key is string { Length: > 0 } text)
                    {
                        map.TryAdd(text.ToLowerInvariant(), text);
                    }
                }
            }
        }
        catch (Exception ex)
        {
            Log.Warning("[HotCatalog] EnsureAddressMap: " + ex.Message);
        }
    }
}
