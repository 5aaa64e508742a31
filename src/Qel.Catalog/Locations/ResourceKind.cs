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

