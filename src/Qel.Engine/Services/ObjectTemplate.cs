using System.Numerics;

namespace Qel.Engine;

/// <summary>A template of an object tree that can be instantiated any number of times.</summary>
public sealed class ObjectTemplate(string name, ObjectDefinition root, string sourceFile)
{
    public string Name { get; } = name;

    public ObjectDefinition Root { get; } = root;

    public string SourceFile { get; } = sourceFile;

    /// <summary>
    /// Where the template's <c>{"asset": path}</c> fields are looked up first (content that came with it, such
    /// as the bundle it was read from); none or a null answer falls back to the built-in resources.
    /// </summary>
    public Func<string, Type, object?>? Assets { get; init; }

    /// <summary>Creates the object tree under <paramref name="parent"/> (or at the root).</summary>
    public SceneObject Instantiate(EngineHost engine, SceneObject? parent = null) =>
        SceneBuilder.InstantiateTemplate(engine, this, parent, engine.Resources);

    public SceneObject Instantiate(SceneObject? parent = null) => Instantiate(parent?.Engine ?? EngineHost.Current, parent);

    /// <summary>Creates the object tree at the root, its root placed at <paramref name="worldPosition"/> with <paramref name="rotation"/>.</summary>
    public SceneObject Instantiate(EngineHost engine, Vector3 worldPosition, Quaternion rotation)
    {
        var o = SceneBuilder.InstantiateTemplate(engine, this, null, engine.Resources);
        o.LocalPosition = worldPosition;
        o.LocalRotation = rotation;
        return o;
    }
}
