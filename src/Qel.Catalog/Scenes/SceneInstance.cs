using Qel.Engine;

namespace Qel.Catalog;

/// <summary>A scene loaded from the catalog.</summary>
public sealed class SceneInstance
{
    private readonly SceneOp mOp;

    internal SceneInstance(SceneDefinition scene, SceneOp op)
    {
        Scene = scene;
        mOp = op;
    }

    /// <summary>The scene's definition, as read from its bundle.</summary>
    public SceneDefinition Scene { get; }

    /// <summary>The scene's name.</summary>
    public string Name => Scene.Name;

    /// <summary>True once the scene's objects have been created in the engine.</summary>
    public bool IsActivated { get; internal set; }

    /// <summary>
    /// Creates the scene's objects, for a scene loaded without activation; the returned handle ends when the
    /// engine has created them. For an activated scene it is done at once.
    /// </summary>
    public OperationHandle<SceneInstance> Activate() => new(new ActivateOp(mOp, this));
}
