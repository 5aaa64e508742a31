using System.Numerics;
using Qel.Engine;

namespace Qel.Catalog;

/// <summary>
/// The content catalog system: catalogs map keys to locations of assets held in bundles; assets, templates and
/// scenes are loaded by key through operation handles. One per process, used from the main thread; file
/// reads and parsing run on worker threads and their outcomes are delivered on the main thread.
/// </summary>
public static class ContentCatalog
{
    /// <summary>Where the shipped catalogs are listed from, relative to <see cref="RuntimeLocation"/>.</summary>
    public const string DefaultCatalogPath = "Catalog/catalog.json";

    /// <summary>
    /// Base location of the shipped content (a <c>file://</c> URL ending in "/"); internal ids without a scheme
    /// are relative to it. Defaults to the streaming-assets folder.
    /// </summary>
    public static string RuntimeLocation { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    /// <summary>The catalogs read by <see cref="InitializeAsync"/>, relative to <see cref="RuntimeLocation"/> or absolute.</summary>
    public static IList<string> CatalogPaths => throw new NotImplementedException();

    /// <summary>Time-out in whole seconds for each <c>http(s)://</c> transfer of a catalog, hash or bundle.</summary>
    public static int HttpTimeoutSeconds { get; set; } = 60;

    /// <summary>
    /// Turns a location into the id it is actually loaded from; applied to every location (catalogs, hashes,
    /// bundles, assets) before it is loaded. None: the location's own internal id.
    /// </summary>
    public static Func<ResourceLocation, string>? InternalIdTransform { get; set; }

    /// <summary>True once <see cref="InitializeAsync"/> has succeeded.</summary>
    public static bool IsInitialized => throw new NotImplementedException();

    /// <summary>The loaded catalogs, in load order.</summary>
    public static IEnumerable<IResourceLocator> ResourceLocators => throw new NotImplementedException();

    /// <summary>Reads the shipped catalogs; a second call after success is done at once with the same locators.</summary>
    public static OperationHandle<IReadOnlyList<IResourceLocator>> InitializeAsync(bool autoReleaseHandle = true) => throw new NotImplementedException();

    /// <summary>Ids of the loaded catalogs whose remote copy differs from the loaded one; empty when none has a remote copy.</summary>
    public static OperationHandle<List<string>> CheckForCatalogUpdatesAsync(bool autoReleaseHandle = true) => throw new NotImplementedException();

    /// <summary>Replaces the named catalogs (all that have updates when none are named) with their remote copies.</summary>
    public static OperationHandle<List<IResourceLocator>> UpdateCatalogsAsync(IEnumerable<string>? catalogIds = null, bool autoReleaseHandle = true) => throw new NotImplementedException();

    /// <summary>The locations of <paramref name="key"/> holding assets of <paramref name="type"/> (any kind for none or <see cref="object"/>).</summary>
    public static OperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, Type? type = null) => throw new NotImplementedException();

    /// <summary>The locations of <paramref name="key"/> of one kind (any kind for none).</summary>
    public static OperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, ResourceKind? kind) => throw new NotImplementedException();

    /// <summary>Loads the asset at <paramref name="key"/>; a second load of a loaded key shares it until both are released.</summary>
    public static OperationHandle<T> LoadAssetAsync<T>(object key)
        where T : class => throw new NotImplementedException();

    /// <summary>
    /// Creates an object from the template at <paramref name="key"/> under <paramref name="parent"/>: placed in
    /// the parent's local space, or keeping its template position as a world position when
    /// <paramref name="instantiateInWorldSpace"/>. A tracked instance is released with <see cref="ReleaseInstance"/>.
    /// </summary>
    public static OperationHandle<SceneObject> InstantiateAsync(object key, SceneObject? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true) => throw new NotImplementedException();

    /// <summary>Creates an object from the template at <paramref name="key"/> at a world position, at the root.</summary>
    public static OperationHandle<SceneObject> InstantiateAsync(object key, Vector3 worldPosition, bool trackHandle = true) => throw new NotImplementedException();

    /// <summary>
    /// Loads the scene at <paramref name="key"/>. Single mode replaces every open scene; without
    /// <paramref name="activateOnLoad"/> the objects are created by <see cref="SceneInstance.Activate"/>.
    /// Among loads that complete in the same frame, higher <paramref name="priority"/> goes first. With
    /// <paramref name="releaseOnUnload"/> the scene's content is released once another scene replaces it.
    /// </summary>
    public static OperationHandle<SceneInstance> LoadSceneAsync(object key, SceneLoadMode loadMode = SceneLoadMode.Single, bool activateOnLoad = true, int priority = 100, bool releaseOnUnload = true) => throw new NotImplementedException();

    /// <summary>Releases a handle (same as <see cref="OperationHandle.Release"/>).</summary>
    public static void Release(OperationHandle handle) => handle.Release();

    /// <summary>Destroys an object made by a tracked instantiate and releases its template; false for other objects.</summary>
    public static bool ReleaseInstance(SceneObject instance) => throw new NotImplementedException();

    /// <summary>Advances every operation in flight; the game calls it once per frame. Polling a handle does the same for that handle.</summary>
    public static void Update() => throw new NotImplementedException();

    /// <summary>Forgets catalogs, closes bundles and drops every operation (tests, and a fresh start of the content).</summary>
    public static void Reset() => throw new NotImplementedException();
}
