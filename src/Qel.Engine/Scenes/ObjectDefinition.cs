/*
 * Carries one parsed object with its components and nested children, so a single root holds a
 * whole tree that is filled before anything live exists.
 */
using System.Numerics;

namespace Qel.Engine;

/// <summary>One object of a scene or template file.</summary>
public sealed class ObjectDefinition
{
    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public Vector3 Position { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ComponentDefinition> Components { get; } = [];

    public List<ObjectDefinition> Children { get; } = [];
}
