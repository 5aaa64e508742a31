using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using System.Text;

namespace Qel.Patching;

/// <summary>
/// The signed patch list "aList00.dat": which files make up the current patch, with each file's size and
/// SHA-256 digest. Reader, writer and digest helpers; no instances, no state. The game's list class derives from it
/// to add the key it embeds, so the records and members are one and the same in the game and the publish tool.
/// </summary>
public abstract class PatchListFormat
{
    /// <summary>Derived only by the game's list class, which has no instances either.</summary>
    protected PatchListFormat()
    {
    }

    public const string FileName = "aList00.dat";
    public const string SigFileName = "aList00.sig";

    /// <summary>"QELP" in file order, read as a little-endian unsigned 32-bit number.</summary>
    public const uint Magic = 0x504C4551;

    public const ushort FormatVersion = 1;

    /// <summary>Largest entry count a list may announce.</summary>
    public const int MaxFiles = 100000;

    /// <summary>Size of the frame header in front of the scrambled body.</summary>
    public const int HeaderSize = 12;

    private const int MinBodySize = 8;

    // Smallest encoded entry: pathLen (2) + empty path + Size (8) + digest (32).
    private const int MinEntrySize = 2 + 8 + 32;

    private const int DigestSize = 32;

    private const int KeySize = 40;

    // What the body reader reports when a field runs past the end of the body.
    private const string ReadPastEnd = "Unable to read beyond the end of the stream.";

    /// <summary>The body scrambler's key: a fixed 40-character ASCII text, shared with the list-building tool.</summary>
    public static ReadOnlySpan<byte> ObfuscationKey => "QelPatchList/v1:scramble-7Kd2pWm9Xr4TzQ!"u8;

    // The key repeated so that any run of up to KeyRunMax bytes starting at any key phase is one slice.
    private static ReadOnlySpan<byte> KeyRun =>
        "QelPatchList/v1:scramble-7Kd2pWm9Xr4TzQ!QelPatchList/v1:scramble-7Kd2pWm9Xr4TzQ!QelPatchList/v1:scramble-7Kd2pWm9Xr4TzQ!QelPatchList/v1:scramble-7Kd2pWm9Xr4TzQ!QelPatchList/v1:scramble-7Kd2pWm9Xr4TzQ!QelPatchList/v1:scramble-7Kd2pWm9Xr4TzQ!QelPatchList/v1:scramble-7Kd2pWm9Xr4TzQ!QelPatchList/v1:scramble-7Kd2pWm9Xr4TzQ!"u8;

    private const int KeyRunMax = (8 * KeySize) - KeySize;

    /// <summary>One file of a patch: path under the server base and cache root, length and SHA-256 digest.</summary>
    public record struct Entry(string RelPath, long Size, byte[] Sha256);

    /// <summary>A whole patch list: its patch number and the entries in file order.</summary>
    public sealed class Document
    {
        public Document()
        {
            Files = [];
        }

        internal Document(int capacity)
        {
            Files = new List<Entry>(capacity);
        }

        public int PatchId { get; set; }

        public List<Entry> Files { get; }
    }

