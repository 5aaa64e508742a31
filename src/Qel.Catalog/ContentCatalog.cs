using System.Numerics;
using Qel.Engine;

namespace Qel.Catalog;

/// <summary>
/// The content catalog system as the game calls it: every member is that of the current engine's catalog
/// (<see cref="CatalogSystem.For"/> of <see cref="EngineHost.Current"/>). Catalogs map keys to locations of assets
/// held in bundles; assets, templates and scenes are loaded by key through operation handles, from the main
/// thread. No call throws once an engine exists: a refusal is a failed handle.
/// </summary>
public static class ContentCatalog
{
    /// <summary>Where the shipped catalogs are listed from, relative to <see cref="RuntimeLocation"/>.</summary>
    public const string DefaultCatalogPath = "Catalog/catalog.json";

    /// <summary>Time-out in whole seconds for each <c>http(s)://</c> transfer of a catalog, hash or bundle.</summary>
    public const int HttpTimeoutSeconds = 60;

    /// <summary>The current engine's catalog.</summary>
    public static CatalogSystem Current => CatalogSystem.For(EngineHost.Current);

    /// <inheritdoc cref="CatalogSystem.RuntimeLocation"/>
    public static string RuntimeLocation => Current.RuntimeLocation;

    /// <inheritdoc cref="CatalogSystem.CatalogPaths"/>
    public static IList<string> CatalogPaths => Current.CatalogPaths;

    /// <inheritdoc cref="CatalogSystem.LocationRewrite"/>
    public static Func<ResourceLocation, string>? LocationRewrite => Current.LocationRewrite;

    /// <inheritdoc cref="CatalogSystem.IsInitialized"/>
    public static bool IsInitialized => Current.IsInitialized;

    /// <inheritdoc cref="CatalogSystem.ResourceLocators"/>
    public static IEnumerable<IResourceLocator> ResourceLocators => Current.ResourceLocators;

    /// <inheritdoc cref="CatalogSystem.OpenBundleCount"/>
    public static int OpenBundleCount => Current.OpenBundleCount;

    /// <inheritdoc cref="CatalogSystem.InitializeAsync"/>
    public static OperationHandle<IReadOnlyList<IResourceLocator>> InitializeAsync(bool autoReleaseHandle = false) =>
        Current.InitializeAsync(autoReleaseHandle);

    /// <inheritdoc cref="CatalogSystem.CheckForCatalogUpdatesAsync"/>
    public static OperationHandle<List<string>> CheckForCatalogUpdatesAsync(bool autoReleaseHandle = true) =>
        Current.CheckForCatalogUpdatesAsync(autoReleaseHandle);

    /// <inheritdoc cref="CatalogSystem.UpdateCatalogsAsync"/>
    public static OperationHandle<List<IResourceLocator>> UpdateCatalogsAsync(IEnumerable<string>? catalogIds = null, bool autoReleaseHandle = true) =>
        Current.UpdateCatalogsAsync(catalogIds, autoReleaseHandle);

    /// <inheritdoc cref="CatalogSystem.LoadResourceLocationsAsync(object, Type?)"/>
    public static OperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, Type? type = null) =>
        Current.LoadResourceLocationsAsync(key, type);

    /// <inheritdoc cref="CatalogSystem.LoadResourceLocationsAsync(object, ResourceKind?)"/>
    public static OperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, ResourceKind? kind) =>
        Current.LoadResourceLocationsAsync(key, kind);

    /// <inheritdoc cref="CatalogSystem.LoadAssetAsync"/>
    public static OperationHandle<T> LoadAssetAsync<T>(object key)
        where T : class => Current.LoadAssetAsync<T>(key);

    /// <inheritdoc cref="CatalogSystem.InstantiateAsync(object, SceneObject?, bool, bool)"/>
    public static OperationHandle<SceneObject> InstantiateAsync(object key, SceneObject? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true) =>
        Current.InstantiateAsync(key, parent, instantiateInWorldSpace, trackHandle);

    /// <inheritdoc cref="CatalogSystem.InstantiateAsync(object, Vector3, bool)"/>
    public static OperationHandle<SceneObject> InstantiateAsync(object key, Vector3 worldPosition, bool trackHandle = true) =>
        Current.InstantiateAsync(key, worldPosition, trackHandle);

    /// <inheritdoc cref="CatalogSystem.LoadSceneAsync"/>
    public static OperationHandle<SceneInstance> LoadSceneAsync(object key, SceneLoadMode loadMode = SceneLoadMode.Single, bool activateOnLoad = true, int priority = 100, bool releaseOnUnload = true) =>
        Current.LoadSceneAsync(key, loadMode, activateOnLoad, priority, releaseOnUnload);

    /// <summary>Releases a handle (same as <see cref="OperationHandle.Release"/>).</summary>
    public static void Release(OperationHandle handle) => handle.Release();

    /// <inheritdoc cref="CatalogSystem.ReleaseInstance"/>
    public static bool ReleaseInstance(SceneObject instance) => Current.ReleaseInstance(instance);

    /// <inheritdoc cref="CatalogSystem.Update"/>
    public static void Update() => Current.Update();
}
