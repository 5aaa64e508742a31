using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Qel.Engine;

namespace Qel.Catalog;

/// <summary>Loads one asset from its bundle once the bundles it needs are open; shared by every load of the same location and class.</summary>
internal sealed class AssetOp<T> : Operation<T>
    where T : class
{
    private readonly ResourceLocation mLocation;
    private readonly string mEntry;
    private readonly BundleOp[] mBundles;
    private readonly IReadOnlyList<Locator> mLocators;
    private BackgroundWork<object>? mWork;

    public AssetOp(ResourceLocation location, string entry, BundleOp[] bundles, IReadOnlyList<Locator> locators)
    {
        mLocation = location;
        mEntry = entry;
        mBundles = bundles;
        mLocators = locators;
        foreach (var b in bundles)
        {
            b.Hold();
        }
    }

    public ResourceLocation Location => mLocation;

    public override bool Block() => BlockOn(mBundles, mWork);

    public override string ToString() => $"'{mLocation.PrimaryKey}' ({mLocation.Kind} '{mEntry}' in bundle '{mLocation.Bundle}')";

    protected override void Step()
    {
        if (mWork is null)
        {
            foreach (var b in mBundles)
            {
                b.Advance();
                if (b.IsDone && b.Status != OperationStatus.Succeeded)
                {
                    Fail(new ContentException($"cannot load {this}: {b.Error?.Message}", b.Error));
                    return;
                }
            }

            foreach (var b in mBundles)
            {
                if (!b.IsDone)
                {
                    return;
                }
            }

            var files = new Dictionary<string, BundleFile>(mBundles.Length, StringComparer.Ordinal);
            foreach (var b in mBundles)
            {
                files.TryAdd(b.Location.PrimaryKey, b.Result!);
            }

            mWork = BackgroundWork<object>.Start(() => AssetReader.Make(mLocation, mEntry, files, mLocators, 0));
        }

        if (!mWork.IsCompleted)
        {
            return;
        }

        if (mWork.Error is { } e)
        {
            Fail(new ContentException($"cannot load {this}: {e.Message}", e));
        }
        else if (mWork.Result is T t)
        {
            Succeed(t);
        }
        else
        {
            Fail(new ContentException($"cannot load {this}: it holds a {mWork.Result?.GetType().Name}, not a {typeof(T).Name}"));
        }
    }

    protected override void OnGone()
    {
        ContentCatalog.ForgetAsset(this, mLocation, typeof(T));
        mWork?.Abandon(static _ => { });
        foreach (var b in mBundles)
        {
            b.Unhold();
        }
    }
}

/// <summary>Turns a bundle entry into the engine's asset of its kind (on a worker thread).</summary>
internal static class AssetReader
{
    private const int MaxNesting = 4;

    public static object Make(ResourceLocation location, string entry, IReadOnlyDictionary<string, BundleFile> bundles, IReadOnlyList<Locator> locators, int depth)
    {
        if (location.Bundle is null || !bundles.TryGetValue(location.Bundle, out var file))
        {
            throw new ContentException($"bundle '{location.Bundle}' is not open");
        }

        if (file.Made.TryGetValue((entry, location.Kind), out var made))
        {
            return made;
        }

        made = MakeNew(file, location, entry, bundles, locators, depth);
        return file.Made.GetOrAdd((entry, location.Kind), made);
    }

    private static object MakeNew(BundleFile file, ResourceLocation location, string entry, IReadOnlyDictionary<string, BundleFile> bundles, IReadOnlyList<Locator> locators, int depth)
    {
        var bytes = file.Read(entry);
        var origin = file.Origin + "!" + entry;
        var key = location.PrimaryKey;
        switch (location.Kind)
        {
            case ResourceKind.Text:
                return new TextAsset(key, bytes);
            case ResourceKind.Texture:
                return Texture.FromPngBytes(key, bytes, origin);
            case ResourceKind.AudioClip:
                return AudioClip.FromWavBytes(key, bytes, origin);
            case ResourceKind.Template:
                {
                    var def = SceneFile.ParseTemplate(Encoding.UTF8.GetString(bytes), origin);
                    var assets = Referenced([def], bundles, locators, depth);
                    return new ObjectTemplate(key, def, origin) { Assets = assets };
                }

            case ResourceKind.Scene:
                {
                    var def = SceneFile.ParseScene(Encoding.UTF8.GetString(bytes), origin, key);
                    var assets = Referenced(def.Roots, bundles, locators, depth);
                    return new SceneDefinition(def.Name, def.Roots, origin) { Assets = assets };
                }

            default:
                throw new ContentException($"'{key}' is a {location.Kind} location, not an asset");
        }
    }

