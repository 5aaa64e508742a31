using System.Numerics;
using Qel.Engine;

namespace Qel.Catalog;

/// <summary>
/// The content catalog system: catalogs map keys to locations of assets held in bundles; assets, templates and
/// scenes are loaded by key through operation handles. One per process, used from the main thread; file
/// reads and parsing run on worker threads and their outcomes are delivered on the main thread when a handle
/// is polled, waited on, or <see cref="Update"/> runs. No call throws: a refusal is a failed handle.
/// </summary>
public static class ContentCatalog
{
    /// <summary>Where the shipped catalogs are listed from, relative to <see cref="RuntimeLocation"/>.</summary>
    public const string DefaultCatalogPath = "Catalog/catalog.json";

    /// <summary>Time-out in whole seconds for each <c>http(s)://</c> transfer of a catalog, hash or bundle.</summary>
    public const int HttpTimeoutSeconds = 60;

    private static readonly HashSet<Operation> sInFlight = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Operation> sStepping = [];
    private static readonly Dictionary<string, BundleOp> sBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<(ResourceLocation, Type), Operation> sAssets = [];
    private static readonly Dictionary<SceneObject, InstantiateOp> sInstances = new(ReferenceEqualityComparer.Instance);
    private static readonly List<string> sCatalogPaths = [DefaultCatalogPath];
    private static Locator[] sLocators = [];
    private static string? sRuntimeLocation;

    /// <summary>
    /// Base location of the shipped content (a <c>file://</c> URL); internal ids without a scheme are relative
    /// to it. Defaults to the streaming-assets folder.
    /// </summary>
    public static string RuntimeLocation
    {
        get => sRuntimeLocation ?? AppPaths.StreamingAssetsLocation;
        set => sRuntimeLocation = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The catalogs read by <see cref="InitializeAsync"/>, relative to <see cref="RuntimeLocation"/> or absolute.</summary>
    public static IList<string> CatalogPaths => sCatalogPaths;

    /// <summary>
    /// Turns a location into the id it is actually loaded from; applied on the main thread to every location
    /// that is requested (catalogs, hashes, bundles, assets) before it is loaded. None, or a null or empty
    /// answer: the location's own internal id. Assets that a scene or template refers to are read from the
    /// bundles it depends on, by their entry paths.
    /// </summary>
    public static Func<ResourceLocation, string>? LocationRewrite { get; set; }

    /// <summary>True once <see cref="InitializeAsync"/> has succeeded.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The loaded catalogs, in load order.</summary>
    public static IEnumerable<IResourceLocator> ResourceLocators => sLocators;

    /// <summary>Bundles open or opening (tests and diagnostics).</summary>
    public static int OpenBundleCount => sBundles.Count;

    internal static IReadOnlyList<Locator> LocatorList => sLocators;

    /// <summary>The bundles that are open (benchmarks reach their made-asset caches through this).</summary>
    internal static IEnumerable<BundleFile> OpenBundles => sBundles.Values.Where(b => b.Result is not null).Select(b => b.Result!);

    /// <summary>Reads the shipped catalogs; after a success, a later call is done at once with the same locators.</summary>
    public static OperationHandle<IReadOnlyList<IResourceLocator>> InitializeAsync(bool autoReleaseHandle = false)
    {
        if (IsInitialized)
        {
            return new(CompletedOperation<IReadOnlyList<IResourceLocator>>.Success(sLocators, "catalog initialisation"), autoReleaseHandle);
        }

        return Guard(() => new InitOp([.. sCatalogPaths], RuntimeLocation), "catalog initialisation", autoReleaseHandle);
    }

    /// <summary>Ids of the loaded catalogs whose remote copy differs from the loaded one; empty when none has a remote copy.</summary>
    public static OperationHandle<List<string>> CheckForCatalogUpdatesAsync(bool autoReleaseHandle = true)
    {
        if (!IsInitialized)
        {
            return Refuse<List<string>>("catalog update check: the catalog is not initialised", autoReleaseHandle);
        }

        return Guard(() => new CheckOp(sLocators), "catalog update check", autoReleaseHandle);
    }

    /// <summary>Replaces the named catalogs (all that have updates when none are named) with their remote copies, all or none.</summary>
    public static OperationHandle<List<IResourceLocator>> UpdateCatalogsAsync(IEnumerable<string>? catalogIds = null, bool autoReleaseHandle = true)
    {
        if (!IsInitialized)
        {
            return Refuse<List<IResourceLocator>>("catalog update: the catalog is not initialised", autoReleaseHandle);
        }

        return Guard(() => new UpdateOp(catalogIds, RuntimeLocation), "catalog update", autoReleaseHandle);
    }

    /// <summary>The locations of <paramref name="key"/> holding assets of <paramref name="type"/> (any kind for none or <see cref="object"/>).</summary>
    public static OperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, Type? type = null)
    {
        ResourceKind? kind;
        try
        {
            kind = ResourceKinds.ForType(type);
        }
        catch (ArgumentException ex)
        {
            return Refuse<IList<ResourceLocation>>(ex.Message, false);
        }

        return LoadResourceLocationsAsync(key, kind);
    }

