namespace Qel.Engine;

/// <summary>The engine's audio state: the listener Volume, every source, and the numbers of clips read from memory.</summary>
public sealed class AudioState
{
    private readonly List<AudioSource> mSources = [];
    private float mListenerVolume = 1f;
    private long mMemoryClips;

    /// <summary>Global listener Volume in [0, 1], applied to every source that does not ignore it.</summary>
    public float ListenerVolume
    {
        get => mListenerVolume;
        set => mListenerVolume = Math.Clamp(value, 0f, 1f);
    }

    public IReadOnlyList<AudioSource> Sources => mSources;

    internal void AddSource(AudioSource s) => mSources.Add(s);

    internal void RemoveSource(AudioSource s) => mSources.Remove(s);

    /// <summary>Numbers the clips read from memory, from 1 (the catalog's workers read them on their threads).</summary>
    internal long NextMemoryClip() => Interlocked.Increment(ref mMemoryClips);
}