    /// <summary>
    /// Reads the assets that <c>{"asset": path}</c> fields name and the open bundles hold, so the scene or
    /// template is created without touching files on the main thread. Paths no open bundle holds answer none
    /// and fall back to the built-in resources.
    /// </summary>
    private static Func<string, Type, object?>? Referenced(IEnumerable<ObjectDefinition> roots, IReadOnlyDictionary<string, BundleFile> bundles, IReadOnlyList<Locator> locators, int depth)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in roots)
        {
            CollectAssetPaths(r, paths);
        }

        if (paths.Count == 0 || depth >= MaxNesting)
        {
            return null;
        }

        var found = new Dictionary<(string, ResourceKind), object>();
        foreach (var path in paths)
        {
            foreach (var locator in locators)
            {
                if (!locator.TryLocate(path, null, out var locs))
                {
                    continue;
                }

                foreach (var l in locs)
                {
                    if (l.Bundle is not null && bundles.ContainsKey(l.Bundle) && !found.ContainsKey((path, l.Kind)))
                    {
                        found[(path, l.Kind)] = Make(l, l.InternalId, bundles, locators, depth + 1);
                    }
                }
            }
        }

        return found.Count == 0 ? null : (path, type) =>
        {
            var kind = KindOrNone(type);
            return kind is { } k && found.TryGetValue((path, k), out var v) ? v : null;
        };
    }

    private static ResourceKind? KindOrNone(Type type)
    {
        try
        {
            return ResourceKinds.ForType(type);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static void CollectAssetPaths(ObjectDefinition def, HashSet<string> into)
    {
        foreach (var c in def.Components)
        {
            foreach (var f in c.Fields)
            {
                CollectAssetPaths(f.Value, into);
            }
        }

        foreach (var child in def.Children)
        {
            CollectAssetPaths(child, into);
        }
    }

    private static void CollectAssetPaths(JsonNode? node, HashSet<string> into)
    {
        switch (node)
        {
            case JsonObject o when o["asset"] is JsonValue v && v.TryGetValue(out string? path):
                into.Add(path);
                break;
            case JsonArray a:
                foreach (var n in a)
                {
                    CollectAssetPaths(n, into);
                }

                break;
        }
    }
}

/// <summary>Creates an object from a template held in a bundle.</summary>
internal sealed class InstantiateOp : Operation<SceneObject>
{
    private readonly AssetOp<ObjectTemplate> mTemplate;
    private readonly SceneObject? mParent;
    private readonly bool mWorldSpace;
    private readonly Vector3? mWorldPosition;
    private readonly bool mTrack;

    public InstantiateOp(AssetOp<ObjectTemplate> template, SceneObject? parent, bool worldSpace, Vector3? worldPosition, bool track)
    {
        mTemplate = template;
        mParent = parent;
        mWorldSpace = worldSpace;
        mWorldPosition = worldPosition;
        mTrack = track;
        template.Hold();
    }

    public override bool Block() => mTemplate.IsDone || mTemplate.Block();

    public override string ToString() => "instantiate of " + mTemplate;

    protected override void Step()
    {
        mTemplate.Advance();
        if (!mTemplate.IsDone)
        {
            return;
        }

        if (mTemplate.Status != OperationStatus.Succeeded)
        {
            Fail(mTemplate.Error!);
            return;
        }

        if (mParent is not null && mParent.IsDestroyed)
        {
            Fail(new ContentException($"cannot instantiate {mTemplate}: its parent '{mParent.Name}' was destroyed"));
            return;
        }

        var template = mTemplate.Result!;
        SceneObject made;
        try
        {
            made = template.Instantiate(mParent?.Engine ?? Qel.Engine.Engine.Current, mParent);
        }
        catch (Exception ex) when (ex is SceneFileException or InvalidOperationException)
        {
            Fail(new ContentException($"cannot instantiate {mTemplate}: {ex.Message}", ex));
            return;
        }

        if (mWorldPosition is { } p)
        {
            made.LocalPosition = p;
        }
        else if (mWorldSpace && mParent is not null)
        {
            // Keep the template's placement as it is in the world: undo the parent's move, turn and scale.
            var scale = mParent.LossyScale;
            var own = template.Root.Scale;
            made.LocalPosition = mParent.ToLocalPoint(template.Root.Position);
            made.LocalRotation = Quaternion.Inverse(mParent.Rotation);
            made.LocalScale = new Vector3(
                scale.X == 0 ? 0 : own.X / scale.X,
                scale.Y == 0 ? 0 : own.Y / scale.Y,
                scale.Z == 0 ? 0 : own.Z / scale.Z);
        }

        if (mTrack)
        {
            ContentCatalog.TrackInstance(made, this);
        }

        Succeed(made);
    }

    protected override void OnGone()
    {
        if (Result is { } made)
        {
            ContentCatalog.UntrackInstance(made);
            if (!made.IsDestroyed)
            {
                if (made.Engine.InFrame)
                {
                    made.Destroy();
                }
                else
                {
                    made.DestroyNow();
                }
            }
        }

        mTemplate.Unhold();
    }
}

/// <summary>Loads a scene from its bundle and, when asked, opens it in single mode.</summary>
internal sealed class SceneOp : Operation<SceneInstance>
{
    private readonly AssetOp<SceneDefinition> mDefinition;
    private readonly bool mActivate;
    private readonly bool mReleaseOnUnload;
    private SceneInstance? mInstance;
    private bool mActivating;
    private Qel.Engine.Engine? mWatched;

    public SceneOp(AssetOp<SceneDefinition> definition, bool activate, bool releaseOnUnload, int priority)
    {
        mDefinition = definition;
        mActivate = activate;
        mReleaseOnUnload = releaseOnUnload;
        Priority = priority;
        definition.Hold();
    }

    public override bool Block() => !mDefinition.IsDone ? mDefinition.Block() : !mActivating;

    public override string ToString() => "scene " + mDefinition;

    /// <summary>Opens the loaded scene; <paramref name="done"/> gets none on success or the error text.</summary>
    public void Open(Action<string?> done)
    {
        var instance = mInstance!;
        var engine = Qel.Engine.Engine.Current;
        engine.LoadScene(
            instance.Scene,
            () =>
            {
                instance.IsActivated = true;
                if (mReleaseOnUnload && !IsGone)
                {
                    mWatched = engine;
                    engine.SceneUnloading += OnSceneUnloading;
                }

                done(null);
            },
            err => done(err));
    }

    protected override void Step()
    {
        mDefinition.Advance();
        if (!mDefinition.IsDone)
        {
            return;
        }

        if (mDefinition.Status != OperationStatus.Succeeded)
        {
            Fail(mDefinition.Error!);
            return;
        }

        mInstance ??= new SceneInstance(mDefinition.Result!, this);
        if (!mActivate)
        {
            Succeed(mInstance);
            return;
        }

        if (!mActivating)
        {
            mActivating = true;
            Open(err =>
            {
                if (err is null)
                {
                    Succeed(mInstance);
                }
                else
                {
                    Fail(new ContentException($"scene '{mDefinition.Location.PrimaryKey}' could not be opened: {err}"));
                }
            });
        }
    }

    protected override void OnGone()
    {
        if (mWatched is not null)
        {
            mWatched.SceneUnloading -= OnSceneUnloading;
            mWatched = null;
        }

        mDefinition.Unhold();
    }

    // The next scene load replaces this scene: what it held goes with it.
    private void OnSceneUnloading(string _) => Let();
}

/// <summary>Opens a scene that was loaded without activation.</summary>
internal sealed class ActivateOp : Operation<SceneInstance>
{
    private readonly SceneOp mScene;
    private readonly SceneInstance mInstance;
    private bool mStarted;

    public ActivateOp(SceneOp scene, SceneInstance instance)
    {
        mScene = scene;
        mInstance = instance;
        if (instance.IsActivated)
        {
            Succeed(instance);
        }
    }

    public override bool Block() => false;

    public override string ToString() => "activation of " + mScene;

    protected override void Step()
    {
        if (mStarted)
        {
            return;
        }

        if (mScene.IsGone)
        {
            Fail(new ContentException($"cannot open {mScene}: it was released"));
            return;
        }

        mStarted = true;
        mScene.Open(err =>
        {
            if (err is null)
            {
                Succeed(mInstance);
            }
            else
            {
                Fail(new ContentException($"{mScene} could not be opened: {err}"));
            }
        });
    }
}
