namespace Qel.Engine;

/// <summary>A texture image: the path of its PNG file (or its bytes) and its size. The window uploads the pixels on first draw.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, string? filePath = null)
    {
        Name = name;
        Width = width;
        Height = height;
        FilePath = filePath;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public string? FilePath { get; }

    /// <summary>The PNG file's bytes, for an image read from memory (a content bundle) rather than a file.</summary>
    public byte[]? Data { get; private init; }

    /// <summary>True for the stand-in of an image that could not be loaded; the window draws it as a visible checker.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Reads the size from a PNG file's header; raises <see cref="InvalidDataException"/> for other data.</summary>
    public static Texture FromPngFile(string name, string path)
    {
        Span<byte> head = stackalloc byte[24];
        int read;
        using (var f = File.OpenRead(path))
        {
            read = f.ReadAtLeast(head, 24, throwOnEndOfStream: false);
        }

        var (w, h) = ReadSize(head[..read], path);
        return new Texture(name, w, h, path);
    }

    /// <summary>An image over a PNG file's bytes held in memory; raises <see cref="InvalidDataException"/> for other data.</summary>
    public static Texture FromPngBytes(string name, byte[] data, string origin)
    {
        var (w, h) = ReadSize(data, origin);
        return new Texture(name, w, h) { Data = data };
    }

    private static (int Width, int Height) ReadSize(ReadOnlySpan<byte> head, string path)
    {
        if (head.Length < 24)
        {
            throw new InvalidDataException($"'{path}' is too short to be a PNG file.");
        }

        ReadOnlySpan<byte> magic = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(magic) || !head[12..16].SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException($"'{path}' is not a PNG file.");
        }

        var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return (w, h);
    }
}