    /// <summary>
    /// Writes a complete list file for <paramref name="files"/>. Fails with an invalid-operation error naming the
    /// path when a path encodes to 65536 UTF-8 bytes or more, or a digest is not 32 bytes, and when there are more
    /// than <see cref="MaxFiles"/> entries; nothing partial is returned.
    /// </summary>
    public static byte[] Build(int patchId, IReadOnlyList<Entry>? files)
    {
        int count = files?.Count ?? 0;

        // A list the reader would refuse is of no use to anyone: fail here, where the cause is known.
        if (count > MaxFiles)
        {
            throw new InvalidOperationException($"too many files: {count} (a list holds at most {MaxFiles})");
        }

        // Validate and size everything first, in entry order, so the first bad entry decides the message.
        var pathLens = count == 0 ? [] : new int[count];
        long bodyLen = MinBodySize;
        for (var i = 0; i < count; i++)
        {
            var e = files![i];
            if (e.RelPath is null)
            {
                throw new ArgumentException($"entry {i} has no RelPath", nameof(files));
            }

            int len = Encoding.UTF8.GetByteCount(e.RelPath);
            if (len > ushort.MaxValue)
            {
                throw new InvalidOperationException("path too long: " + e.RelPath);
            }

            if (e.Sha256 is null || e.Sha256.Length != DigestSize)
            {
                throw new InvalidOperationException("sha256 required: " + e.RelPath);
            }

            pathLens[i] = len;
            bodyLen += 2 + len + 8 + DigestSize;
        }

        if (bodyLen > Array.MaxLength - HeaderSize)
        {
            throw new InvalidOperationException($"list too large: {bodyLen} body bytes");
        }

        var dat = new byte[HeaderSize + bodyLen];
        var span = dat.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], (int)bodyLen);

        var body = span[HeaderSize..];
        BinaryPrimitives.WriteInt32LittleEndian(body, patchId);
        BinaryPrimitives.WriteInt32LittleEndian(body[4..], count);
        var pos = MinBodySize;
        for (var i = 0; i < count; i++)
        {
            var e = files![i];
            int len = pathLens[i];
            BinaryPrimitives.WriteUInt16LittleEndian(body[pos..], (ushort)len);
            pos += 2;
            var path = body.Slice(pos, len);
            Encoding.UTF8.GetBytes(e.RelPath, path);

            // A backslash byte never occurs inside a multi-byte UTF-8 sequence, so this is the text replacement.
            path.Replace((byte)'\\', (byte)'/');
            pos += len;
            BinaryPrimitives.WriteInt64LittleEndian(body[pos..], e.Size);
            pos += 8;
            e.Sha256.CopyTo(body[pos..]);
            pos += DigestSize;
        }

        XorInPlace(body);
        return dat;
    }

    /// <summary>
    /// Reads a list file. On true <paramref name="doc"/> holds every entry with '/' separators and 32-byte digests;
    /// on false <paramref name="doc"/> is null and <paramref name="err"/> says why. Never throws.
    /// </summary>
    public static bool TryParse(byte[]? dat, [NotNullWhen(true)] out Document? doc, [NotNullWhen(false)] out string? err)
    {
        doc = null;
        err = null;
        try
        {
            if (dat is null || dat.Length < HeaderSize)
            {
                err = "too short";
                return false;
            }

            if (BinaryPrimitives.ReadUInt32LittleEndian(dat) != Magic)
            {
                err = "bad magic";
                return false;
            }

            var version = BinaryPrimitives.ReadUInt16LittleEndian(dat.AsSpan(4));
            if (version != FormatVersion)
            {
                err = "bad version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return false;
            }

            var bodyLen = BinaryPrimitives.ReadInt32LittleEndian(dat.AsSpan(8));
            if (bodyLen < MinBodySize || (long)bodyLen > (long)dat.Length - HeaderSize)
            {
                err = "bad bodyLen";
                return false;
            }

            // The body is descrambled field by field as it is read rather than copied whole first:
            // same result, one pass, and no second list-sized buffer.
            return ParseBody(dat.AsSpan(HeaderSize, bodyLen), out doc, out err);
        }
        catch (Exception e)
        {
            doc = null;
            err = e.Message;
            return false;
        }
    }

    // Fully optimised from the first call: a boot parses one list once, so tiering would never pay off here.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ParseBody(ReadOnlySpan<byte> body, out Document? doc, out string? err)
    {
        doc = null;
        var patchId = BinaryPrimitives.ReadInt32LittleEndian(body) ^ BinaryPrimitives.ReadInt32LittleEndian(KeyRun);
        var count = BinaryPrimitives.ReadInt32LittleEndian(body[4..]) ^ BinaryPrimitives.ReadInt32LittleEndian(KeyRun[4..]);
        if ((uint)count > MaxFiles)
        {
            err = "bad file count";
            return false;
        }

        var result = new Document(Math.Min(count, (body.Length - MinBodySize) / MinEntrySize)) { PatchId = patchId };
        var files = result.Files;
        Span<byte> small = stackalloc byte[256];
        byte[]? rented = null;
        var pos = MinBodySize;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (body.Length - pos < 2)
                {
                    err = ReadPastEnd;
                    return false;
                }

                var pathLen = BinaryPrimitives.ReadUInt16LittleEndian(body[pos..]) ^ BinaryPrimitives.ReadUInt16LittleEndian(KeyRun[(pos % KeySize)..]);
                pos += 2;

                var take = Math.Min(pathLen, body.Length - pos);
                string relPath;
                if (take == 0)
                {
                    relPath = string.Empty;
                }
                else
                {
                    scoped Span<byte> buf;
                    if (take <= small.Length)
                    {
                        buf = small[..take];
                    }
                    else
                    {
                        if (rented is null || rented.Length < take)
                        {
                            if (rented is not null)
                            {
                                ArrayPool<byte>.Shared.Return(rented);
                            }

                            rented = ArrayPool<byte>.Shared.Rent(take);
                        }

                        buf = rented.AsSpan(0, take);
                    }

                    Descramble(body.Slice(pos, take), pos, buf);
                    buf.Replace((byte)'\\', (byte)'/');
                    relPath = Encoding.UTF8.GetString(buf);
                }

                pos += take;

                if (body.Length - pos < 8)
                {
                    err = ReadPastEnd;
                    return false;
                }

                var size = BinaryPrimitives.ReadInt64LittleEndian(body[pos..]) ^ BinaryPrimitives.ReadInt64LittleEndian(KeyRun[(pos % KeySize)..]);
                pos += 8;

                if (body.Length - pos < DigestSize)
                {
                    err = "truncated sha";
                    return false;
                }

                var sha = new byte[DigestSize];
                Descramble(body.Slice(pos, DigestSize), pos, sha);
                pos += DigestSize;
                files.Add(new Entry(relPath, size, sha));
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }

        doc = result;
        err = null;
        return true;
    }

    /// <summary>Scrambles or descrambles a body in place (XOR with the key, index counted from the body's first byte).</summary>
    private static void XorInPlace(Span<byte> data) => Descramble(data, 0, data);

    // dst[i] = src[i] ^ key[(offset + i) mod 40]; src and dst may be the same memory.
    // Optimised from the first call like ParseBody: unoptimised vector code would cost more than the parse itself.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Descramble(ReadOnlySpan<byte> src, int offset, Span<byte> dst)
    {
        var phase = offset % KeySize;
        var done = 0;
        while (done < src.Length)
        {
            var n = Math.Min(src.Length - done, KeyRunMax);
            XorWith(src.Slice(done, n), KeyRun.Slice(phase, n), dst.Slice(done, n));
            done += n;
            phase = (phase + n) % KeySize;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void XorWith(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, Span<byte> dst)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var ra = ref MemoryMarshal.GetReference(a);
            ref var rb = ref MemoryMarshal.GetReference(b);
            ref var rd = ref MemoryMarshal.GetReference(dst);
            for (; i <= a.Length - Vector256<byte>.Count; i += Vector256<byte>.Count)
            {
                var v = Vector256.LoadUnsafe(ref ra, (nuint)i) ^ Vector256.LoadUnsafe(ref rb, (nuint)i);
                v.StoreUnsafe(ref rd, (nuint)i);
            }
        }

        for (; i < a.Length; i++)
        {
            dst[i] = (byte)(a[i] ^ b[i]);
        }
    }

    /// <summary>The 32-byte SHA-256 digest of all of <paramref name="data"/>.</summary>
    public static byte[] Sha256Bytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return SHA256.HashData(data);
    }

    /// <summary>True when both digests are present, of equal length and equal byte for byte (two empty arrays are equal).</summary>
    public static bool Sha256Equals(byte[]? a, byte[]? b) =>
        a is not null && b is not null && a.AsSpan().SequenceEqual(b);

    /// <summary>The SHA-256 digest of <paramref name="data"/> as 64 lower-case hexadecimal characters.</summary>
    public static string Sha256Hex(byte[] data) => Convert.ToHexStringLower(Sha256Bytes(data));

    /// <summary>Test hook: the scrambler applied to a copy.</summary>
    internal static byte[] Scramble(byte[] data)
    {
        var copy = (byte[])data.Clone();
        XorInPlace(copy);
        return copy;
    }
}
