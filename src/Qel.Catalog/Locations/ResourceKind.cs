using System.Text.Json.Serialization;
using Qel.Engine;

namespace Qel.Catalog;

/// <summary>What a location holds.</summary>
public enum ResourceKind
{
    /// <summary>A scene file, loaded with <see cref="ContentCatalog.LoadSceneAsync"/>.</summary>
    [JsonStringEnumMemberName("scene")]
    Scene,

    /// <summary>An object template (<see cref="ObjectTemplate"/>), loaded or instantiated.</summary>
    [JsonStringEnumMemberName("template")]
    Template,

    /// <summary>A sound (<see cref="AudioClip"/>).</summary>
    [JsonStringEnumMemberName("audioClip")]
    AudioClip,

    /// <summary>An image (<see cref="Texture"/>).</summary>
    [JsonStringEnumMemberName("texture")]
    Texture,

    /// <summary>A text or raw-bytes asset (<see cref="TextAsset"/>).</summary>
    [JsonStringEnumMemberName("text")]
    Text,

    /// <summary>A bundle file; the dependency of every asset it holds.</summary>
    [JsonStringEnumMemberName("bundle")]
    Bundle,

    /// <summary>A catalog file or its hash, fetched by the catalog update.</summary>
    [JsonStringEnumMemberName("catalog")]
    Catalog,
}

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
