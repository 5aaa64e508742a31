using Qel.Patching;

namespace Qel.Engine;

/// <summary>
/// Built-in resources: files under the game's builtin folder, loaded by path without extension
/// ("Snd/sndDlgOpen" finds "builtin/Snd/sndDlgOpen.wav"). Loaded resources are cached per path and type.
/// </summary>
public sealed class Resources
{
    private static readonly Dictionary<Type, string[]> Extensions = new()
    {
        [typeof(Texture)] = [".png"],
        [typeof(AudioClip)] = [".wav"],
        [typeof(TextAsset)] = [".txt", ".json", ".bytes", ".xml", ".csv"],
        [typeof(FontAsset)] = [".ttf", ".otf"],
        [typeof(ObjectTemplate)] = [".json"],
    };

    private readonly AppFolders mFolders;
    private readonly TypeRegistry mTypes;
    private readonly Dictionary<(string, Type), object?> mCache = [];
    private readonly Dictionary<(string, Type), object> mPlaceholders = [];
    private string? mRoot;

    /// <summary>
    /// Resources under the built-in folder of <paramref name="folders"/> (the default one for none), unless
    /// <see cref="Root"/> is set; templates find their classes through <paramref name="types"/>.
    /// </summary>
    public Resources(AppFolders? folders = null, TypeRegistry? types = null)
    {
        mFolders = folders ?? new();
        mTypes = types ?? TypeRegistry.Default;
    }

    /// <summary>The folder searched; defaults to the built-in folder (<see cref="AppFolders.BuiltinPath"/>).</summary>
    public string Root
    {
        get => mRoot ?? mFolders.BuiltinPath;
        set
        {
            mRoot = value;
            mCache.Clear();
            mPlaceholders.Clear();
        }
    }

    public T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    /// <summary>Loads a resource of the given kind, or none when no such file exists or it cannot be read (logged).</summary>
    public object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path) || !Extensions.ContainsKey(type))
        {
            return null;
        }

        if (mCache.TryGetValue((path, type), out var cached))
        {
            return cached;
        }

        var file = FindFile(path, type);
        object? result = null;
        if (file is not null)
        {
            try
            {
                result = Read(path, type, file);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or SceneFileException)
            {
                Log.Error($"[Resources] cannot read '{file}': {ex.Message}");
            }
        }

        mCache[(path, type)] = result;
        return result;
    }

    /// <summary>
    /// As <see cref="Load"/>, but a missing or unreadable texture, sound or font logs one error line and gives a
    /// stand-in (a checker texture, a silent clip, the window's fallback font) so the scene still comes up.
    /// </summary>
    public object? LoadOrPlaceholder(string path, Type type)
    {
        var found = Load(path, type);
        if (found is not null || (type != typeof(Texture) && type != typeof(AudioClip) && type != typeof(FontAsset)))
        {
            return found;
        }

        if (mPlaceholders.TryGetValue((path, type), out var stand))
        {
            return stand;
        }

        var kind = type == typeof(Texture) ? "texture" : type == typeof(AudioClip) ? "sound" : "font";
        Log.Error($"[Resources] missing {kind} '{path}' under {Root}; using a placeholder");
        stand = type == typeof(Texture) ? new Texture(path, 64, 64) { IsPlaceholder = true }
            : type == typeof(AudioClip) ? new AudioClip(path, 0) { IsPlaceholder = true }
            : new FontAsset(path, "") { IsPlaceholder = true };
        mPlaceholders[(path, type)] = stand;
        return stand;
    }

    /// <summary>The file a path maps to for a kind of resource, or none. Paths that leave the folder are refused.</summary>
    public string? FindFile(string path, Type type)
    {
        if (!Extensions.TryGetValue(type, out var exts))
        {
            return null;
        }

        foreach (var ext in exts)
        {
            if (SafePaths.TryJoin(Root, path + ext, out var f, out _) && File.Exists(f))
            {
                return f;
            }
        }

        return null;
    }

    private object Read(string path, Type type, string file)
    {
        if (type == typeof(Texture))
        {
            return Texture.FromPngFile(path, file);
        }

        if (type == typeof(AudioClip))
        {
            return AudioClip.FromWavFile(path, file);
        }

        if (type == typeof(TextAsset))
        {
            return new TextAsset(path, File.ReadAllBytes(file));
        }

        if (type == typeof(FontAsset))
        {
            return new FontAsset(path, file);
        }

        return new ObjectTemplate(path, SceneFile.ParseTemplate(File.ReadAllText(file), file, mTypes), file);
    }
}
