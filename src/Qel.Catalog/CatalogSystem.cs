using System.Numerics;
using Qel.Engine;

namespace Qel.Catalog;

/// <summary>
/// The content catalog of one engine: catalogs map keys to locations of assets held in bundles; assets, templates
/// and scenes are loaded by key through operation handles. Used from the engine's main thread; file reads and
/// parsing run on worker threads and their outcomes are delivered on the main thread when a handle is polled,
/// waited on, or <see cref="Update"/> runs. No call throws: a refusal is a failed handle. The game reaches the
/// current engine's catalog through <see cref="ContentCatalog"/>.
/// </summary>
public sealed class CatalogSystem
{
    private readonly HashSet<Operation> mInFlight = new(ReferenceEqualityComparer.Instance);
    private readonly List<Operation> mStepping = [];
    private readonly Dictionary<string, BundleOp> mBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<(ResourceLocation, Type), Operation> mAssets = [];
    private readonly Dictionary<SceneObject, InstantiateOp> mInstances = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> mCatalogPaths = [ContentCatalog.DefaultCatalogPath];
    private Locator[] mLocators = [];
    private string? mRuntimeLocation;

    private CatalogSystem(EngineHost engine) => Engine = engine;

    /// <summary>The engine whose scenes and objects the catalog makes, and whose background work it runs.</summary>
    public EngineHost Engine { get; }

    /// <summary>The catalog of <paramref name="engine"/>, made on first use.</summary>
    public static CatalogSystem For(EngineHost engine) => engine.Systems.Get(static e => new CatalogSystem(e));

