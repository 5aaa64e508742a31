using Qel.Patching;

namespace Qel.Engine;

/// <summary>
/// The engine host: owns the objects of the running scene, the frame loop, the clocks, step routines,
/// delayed calls, scene loads and the app, audio and graphics state. One engine is current per process.
/// </summary>
public sealed class EngineHost
{
    private static EngineHost? sCurrent;

    private readonly IClock mClock;
    private readonly List<SceneObject> mRoots = [];
    private readonly List<Component> mFrameComponents = [];
    private readonly List<Component> mPendingStart = [];
    private readonly List<Component> mStartBatch = [];
    private readonly List<SceneObject> mDestroyObjects = [];
    private readonly List<Component> mDestroyComponents = [];
    private readonly List<(SceneObject Obj, double Due)> mTimedDestroys = [];
    private readonly List<Action> mEndOfFrame = [];
    private bool mFrameListDirty;
    private double mLastClock;
    private PendingLoad? mPendingLoad;

    /// <summary>An engine on <paramref name="clock"/>, made with <paramref name="options"/> (none: the defaults).</summary>
    public EngineHost(IClock clock, EngineOptions? options = null)
    {
        options ??= new();
        mClock = clock;
        Http = options.Http ?? HttpTransport.Shared;
        Folders = options.Folders;
        Types = new TypeRegistry(options.TypeLookup);
        mLastClock = clock.Now;
        Routines = new RoutineRunner(this);
        Delayed = new DelayedCalls(this);
        Scenes = new SceneLibrary(Types);
        Resources = new Resources(Folders, Types);
        Systems = new EngineSystems(this, options.Given);
        sCurrent = this;
    }

    /// <summary>The client and clock of this engine's HTTP requests and patch transfers.</summary>
    public HttpTransport Http { get; }

    /// <summary>The engine of this process; set by the newest engine created.</summary>
    public static EngineHost Current => sCurrent ?? throw new InvalidOperationException("No engine has been created.");

    /// <summary>Whether an engine exists.</summary>
    public static bool HasCurrent => sCurrent is not null;

    public IClock Clock => mClock;

    /// <summary>The game's folders as this engine has them.</summary>
    public AppFolders Folders { get; }

    /// <summary>How this engine's scene files find their component classes by name.</summary>
    public TypeRegistry Types { get; }

    public FrameTime Time { get; } = new();

    public RoutineRunner Routines { get; }

    public DelayedCalls Delayed { get; }

    public SceneLibrary Scenes { get; }

    public Resources Resources { get; }

    public AppServices App { get; } = new();

    public AudioState Audio { get; } = new();

    public GraphicsState Graphics { get; } = new();

    /// <summary>The systems other assemblies keep for this engine (its UI, its content catalog).</summary>
    public EngineSystems Systems { get; }

    /// <summary>The background work that routines and the content system wait on.</summary>
    public BackgroundTasks Background { get; } = new();

    /// <summary>
    /// True when background work is running and the frames until it ends would only look again at it: every
    /// running step routine waits on background work, and no delayed call or timed destroy counts down. A wait on
    /// time, a routine that resumes each frame and a countdown are due, since virtual time moves only with frames;
    /// one-shot work of the next frame (a component's start, end-of-frame calls) is not, as it runs on that frame
    /// however long the host waits first. A headless fast run then blocks on <see cref="Background"/> before it
    /// steps.
    /// </summary>
    public bool WaitsOnlyOnBackground =>
        Delayed.Count == 0 && mTimedDestroys.Count == 0 && Routines.AllWaitOnBackground() && Background.Running > 0;

    /// <summary>
    /// Raised with the outgoing scene's name just before a scene load destroys its objects, so content held for
    /// that scene can be let go.
    /// </summary>
    public event Action<string>? SceneUnloading;

    /// <summary>Name of the scene loaded last.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Root objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => mRoots;