    /// <summary>The locations of <paramref name="key"/> of one kind (any kind for none); an empty list when there are none.</summary>
    public static OperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, ResourceKind? kind) =>
        new(CompletedOperation<IList<ResourceLocation>>.Success(Locate(key, kind), $"locations of '{key}'"));

    /// <summary>Loads the asset at <paramref name="key"/>; a second load of a loaded key shares it until both are released.</summary>
    public static OperationHandle<T> LoadAssetAsync<T>(object key)
        where T : class
    {
        var op = AssetFor<T>(key, out var refusal);
        return op is null ? Refuse<T>(refusal!, false) : new(op);
    }

    /// <summary>
    /// Creates an object from the template at <paramref name="key"/> under <paramref name="parent"/>: placed in
    /// the parent's local space, or keeping its template position, turn and scale as they are in the world when
    /// <paramref name="instantiateInWorldSpace"/>. Releasing the handle (or <see cref="ReleaseInstance"/> for
    /// a tracked instance) destroys the object and releases the template.
    /// </summary>
    public static OperationHandle<SceneObject> InstantiateAsync(object key, SceneObject? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        var template = AssetFor<ObjectTemplate>(key, out var refusal);
        return template is null ? Refuse<SceneObject>(refusal!, false) : new(new InstantiateOp(template, parent, instantiateInWorldSpace, null, trackHandle));
    }

    /// <summary>Creates an object from the template at <paramref name="key"/> at a world position, at the root.</summary>
    public static OperationHandle<SceneObject> InstantiateAsync(object key, Vector3 worldPosition, bool trackHandle = true)
    {
        var template = AssetFor<ObjectTemplate>(key, out var refusal);
        return template is null ? Refuse<SceneObject>(refusal!, false) : new(new InstantiateOp(template, null, false, worldPosition, trackHandle));
    }

    /// <summary>
    /// Loads the scene at <paramref name="key"/>. Single mode replaces every open scene; without
    /// <paramref name="activateOnLoad"/> the objects are created by <see cref="SceneInstance.Activate"/>.
    /// Among loads advanced by the same <see cref="Update"/>, higher <paramref name="priority"/> goes first. With
    /// <paramref name="releaseOnUnload"/> the scene's content is released (and the handle no longer valid) once
    /// another scene replaces it.
    /// </summary>
    public static OperationHandle<SceneInstance> LoadSceneAsync(object key, SceneLoadMode loadMode = SceneLoadMode.Single, bool activateOnLoad = true, int priority = 100, bool releaseOnUnload = true)
    {
        if (loadMode != SceneLoadMode.Single)
        {
            return Refuse<SceneInstance>($"scene '{key}': load mode {loadMode} is not supported", false);
        }

        var def = AssetFor<SceneDefinition>(key, out var refusal);
        return def is null ? Refuse<SceneInstance>(refusal!, false) : new(new SceneOp(def, activateOnLoad, releaseOnUnload, priority));
    }

    /// <summary>Releases a handle (same as <see cref="OperationHandle.Release"/>).</summary>
    public static void Release(OperationHandle handle) => handle.Release();

    /// <summary>Destroys an object made by a tracked instantiate and releases its template; false for other objects.</summary>
    public static bool ReleaseInstance(SceneObject instance)
    {
        if (instance is null || !sInstances.TryGetValue(instance, out var op))
        {
            return false;
        }

        op.Let();
        return true;
    }

    /// <summary>Advances every operation in flight, higher priority first; the game calls it once per frame.</summary>
    public static void Update()
    {
        if (sInFlight.Count == 0)
        {
            return;
        }

        sStepping.AddRange(sInFlight);
        sStepping.Sort(static (a, b) => b.Priority.CompareTo(a.Priority));
        foreach (var op in sStepping)
        {
            op.Advance();
        }

        sStepping.Clear();
    }

    /// <summary>
    /// Forgets catalogs, closes bundles and drops every operation (tests, and a fresh start of the content).
    /// The transform, runtime location and catalog paths stay as set.
    /// </summary>
    public static void Reset()
    {
        foreach (var op in sInstances.Values.ToList())
        {
            op.Let();
        }

        foreach (var op in sAssets.Values.ToList())
        {
            op.Let();
        }

        foreach (var op in sBundles.Values.ToList())
        {
            op.Let();
        }

        foreach (var op in sInFlight.ToList())
        {
            op.Let();
        }

        sInFlight.Clear();
        sInstances.Clear();
        sAssets.Clear();
        sBundles.Clear();
        sLocators = [];
        IsInitialized = false;
    }

    internal static void Track(Operation op)
    {
        if (!op.IsDone && !op.IsGone)
        {
            sInFlight.Add(op);
        }
    }

    /// <summary>An operation ended or was let go: <see cref="Update"/> no longer advances it.</summary>
    internal static void Untrack(Operation op) => sInFlight.Remove(op);

    /// <summary>The id a location is loaded from: the transform's answer, or its own id.</summary>
    internal static string Transform(ResourceLocation location)
    {
        if (LocationRewrite is not { } transform)
        {
            return location.InternalId;
        }

        string? id;
        try
        {
            id = transform(location);
        }
        catch (Exception ex)
        {
            throw new ContentException($"the location transform failed for {location}: {ex.Message}", ex);
        }

        return string.IsNullOrEmpty(id) ? location.InternalId : id;
    }

    internal static void Install(Locator[] locators, bool replaceAll)
    {
        if (replaceAll)
        {
            sLocators = locators;
            IsInitialized = true;
            return;
        }

        var next = sLocators.ToList();
        foreach (var l in locators)
        {
            var at = next.FindIndex(x => x.LocatorId == l.LocatorId);
            if (at >= 0)
            {
                next[at] = l;
            }
            else
            {
                next.Add(l);
            }
        }

        sLocators = [.. next];
    }

    internal static void ForgetBundle(BundleOp op)
    {
        if (sBundles.TryGetValue(op.FinalId, out var held) && held == op)
        {
            sBundles.Remove(op.FinalId);
        }
    }

    internal static void ForgetAsset(Operation op, ResourceLocation location, Type type)
    {
        if (sAssets.TryGetValue((location, type), out var held) && held == op)
        {
            sAssets.Remove((location, type));
        }
    }

    internal static void TrackInstance(SceneObject made, InstantiateOp op) => sInstances[made] = op;

    internal static void UntrackInstance(SceneObject made) => sInstances.Remove(made);

    private static List<ResourceLocation> Locate(object? key, ResourceKind? kind)
    {
        var found = new List<ResourceLocation>();
        if (key is null)
        {
            return found;
        }

        foreach (var l in sLocators)
        {
            if (l.TryLocate(key, kind, out var some))
            {
                found.AddRange(some);
            }
        }

        return found;
    }

    // The shared load of the first location of the key for T, or none with the reason.
    private static AssetOp<T>? AssetFor<T>(object key, out string? refusal)
        where T : class
    {
        refusal = null;
        ResourceKind? kind;
        try
        {
            kind = ResourceKinds.ForType(typeof(T));
        }
        catch (ArgumentException ex)
        {
            refusal = ex.Message;
            return null;
        }

        if (key is null or "")
        {
            refusal = "no key was given";
            return null;
        }

        var locations = Locate(key, kind);
        if (locations.Count == 0)
        {
            refusal = IsInitialized
                ? $"no {(kind is { } k ? k.ToString() : "asset")} location for key '{key}' in the catalogs"
                : $"no location for key '{key}': the catalog is not initialised";
            return null;
        }

        var location = locations[0];
        if (sAssets.TryGetValue((location, typeof(T)), out var shared) && shared is AssetOp<T> same
            && !same.IsGone && same.Status != OperationStatus.Failed)
        {
            return same;
        }

        try
        {
            // Every id first, so a transform that fails part-way leaves no bundle opened for nobody.
            var entry = Transform(location);
            var ids = new string[location.Dependencies.Count];
            for (var i = 0; i < ids.Length; i++)
            {
                ids[i] = Transform(location.Dependencies[i]);
            }

            var bundles = new BundleOp[ids.Length];
            for (var i = 0; i < bundles.Length; i++)
            {
                bundles[i] = BundleFor(location.Dependencies[i], ids[i]);
            }

            var types = EngineHost.HasCurrent ? EngineHost.Current.Types : TypeRegistry.Default;
            var op = new AssetOp<T>(location, entry, bundles, sLocators, types);
            sAssets[(location, typeof(T))] = op;
            Track(op);
            foreach (var b in bundles)
            {
                Track(b);
            }

            return op;
        }
        catch (ContentException ex)
        {
            refusal = ex.Message;
            return null;
        }
    }

    private static BundleOp BundleFor(ResourceLocation bundle, string id)
    {
        if (sBundles.TryGetValue(id, out var op) && !op.IsGone && op.Status != OperationStatus.Failed)
        {
            return op;
        }

        op = new BundleOp(bundle, id);
        sBundles[id] = op;
        return op;
    }

    private static OperationHandle<T> Guard<T>(Func<Operation<T>> make, string what, bool autoRelease)
    {
        try
        {
            return new(make(), autoRelease);
        }
        catch (ContentException ex)
        {
            return Refuse<T>(ex.Message, autoRelease, what);
        }
    }

    private static OperationHandle<T> Refuse<T>(string message, bool autoRelease, string? what = null) =>
        new(CompletedOperation<T>.Failure(new ContentException(message), what ?? message), autoRelease);
}
