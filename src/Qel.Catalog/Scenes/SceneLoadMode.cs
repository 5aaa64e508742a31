namespace Qel.Catalog;

/// <summary>How a scene load treats the scenes already open.</summary>
public enum SceneLoadMode
{
    /// <summary>The new scene replaces every open scene (objects kept across loads stay).</summary>
    Single,
}
