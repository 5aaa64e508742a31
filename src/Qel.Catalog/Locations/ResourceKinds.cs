using Qel.Engine;

namespace Qel.Catalog;

/// <summary>Maps asset classes to the kinds of location that hold them.</summary>
public static class ResourceKinds
{
    /// <summary>
    /// The kind that holds assets of <paramref name="type"/>; none for <see cref="object"/> (and null), which
    /// every asset kind matches. Raises <see cref="ArgumentException"/> for a class no location holds.
    /// </summary>
    public static ResourceKind? ForType(Type? type)
    {
        if (type is null || type == typeof(object))
        {
            return null;
        }

        if (type == typeof(SceneDefinition))
        {
            return ResourceKind.Scene;
        }

        if (type == typeof(ObjectTemplate))
        {
            return ResourceKind.Template;
        }

        if (type == typeof(AudioClip))
        {
            return ResourceKind.AudioClip;
        }

        if (type == typeof(Texture))
        {
            return ResourceKind.Texture;
        }

        if (type == typeof(TextAsset))
        {
            return ResourceKind.Text;
        }

        throw new ArgumentException($"No content location holds assets of class {type.FullName}.", nameof(type));
    }

    /// <summary>True when assets of <paramref name="kind"/> are loaded as values (not bundles or catalogs).</summary>
    public static bool IsAsset(ResourceKind kind) => kind is not (ResourceKind.Bundle or ResourceKind.Catalog);
}
