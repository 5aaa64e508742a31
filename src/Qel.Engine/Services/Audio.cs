namespace Qel.Engine;

/// <summary>A loaded sound clip (a WAV file's samples, mono or stereo 16-bit PCM).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, string? filePath = null)
    {
        Name = name;
        Length = lengthSeconds;
        FilePath = filePath;
        Source = filePath;
    }

    private AudioClip(string name, float lengthSeconds, byte[] data, long serial)
    {
        Name = name;
        Length = lengthSeconds;
        Data = data;
        Source = "memory:" + serial + ":" + name;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>File the clip came from, when it came from one (the window's audio device streams it).</summary>
    public string? FilePath { get; }

    /// <summary>The WAV file's bytes, for a clip read from memory (a content bundle) rather than a file.</summary>
    public byte[]? Data { get; }

    /// <summary>What the audio device loads the samples from: the file path, or a key unique to an in-memory clip.</summary>
    public string? Source { get; }

    /// <summary>True for the silent stand-in of a clip that could not be loaded.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Reads the length of a RIFF/WAVE file; raises <see cref="InvalidDataException"/> for other data.</summary>
    public static AudioClip FromWavFile(string name, string path)
    {
        using var f = File.OpenRead(path);
        return new AudioClip(name, ReadLength(f, path), path);
    }

    /// <summary>
    /// A clip over a WAV file's bytes held in memory, for the engine whose <paramref name="audio"/> plays it: its
    /// <see cref="Source"/> is unique among that engine's clips. Raises <see cref="InvalidDataException"/> for other data.
    /// </summary>
    public static AudioClip FromWavBytes(string name, byte[] data, string origin, AudioState audio)
    {
        using var m = new MemoryStream(data, writable: false);
        var length = ReadLength(m, origin);
        return new AudioClip(name, length, data, audio.NextMemoryClip());
    }

    private static float ReadLength(Stream f, string path)
    {
        Span<byte> head = stackalloc byte[12];
        try
        {
            f.ReadExactly(head);
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException($"'{path}' is too short to be a WAV file.", ex);
        }

        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{path}' is not a WAV file.");
        }

        int byteRate = 0;
        long dataBytes = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        try
        {
            while (f.Position + 8 <= f.Length)
            {
                f.ReadExactly(chunk);
                var size = BitConverter.ToUInt32(chunk[4..]);
                if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
                {
                    f.ReadExactly(fmt);
                    byteRate = BitConverter.ToInt32(fmt[8..12]);
                    f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    dataBytes = Math.Min(size, f.Length - f.Position);
                    break;
                }
                else
                {
                    f.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException($"'{path}' ends inside a chunk header.", ex);
        }

        if (byteRate <= 0 || dataBytes < 0)
        {
            throw new InvalidDataException($"'{path}' has no format or data chunk.");
        }

        return (float)dataBytes / byteRate;
    }
}

/// <summary>Plays a clip. The window's audio device follows these settings every frame.</summary>
public sealed class AudioSource : Component
{
    private float mVolume = 1f;

    internal override void OnTracked(EngineHost engine, bool tracked)
    {
        if (tracked)
        {
            engine.Audio.AddSource(this);
        }
        else
        {
            engine.Audio.RemoveSource(this);
        }
    }

    public AudioClip? Clip { get; set; }

    /// <summary>Volume in [0, 1].</summary>
    public float Volume
    {
        get => mVolume;
        set => mVolume = Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>When set, the global listener Volume does not scale this source.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>Starts when the object starts, if a clip is set.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds played of the clip, advanced by the frame's real time while playing.</summary>
    public float PlayTime { get; private set; }

    /// <summary>Raised on each <see cref="Play"/>, so the audio device restarts the stream.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Volume actually heard, after the listener Volume.</summary>
    public float EffectiveVolume(AudioState audio) => IgnoreListenerVolume ? mVolume : mVolume * audio.ListenerVolume;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        IsPlaying = true;
        IsPaused = false;
        PlayTime = 0;
        PlayCount++;
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    /// <summary>Resumes a paused source, or starts from the beginning.</summary>
    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlayTime = 0;
    }

    protected override void OnStarted()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        PlayTime += Engine.Time.RealDeltaTime;
        if (PlayTime < Clip.Length)
        {
            return;
        }

        if (Loop && Clip.Length > 0)
        {
            PlayTime %= Clip.Length;
        }
        else
        {
            Stop();
        }
    }
}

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
