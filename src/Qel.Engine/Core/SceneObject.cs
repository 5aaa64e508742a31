using System.Numerics;

namespace Qel.Engine;

/// <summary>
/// An object of the scene: a node in the hierarchy with an active flag and attached components.
/// "Absent" means never set or destroyed; test with <see cref="SceneObjectExtensions.IsLive(SceneObject?)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> mChildren = [];
    private readonly List<Component> mComponents = [];
    private SceneObject? mParent;
    private bool mActive = true;

    /// <summary>Creates an object at the root of the current engine's scene.</summary>
    public SceneObject(string name)
        : this(EngineHost.Current, name)
    {
    }

    public SceneObject(EngineHost engine, string name)
    {
        Engine = engine;
        Name = name;
        engine.AddRoot(this);
    }

    public EngineHost Engine { get; }

    public string Name { get; set; }

    /// <summary>Objects at the root that survive scene loads.</summary>
    public bool SurvivesLoads { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Set when a destroy at frame end (or after a delay) was asked for.</summary>
    internal bool DestroyRequested { get; set; }

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation relative to the parent; identity unless content or code turns the object.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Position in the root's space (scales, rotations and translations of the ancestors applied).</summary>
    public Vector3 Position
    {
        get
        {
            var p = LocalPosition;
            for (var a = mParent; a is not null; a = a.mParent)
            {
                p *= a.LocalScale;
                if (!a.LocalRotation.IsIdentity)
                {
                    p = Vector3.Transform(p, a.LocalRotation);
                }

                p += a.LocalPosition;
            }

            return p;
        }
    }

    /// <summary>Rotation in the root's space.</summary>
    public Quaternion Rotation
    {
        get
        {
            var r = LocalRotation;
            for (var a = mParent; a is not null; a = a.mParent)
            {
                r = a.LocalRotation * r;
            }

            return r;
        }
    }

    /// <summary>Scale in the root's space.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var a = mParent; a is not null; a = a.mParent)
            {
                s *= a.LocalScale;
            }

            return s;
        }
    }

    /// <summary>
    /// A point of the root's space in this object's own space: the inverse of <see cref="Position"/>, so a child
    /// placed at the answer lands on <paramref name="point"/>. A zero scale on an axis maps that axis to 0.
    /// </summary>
    public Vector3 ToLocalPoint(Vector3 point)
    {
        var chain = new List<SceneObject>();
        for (var a = this; a is not null; a = a.mParent)
        {
            chain.Add(a);
        }

        // Undo each ancestor's move, turn and scale from the root down.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var a = chain[i];
            point -= a.LocalPosition;
            if (!a.LocalRotation.IsIdentity)
            {
                point = Vector3.Transform(point, Quaternion.Inverse(a.LocalRotation));
            }

            var s = a.LocalScale;
            point = new Vector3(s.X == 0 ? 0 : point.X / s.X, s.Y == 0 ? 0 : point.Y / s.Y, s.Z == 0 ? 0 : point.Z / s.Z);
        }

        return point;
    }

    /// <summary>The drawing/input layer (cameras draw a set of layers).</summary>
    public int Layer { get; set; }

    public SceneObject? Parent => mParent;

    public IReadOnlyList<SceneObject> Children => mChildren;

    public IReadOnlyList<Component> Components => mComponents;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => mActive;

    /// <summary>Active when its own flag and that of every ancestor are set.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.mParent)
            {
                if (!o.mActive || o.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Path from the root, names joined by '/'.</summary>
    public string PathName => mParent is null ? Name : mParent.PathName + "/" + Name;

    public void SetActive(bool active)
    {
        if (mActive == active || IsDestroyed)
        {
            return;
        }

        // Components waiting to start are picked up by the next frame's start pass once the object is active.
        mActive = active;
        if (!active)
        {
            // Routines of a deactivated object stop, as they would in any scene tree.
            StopRoutinesInTree(this);
        }
    }

    /// <summary>Marks a root object to survive scene loads (a child is moved to the root first).</summary>
    public void KeepAcrossLoads()
    {
        if (mParent is not null)
        {
            SetParent(null);
        }

        SurvivesLoads = true;
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == mParent)
        {
            return;
        }

        for (var a = parent; a is not null; a = a.mParent)
        {
            if (a == this)
            {
                throw new InvalidOperationException($"Cannot parent '{PathName}' under its own descendant '{parent!.PathName}'.");
            }
        }

        if (mParent is null)
        {
            Engine.RemoveRoot(this);
        }
        else
        {
            mParent.mChildren.Remove(this);
        }

        mParent = parent;
        if (parent is null)
        {
            Engine.AddRoot(this);
        }
        else
        {
            parent.mChildren.Add(this);
            SurvivesLoads = false;
        }
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a new component of the given class, which must derive from <see cref="Component"/>.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component class.", nameof(type));
        }

        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create '{type.FullName}'."));
        AttachPrepared(c);
        c.RunCreated();
        return c;
    }

    /// <summary>Attaches a component whose fields are still to be set; the scene loader calls its creation hook later.</summary>
    internal void AttachPrepared(Component c)
    {
        c.Object = this;
        mComponents.Add(c);
        Engine.Register(c);
    }

    internal void RemoveComponent(Component c) => mComponents.Remove(c);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in mComponents)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in mComponents)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Finds a component on this object or its descendants (depth first), active or not.</summary>
    public T? GetComponentInTree<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in mChildren)
        {
            var found = child.GetComponentInTree<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every live component of type <typeparamref name="T"/> on this object (and its descendants when asked).</summary>
    public void GetComponents<T>(List<T> into, bool includeDescendants = false)
        where T : class
    {
        foreach (var c in mComponents)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }

        if (includeDescendants)
        {
            foreach (var child in mChildren)
            {
                child.GetComponents(into, true);
            }
        }
    }

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in o.mChildren)
            {
                if (c.Name == part && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            o = next;
        }

        return o;
    }

    /// <summary>Destroys the object and its descendants at the end of the current frame.</summary>
    public void Destroy() => Engine.DestroyAtFrameEnd(this);

    /// <summary>Destroys the object after the given seconds of game time.</summary>
    public void Destroy(float delaySeconds) => Engine.DestroyAfter(this, delaySeconds);

    /// <summary>Destroys the object and its descendants at once.</summary>
    public void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        for (var i = mChildren.Count - 1; i >= 0; i--)
        {
            mChildren[i].DestroyNow();
        }

        for (var i = mComponents.Count - 1; i >= 0; i--)
        {
            mComponents[i].DestroyNow();
        }

        if (mParent is null)
        {
            Engine.RemoveRoot(this);
        }
        else
        {
            mParent.mChildren.Remove(this);
        }
    }

    /// <summary>Calls the method of that name on every component of this object; it is no error when none has it.</summary>
    public void Send(string method, object? arg = null, bool requireReceiver = false) =>
        MessageDispatch.Send(this, method, arg, hasArg: arg is not null, requireReceiver);

    /// <summary>As <see cref="Send"/>, always passing <paramref name="arg"/> (which may be null) as the one argument.</summary>
    public void SendWithArg(string method, object? arg, bool requireReceiver = false) =>
        MessageDispatch.Send(this, method, arg, hasArg: true, requireReceiver);

    public override string ToString() => PathName;

    private static void StopRoutinesInTree(SceneObject o)
    {
        foreach (var c in o.mComponents)
        {
            c.StopAllRoutines();
        }

        foreach (var child in o.mChildren)
        {
            StopRoutinesInTree(child);
        }
    }
}
