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
    public static SceneObject? InstantiateSync(string? address, SceneObject? parent)
    {
        if (!sInited || string.IsNullOrEmpty(address))
        {
            return null;
        }

        address = ResolveAddress(address);
        if (!HasLocation(address))
        {
            return null;
        }

        try
        {
            var go = ContentCatalog.InstantiateAsync(address, parent, instantiateInWorldSpace: false, trackHandle: true).WaitForCompletion();
            if (go is null)
            {
                Log.Warning("[HotCatalog] InstantiateSync null '" + address + "'");
            }

            return go;
        }
        catch (Exception ex)
        {
            Log.Warning("[HotCatalog] InstantiateSync failed '" + address + "': " + ex.Message);
            return null;
        }
    }

    /// <summary>Creates an object from the template at <paramref name="address"/> at a world position, unturned and at the root; none when nothing is there.</summary>
    public static SceneObject? InstantiateSync(string? address, Vector3 worldPos)
    {
        if (!sInited || string.IsNullOrEmpty(address))
        {
            return null;
        }

        address = ResolveAddress(address);
        if (!HasLocation(address))
        {
            return null;
        }

        try
        {
            var go = ContentCatalog.InstantiateAsync(address, worldPos, trackHandle: true).WaitForCompletion();
            if (go is null)
            {
                Log.Warning("[HotCatalog] InstantiateSync(world) null '" + address + "'");
            }

            return go;
        }
        catch (Exception ex)
        {
            Log.Warning("[HotCatalog] InstantiateSync(world) failed '" + address + "': " + ex.Message);
            return null;
        }
    }

    /// <summary>Loads the asset at <paramref name="address"/>; it stays loaded for later use. None when nothing is there or the load failed.</summary>
    public static T? LoadAssetSync<T>(string? address)
        where T : class
    {
        if (!sInited || string.IsNullOrEmpty(address))
        {
            return null;
        }

        address = ResolveAddress(address);
        if (!HasLocation(address))
        {
            return null;
        }

        try
        {
            var handle = ContentCatalog.LoadAssetAsync<T>(address);
            var asset = handle.WaitForCompletion();
            if (asset is null || asset is SceneObject { IsDestroyed: true } || asset is Component { IsDestroyed: true })
            {
                return null;
            }

            return handle.IsValid && handle.Status != OperationStatus.Succeeded ? null : asset;
        }
        catch (Exception ex)
        {
            Log.Warning("[HotCatalog] LoadAssetSync failed '" + address + "': " + ex.Message);
            return null;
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
