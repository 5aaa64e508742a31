using System.Numerics;
using Qel.Engine;

/// <summary>
/// Assets and objects by key: hot content first once the catalog has started, then the built-in resources,
/// which repeat the numeric-suffix and "Tgt" corrections but not the letter-case fix.
/// </summary>
public static partial class UtilAOT
{
    /// <summary>The sound "Snd/" + <paramref name="_snd"/>, or none.</summary>
    public static AudioClip? LoadSnd(string? _snd) => string.IsNullOrEmpty(_snd) ? null : LoadAsset<AudioClip>("Snd/" + _snd);

    /// <summary>The text asset at <paramref name="key"/>, or none.</summary>
    public static TextAsset? LoadTextAsset(string? key) => string.IsNullOrEmpty(key) ? null : LoadAsset<TextAsset>(key);

    /// <summary>The texture at <paramref name="key"/>, or none.</summary>
    public static Texture? LoadTexture(string? key) => string.IsNullOrEmpty(key) ? null : LoadAsset<Texture>(key);

    /// <summary>
    /// The object template for <paramref name="key"/>: from hot content (with its address corrections), else the
    /// built-in one at the key, at the key without trailing digits, or at the key without a "Tgt" suffix.
    /// </summary>
    public static ObjectTemplate? LoadPrefabAsset(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        if (HotCatalog.IsInited && HotCatalog.LoadAssetSync<ObjectTemplate>(key) is { } hot)
        {
            return hot;
        }

        var resources = EngineHost.Current.Resources;
        if (resources.Load<ObjectTemplate>(key) is { } exact)
        {
            return exact;
        }

        var stripped = HotCatalog.StripTrailingDigits(key);
        if (!ReferenceEquals(stripped, key) && resources.Load<ObjectTemplate>(stripped) is { } withoutDigits)
        {
            return withoutDigits;
        }

        // Looks at the key as given: "NameTgt2" never falls back to "Name".
        if (key.Length > 3 && key.EndsWith("Tgt", StringComparison.Ordinal))
        {
            return resources.Load<ObjectTemplate>(key[..^3]);
        }

        return null;
    }

    /// <summary>True when a template can be found for <paramref name="key"/>.</summary>
    public static bool HasPrefab(string? key) => LoadPrefabAsset(key) is not null;

    /// <summary>Creates the template for <paramref name="key"/> under <paramref name="parent"/>, at its local origin, unturned, at scale one.</summary>
    public static SceneObject? InstantiatePrefab(string? key, SceneObject? parent)
    {
        SceneObject? go = null;
        if (HotCatalog.IsInited)
        {
            go = HotCatalog.InstantiateSync(key, parent);
        }

        if (go is null)
        {
            var template = LoadPrefabAsset(key);
            if (template is null)
            {
                Log.Error("Failed prefab asset: " + key);
                return null;
            }

            go = template.Instantiate(EngineHost.Current, null);
        }

        if (parent is not null)
        {
            SetParent(go, parent);
        }

        return go;
    }

    /// <summary>Creates the template for <paramref name="key"/> at the root, at <paramref name="worldPos"/>, unturned.</summary>
    public static SceneObject? InstantiatePrefab(string? key, Vector3 worldPos)
    {
        if (HotCatalog.IsInited && HotCatalog.InstantiateSync(key, worldPos) is { } hot)
        {
            return hot;
        }

        var template = LoadPrefabAsset(key);
        if (template is null)
        {
            Log.Error("Failed prefab asset: " + key);
            return null;
        }

        return template.Instantiate(EngineHost.Current, worldPos, Quaternion.Identity);
    }

    /// <summary>Moves <paramref name="_child"/> under <paramref name="_parent"/> (the root for none) at its local origin, unturned, at scale one.</summary>
    public static void SetParent(SceneObject? _child, SceneObject? _parent)
    {
        if (_child is null)
        {
            return;
        }

        _child.SetParent(_parent);
        _child.LocalPosition = Vector3.Zero;
        _child.LocalRotation = Quaternion.Identity;
        _child.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Creates the template <paramref name="_prefabName"/> under <paramref name="_parent"/> and gives its component
    /// <typeparamref name="T"/>, on the new object or the first beneath it (inactive ones too). Without one the
    /// object is destroyed and none is returned.
    /// </summary>
    public static T? InstantObj<T>(string? _prefabName, SceneObject? _parent)
        where T : Component
    {
        string prefix;
        SceneObject? go = null;
        if (HotCatalog.IsInited)
        {
            go = HotCatalog.InstantiateSync(_prefabName, _parent);
        }

        if (go is not null)
        {
            SetParent(go, _parent);
            prefix = "Failed Catalog component ";
        }
        else
        {
            go = InstantiatePrefab(_prefabName, _parent);
            if (go is null)
            {
                return null;
            }

            go.LocalPosition = Vector3.Zero;
            go.LocalRotation = Quaternion.Identity;
            go.LocalScale = Vector3.One;
            prefix = "Failed component ";
        }

        if (go.GetComponentInTree<T>() is { } found)
        {
            return found;
        }

        Log.Error(prefix + typeof(T).Name + " on: " + _prefabName);
        HotCatalog.DestroyInstance(go);
        return null;
    }

    /// <summary>An asset of kind <typeparamref name="T"/> at <paramref name="path"/>: hot content first, then the built-in resource.</summary>
    private static T? LoadAsset<T>(string path)
        where T : class
    {
        if (HotCatalog.IsInited && HotCatalog.LoadAssetSync<T>(path) is { } hot)
        {
            return hot;
        }

        return EngineHost.Current.Resources.Load<T>(path);
    }
}
