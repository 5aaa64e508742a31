using Qel.Patching;

namespace Qel.Engine;

/// <summary>Where scenes come from by name: registered definitions first, then files "scenes/NAME.json" under the resources.</summary>
public sealed class SceneLibrary
{
    private readonly TypeRegistry mTypes;
    private readonly Dictionary<string, Func<SceneDefinition>> mRegistered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDefinition> mParsed = new(StringComparer.Ordinal);

    /// <summary>Scene files are read with <paramref name="types"/> (the registry without a lookup for none).</summary>
    public SceneLibrary(TypeRegistry? types = null) => mTypes = types ?? TypeRegistry.Default;

    /// <summary>Registers a scene that is built in code or read from elsewhere.</summary>
    public void Register(string name, Func<SceneDefinition> make) => mRegistered[name] = make;

    public bool Contains(string name, Resources resources) => mRegistered.ContainsKey(name) || FileFor(name, resources) is not null;

    /// <summary>The scene's definition, or none when no scene has that name. A malformed file raises <see cref="SceneFileException"/>.</summary>
    public SceneDefinition? Get(string name, Resources resources)
    {
        if (mRegistered.TryGetValue(name, out var make))
        {
            return make();
        }

        if (mParsed.TryGetValue(name, out var def))
        {
            return def;
        }

        var file = FileFor(name, resources);
        if (file is null)
        {
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (IOException ex)
        {
            throw new SceneFileException(file, null, null, "cannot read: " + ex.Message, ex);
        }

        def = SceneFile.ParseScene(text, file, name, mTypes);
        mParsed[name] = def;
        return def;
    }

    private static string? FileFor(string name, Resources resources)
    {
        return SafePaths.TryJoin(Path.Combine(resources.Root, "scenes"), name + ".json", out var f, out _) && File.Exists(f) ? f : null;
    }
}
