using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls <see cref="OnCreated"/> when it is added,
/// <see cref="OnStarted"/> before its first frame and <see cref="OnFrame"/> once per frame while it is
/// enabled on an active object.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> PerFrameTypes = new();
    private bool mEnabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public EngineHost Engine => Object.Engine;

    public bool IsDestroyed { get; private set; }

    internal bool Started { get; set; }

    internal bool Created { get; private set; }

    /// <summary>Whether the engine calls <see cref="OnFrame"/>; some components also stop drawing when disabled.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set => mEnabled = value;
    }

    /// <summary>True when the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => mEnabled && !IsDestroyed && Object.ActiveInHierarchy;

    /// <summary>Whether this class overrides <see cref="OnFrame"/>; the frame loop only visits those.</summary>
    internal bool WantsFrames => PerFrameTypes.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(OnFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    /// <summary>Called once when the component is added (after its scene fields were set).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Called once before the component's first frame.</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>Called once per frame while enabled on an active object.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroying()
    {
    }

    /// <summary>
    /// The engine's one hook for components that a service keeps a list of (cameras, audio sources): called with
    /// true when the engine takes the component in and with false when it lets it go.
    /// </summary>
    internal virtual void OnTracked(EngineHost engine, bool tracked)
    {
    }

    internal void InvokeStarted() => OnStarted();

    internal void InvokeFrame() => OnFrame();

    internal void RunCreated()
    {
        if (Created)
        {
            return;
        }

        Created = true;
        OnCreated();
    }

    /// <summary>Starts a step routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Routines.Start(this, routine);
    }

    /// <summary>Starts the step routine made by the named method of this component (a method without parameters returning an enumerator).</summary>
    public Routine StartRoutine(string methodName)
    {
        var m = MessageDispatch.FindMethod(GetType(), methodName, 0)
            ?? throw new MissingMethodException(GetType().FullName, methodName);
        if (m.Invoke(this, null) is not IEnumerator e)
        {
            throw new InvalidOperationException($"{GetType().Name}.{methodName} does not make a step routine.");
        }

        return StartRoutine(e);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the named method of this component after the given seconds of game time.</summary>
    public void CallLater(string methodName, float seconds)
    {
        var m = MessageDispatch.FindMethod(GetType(), methodName, 0)
            ?? throw new MissingMethodException(GetType().FullName, methodName);
        Engine.Delayed.Add(this, methodName, () => m.Invoke(this, null), seconds);
    }

    /// <summary>Calls <paramref name="action"/> after the given seconds of game time, unless this component is destroyed first.</summary>
    public void CallLater(Action action, float seconds) => Engine.Delayed.Add(this, null, action, seconds);

    /// <summary>Cancels delayed calls of this component: all of them, or those by the given method name.</summary>
    public void CancelCalls(string? methodName = null) => Engine.Delayed.Cancel(this, methodName);

    /// <summary>Whether a delayed call by that name (or any) is pending.</summary>
    public bool IsCallPending(string? methodName = null) => Engine.Delayed.IsPending(this, methodName);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Engine.DestroyAtFrameEnd(this);

    /// <summary>Destroys this component at once.</summary>
    public void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Engine.Routines.StopAll(this);
        Engine.Delayed.Cancel(this, null);
        try
        {
            OnDestroying();
        }
        catch (Exception ex)
        {
            Log.Error($"[Engine] {GetType().Name}.OnDestroying on '{Object.PathName}' failed: {ex}");
        }

        Object.RemoveComponent(this);
        Engine.Unregister(this);
    }
}