    /// <summary>
    /// Base location of the shipped content (a <c>file://</c> URL); internal ids without a scheme are relative
    /// to it. Defaults to the engine's streaming-assets folder.
    /// </summary>
    public string RuntimeLocation
    {
        get => mRuntimeLocation ?? Engine.Folders.StreamingAssetsLocation;
        set => mRuntimeLocation = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The catalogs read by <see cref="InitializeAsync"/>, relative to <see cref="RuntimeLocation"/> or absolute.</summary>
    public IList<string> CatalogPaths => mCatalogPaths;

    /// <summary>
    /// Turns a location into the id it is actually loaded from; applied on the main thread to every location
    /// that is requested (catalogs, hashes, bundles, assets) before it is loaded. None, or a null or empty
    /// answer: the location's own internal id. Assets that a scene or template refers to are read from the
    /// bundles it depends on, by their entry paths.
    /// </summary>
    public Func<ResourceLocation, string>? LocationRewrite { get; set; }

    /// <summary>True once <see cref="InitializeAsync"/> has succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The loaded catalogs, in load order.</summary>
    public IEnumerable<IResourceLocator> ResourceLocators => mLocators;

    /// <summary>Bundles open or opening (tests and diagnostics).</summary>
    public int OpenBundleCount => mBundles.Count;

    internal IReadOnlyList<Locator> LocatorList => mLocators;

    /// <summary>The bundles that are open (benchmarks reach their made-asset caches through this).</summary>
    internal IEnumerable<BundleFile> OpenBundles => mBundles.Values.Where(b => b.Result is not null).Select(b => b.Result!);

    /// <summary>Reads the shipped catalogs; after a success, a later call is done at once with the same locators.</summary>
    public OperationHandle<IReadOnlyList<IResourceLocator>> InitializeAsync(bool autoReleaseHandle = false)
    {
        if (IsInitialized)
        {
            return new(CompletedOperation<IReadOnlyList<IResourceLocator>>.Success(mLocators, "catalog initialisation"), autoReleaseHandle);
        }

        return Guard(() => new InitOp(this, [.. mCatalogPaths], RuntimeLocation), "catalog initialisation", autoReleaseHandle);
    }

    /// <summary>Ids of the loaded catalogs whose remote copy differs from the loaded one; empty when none has a remote copy.</summary>
    public OperationHandle<List<string>> CheckForCatalogUpdatesAsync(bool autoReleaseHandle = true)
    {
        if (!IsInitialized)
        {
            return Refuse<List<string>>("catalog update check: the catalog is not initialised", autoReleaseHandle);
        }

        return Guard(() => new CheckOp(this, mLocators), "catalog update check", autoReleaseHandle);
    }

    /// <summary>Replaces the named catalogs (all that have updates when none are named) with their remote copies, all or none.</summary>
    public OperationHandle<List<IResourceLocator>> UpdateCatalogsAsync(IEnumerable<string>? catalogIds = null, bool autoReleaseHandle = true)
    {
        if (!IsInitialized)
        {
            return Refuse<List<IResourceLocator>>("catalog update: the catalog is not initialised", autoReleaseHandle);
        }

        return Guard(() => new UpdateOp(this, catalogIds, RuntimeLocation), "catalog update", autoReleaseHandle);
    }

    /// <summary>The locations of <paramref name="key"/> holding assets of <paramref name="type"/> (any kind for none or <see cref="object"/>).</summary>
    public OperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, Type? type = null)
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
    public OperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, ResourceKind? kind) =>
        new(CompletedOperation<IList<ResourceLocation>>.Success(Locate(key, kind), $"locations of '{key}'"));

    /// <summary>Loads the asset at <paramref name="key"/>; a second load of a loaded key shares it until both are released.</summary>
    public OperationHandle<T> LoadAssetAsync<T>(object key)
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
    public OperationHandle<SceneObject> InstantiateAsync(object key, SceneObject? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        var template = AssetFor<ObjectTemplate>(key, out var refusal);
        return template is null ? Refuse<SceneObject>(refusal!, false) : new(new InstantiateOp(this, template, parent, instantiateInWorldSpace, null, trackHandle));
    }

    /// <summary>Creates an object from the template at <paramref name="key"/> at a world position, at the root.</summary>
    public OperationHandle<SceneObject> InstantiateAsync(object key, Vector3 worldPosition, bool trackHandle = true)
    {
        var template = AssetFor<ObjectTemplate>(key, out var refusal);
        return template is null ? Refuse<SceneObject>(refusal!, false) : new(new InstantiateOp(this, template, null, false, worldPosition, trackHandle));
    }

    /// <summary>
    /// Loads the scene at <paramref name="key"/>. Single mode replaces every open scene; without
    /// <paramref name="activateOnLoad"/> the objects are created by <see cref="SceneInstance.Activate"/>.
    /// Among loads advanced by the same <see cref="Update"/>, higher <paramref name="priority"/> goes first. With
    /// <paramref name="releaseOnUnload"/> the scene's content is released (and the handle no longer valid) once
    /// another scene replaces it.
    /// </summary>
    public OperationHandle<SceneInstance> LoadSceneAsync(object key, SceneLoadMode loadMode = SceneLoadMode.Single, bool activateOnLoad = true, int priority = 100, bool releaseOnUnload = true)
    {
        if (loadMode != SceneLoadMode.Single)
        {
            return Refuse<SceneInstance>($"scene '{key}': load mode {loadMode} is not supported", false);
        }

        var def = AssetFor<SceneDefinition>(key, out var refusal);
        return def is null ? Refuse<SceneInstance>(refusal!, false) : new(new SceneOp(this, def, activateOnLoad, releaseOnUnload, priority));
    }

    /// <summary>Destroys an object made by a tracked instantiate and releases its template; false for other objects.</summary>
    public bool ReleaseInstance(SceneObject instance)
    {
        if (instance is null || !mInstances.TryGetValue(instance, out var op))
        {
            return false;
        }

        op.Let();
        return true;
    }

    /// <summary>Advances every operation in flight, higher priority first; the game calls it once per frame.</summary>
    public void Update()
    {
        if (mInFlight.Count == 0)
        {
            return;
        }

        mStepping.AddRange(mInFlight);
        mStepping.Sort(static (a, b) => b.Priority.CompareTo(a.Priority));
        foreach (var op in mStepping)
        {
            op.Advance();
        }

        mStepping.Clear();
    }

    /// <summary>
    /// Forgets the catalogs, closes the bundles and lets every operation go: for an owner that is done with the
    /// engine (the bundle files stay open until then) or starts its content afresh. The transform, runtime location
    /// and catalog paths stay as set, and the catalog can be started again.
    /// </summary>
    public void Close()
    {
        foreach (var op in mInstances.Values.ToList())
        {
            op.Let();
        }

        foreach (var op in mAssets.Values.ToList())
        {
            op.Let();
        }

        foreach (var op in mBundles.Values.ToList())
        {
            op.Let();
        }

        foreach (var op in mInFlight.ToList())
        {
            op.Let();
        }

        mInFlight.Clear();
        mInstances.Clear();
        mAssets.Clear();
        mBundles.Clear();
        mLocators = [];
        IsInitialized = false;
    }

    internal void Track(Operation op)
    {
        if (!op.IsDone && !op.IsGone)
        {
            mInFlight.Add(op);
        }
    }

    /// <summary>An operation ended or was let go: <see cref="Update"/> no longer advances it.</summary>
    internal void Untrack(Operation op) => mInFlight.Remove(op);

    /// <summary>The id a location is loaded from: the transform's answer, or its own id.</summary>
    internal string Transform(ResourceLocation location)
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

    internal void Install(Locator[] locators, bool replaceAll)
    {
        if (replaceAll)
        {
            mLocators = locators;
            IsInitialized = true;
            return;
        }

        var next = mLocators.ToList();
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

        mLocators = [.. next];
    }

    internal void ForgetBundle(BundleOp op)
    {
        if (mBundles.TryGetValue(op.FinalId, out var held) && held == op)
        {
            mBundles.Remove(op.FinalId);
        }
    }

    internal void ForgetAsset(Operation op, ResourceLocation location, Type type)
    {
        if (mAssets.TryGetValue((location, type), out var held) && held == op)
        {
            mAssets.Remove((location, type));
        }
    }

    internal void TrackInstance(SceneObject made, InstantiateOp op) => mInstances[made] = op;

    internal void UntrackInstance(SceneObject made) => mInstances.Remove(made);

    private List<ResourceLocation> Locate(object? key, ResourceKind? kind)
    {
        var found = new List<ResourceLocation>();
        if (key is null)
        {
            return found;
        }

        foreach (var l in mLocators)
        {
            if (l.TryLocate(key, kind, out var some))
            {
                found.AddRange(some);
            }
        }

        return found;
    }

    // The shared load of the first location of the key for T, or none with the reason.
    private AssetOp<T>? AssetFor<T>(object key, out string? refusal)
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
        if (mAssets.TryGetValue((location, typeof(T)), out var shared) && shared is AssetOp<T> same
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

            var op = new AssetOp<T>(this, location, entry, bundles, mLocators);
            mAssets[(location, typeof(T))] = op;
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

    private BundleOp BundleFor(ResourceLocation bundle, string id)
    {
        if (mBundles.TryGetValue(id, out var op) && !op.IsGone && op.Status != OperationStatus.Failed)
        {
            return op;
        }

        op = new BundleOp(this, bundle, id);
        mBundles[id] = op;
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
