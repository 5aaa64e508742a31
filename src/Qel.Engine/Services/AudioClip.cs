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