    /// <summary>Seconds of one frame at the target frame rate (60 per second when none is set).</summary>
    public double FramePeriod => App.TargetFrameRate > 0 ? 1.0 / App.TargetFrameRate : 1.0 / 60;

    /// <summary>Finds a live root object by name.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in mRoots)
        {
            if (r.Name == name && !r.IsDestroyed)
            {
                return r;
            }
        }

        return null;
    }

    /// <summary>Finds an object by a path from the root ("Root/Child").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        return slash < 0 || root is null ? root : root.Find(path[(slash + 1)..]);
    }

    /// <summary>Runs one frame: starts, per-frame calls, routines, delayed calls, then end-of-frame work and scene loads.</summary>
    public void Step()
    {
        if (InFrame)
        {
            throw new InvalidOperationException("Step called from inside a frame.");
        }

        sCurrent = this;
        InFrame = true;
        try
        {
            mClock.OnFrame(FramePeriod);
            var now = mClock.Now;
            var real = Math.Max(0, now - mLastClock);
            mLastClock = now;
            Time.FrameCount++;
            Time.RealDeltaTime = (float)real;
            Time.RealTime += real;
            var scaled = real * Time.TimeScale;
            Time.DeltaTime = (float)scaled;
            Time.GameTime += scaled;

            RunStarts();
            RunFrames();
            Routines.StepAll();
            Delayed.RunDue();
            RunTimedDestroys();
            RunEndOfFrame();
        }
        finally
        {
            InFrame = false;
        }

        ApplyPendingLoad();
    }

    /// <summary>Queues work to run at the end of the current (or next) frame.</summary>
    public void AtEndOfFrame(Action action) => mEndOfFrame.Add(action);

    /// <summary>
    /// Loads a scene by name in single mode: every object not marked to survive loads is destroyed and the
    /// scene's objects are created. Inside a frame the load happens when the frame ends.
    /// </summary>
    public void LoadScene(string name, Action? onLoaded = null, Action<string>? onError = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Queue(new PendingLoad(name, null, onLoaded, onError));
    }

    /// <summary>Loads a scene from a definition (content supplied by another system) in single mode.</summary>
    public void LoadScene(SceneDefinition scene, Action? onLoaded = null, Action<string>? onError = null) =>
        Queue(new PendingLoad(scene.Name, scene, onLoaded, onError));

    private void Queue(PendingLoad load)
    {
        var replaced = mPendingLoad;
        mPendingLoad = load;
        if (replaced is not null)
        {
            // Told at once, so a caller waiting on it never waits forever; the newer load stays queued.
            var message = $"load of '{replaced.Name}' replaced by a load of '{load.Name}'";
            Log.Warning("[Engine] " + message);
            replaced.OnError?.Invoke(message);
        }

        if (!InFrame)
        {
            ApplyPendingLoad();
        }
    }

    private void ApplyPendingLoad()
    {
        if (mPendingLoad is not { } load)
        {
            return;
        }

        mPendingLoad = null;
        SceneDefinition? def;
        try
        {
            def = load.Definition ?? Scenes.Get(load.Name, Resources);
            if (def is not null)
            {
                SceneBuilder.Check(def, Resources, Types);
            }
        }
        catch (SceneFileException ex)
        {
            Fail(ex.Message);
            return;
        }

        if (def is null)
        {
            Fail($"scene not found: {load.Name}");
            return;
        }

        try
        {
            SceneUnloading?.Invoke(ActiveSceneName);
        }
        catch (Exception ex)
        {
            Log.Error($"[Engine] scene unload handler failed: {ex}");
        }

        for (var i = mRoots.Count - 1; i >= 0; i--)
        {
            if (!mRoots[i].SurvivesLoads)
            {
                mRoots[i].DestroyNow();
            }
        }

        ActiveSceneName = def.Name;
        try
        {
            SceneBuilder.Instantiate(this, def, null, Resources);
            Log.Info($"[Engine] scene loaded: {def.Name}");
        }
        catch (SceneFileException ex)
        {
            Fail(ex.Message);
            return;
        }

        load.OnLoaded?.Invoke();

        void Fail(string message)
        {
            Log.Error(message.StartsWith('[') ? message : "[Engine] " + message);
            load.OnError?.Invoke(message);
        }
    }

    internal void AddRoot(SceneObject o) => mRoots.Add(o);

    internal void RemoveRoot(SceneObject o) => mRoots.Remove(o);

    internal void Register(Component c)
    {
        mPendingStart.Add(c);
        if (c.WantsFrames)
        {
            mFrameComponents.Add(c);
        }

        c.OnTracked(this, tracked: true);
    }

    internal void Unregister(Component c)
    {
        mFrameListDirty |= c.WantsFrames;
        c.OnTracked(this, tracked: false);
    }

    internal void DestroyAtFrameEnd(SceneObject o)
    {
        if (!o.IsDestroyed && !o.DestroyRequested)
        {
            o.DestroyRequested = true;
            mDestroyObjects.Add(o);
        }
    }

    internal void DestroyAtFrameEnd(Component c)
    {
        if (!c.IsDestroyed)
        {
            mDestroyComponents.Add(c);
        }
    }

    internal void DestroyAfter(SceneObject o, float seconds) => mTimedDestroys.Add((o, Time.GameTime + Math.Max(0, seconds)));

    private void RunStarts()
    {
        if (mPendingStart.Count == 0)
        {
            return;
        }

        mStartBatch.AddRange(mPendingStart);
        mPendingStart.Clear();
        foreach (var c in mStartBatch)
        {
            if (c.IsDestroyed || c.Started)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                mPendingStart.Add(c); // starts once its object is active
                continue;
            }

            c.Started = true;
            try
            {
                c.InvokeStarted();
            }
            catch (Exception ex)
            {
                Log.Error($"[Engine] {c.GetType().Name}.OnStarted on '{c.Object.PathName}' failed: {ex}");
            }
        }

        mStartBatch.Clear();
    }

    private void RunFrames()
    {
        var count = mFrameComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = mFrameComponents[i];
            if (!c.Started || !c.Enabled || c.IsDestroyed || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                c.InvokeFrame();
            }
            catch (Exception ex)
            {
                Log.Error($"[Engine] {c.GetType().Name}.OnFrame on '{c.Object.PathName}' failed: {ex}");
            }
        }

        if (mFrameListDirty)
        {
            mFrameListDirty = false;
            mFrameComponents.RemoveAll(static c => c.IsDestroyed);
        }
    }

    private void RunTimedDestroys()
    {
        if (mTimedDestroys.Count == 0)
        {
            return;
        }

        var now = Time.GameTime;
        for (var i = mTimedDestroys.Count - 1; i >= 0; i--)
        {
            if (mTimedDestroys[i].Due <= now + Wait.TimeTolerance)
            {
                var o = mTimedDestroys[i].Obj;
                mTimedDestroys.RemoveAt(i);
                DestroyAtFrameEnd(o);
            }
        }
    }

    private void RunEndOfFrame()
    {
        for (var i = 0; i < mEndOfFrame.Count; i++)
        {
            try
            {
                mEndOfFrame[i]();
            }
            catch (Exception ex)
            {
                Log.Error($"[Engine] end-of-frame call failed: {ex}");
            }
        }

        mEndOfFrame.Clear();
        for (var i = 0; i < mDestroyComponents.Count; i++)
        {
            mDestroyComponents[i].DestroyNow();
        }

        mDestroyComponents.Clear();
        for (var i = 0; i < mDestroyObjects.Count; i++)
        {
            mDestroyObjects[i].DestroyNow();
        }

        mDestroyObjects.Clear();
    }

    private sealed record PendingLoad(string Name, SceneDefinition? Definition, Action? OnLoaded, Action<string>? OnError);
}
