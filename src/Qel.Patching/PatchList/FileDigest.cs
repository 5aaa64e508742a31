using System.Buffers;
using System.Security.Cryptography;

namespace Qel.Patching;


/// <summary>
/// SHA-256 of a whole file or stream, read in large chunks so a file of any size costs one buffer; optionally
/// copies the bytes it hashes, so a copy and its digest always describe the same content.
/// </summary>
public static class FileDigest
{
    public const int DigestSize = 32;

    // Large enough that reads cost little beside the hash itself.
    private const int BufferSize = 1 << 20;

    /// <summary>Opens <paramref name="path"/> for a sequential read without a second buffer (the chunks are already large).</summary>
    public static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);

    /// <summary>
    /// Hashes <paramref name="source"/> to its end into <paramref name="digest"/> (32 bytes), writing every byte to
    /// <paramref name="copyTo"/> as well when given; <paramref name="progress"/> sees each chunk's length. Returns the byte count.
    /// </summary>
    public static long Compute(Stream source, Span<byte> digest, Stream? copyTo = null, Action<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (digest.Length < DigestSize)
        {
            throw new ArgumentException("the digest needs 32 bytes", nameof(digest));
        }

        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long total = 0;
            int n;
            while ((n = source.Read(buffer, 0, BufferSize)) > 0)
            {
                hash.AppendData(buffer, 0, n);
                copyTo?.Write(buffer, 0, n);
                total += n;
                progress?.Invoke(n);
            }

            hash.GetHashAndReset(digest);
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The SHA-256 digest of the file at <paramref name="path"/>.</summary>
    public static byte[] OfFile(string path)
    {
        using var stream = OpenRead(path);
        var digest = new byte[DigestSize];
        Compute(stream, digest);
        return digest;
    }
}
