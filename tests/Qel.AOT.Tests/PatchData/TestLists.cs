/*
 * Supplies input for the patch data tests: raw list bytes, fixture files, values stored by the
 * build, and throwaway RSA keys. RawList gathers a plain body through chained calls, and ToArray
 * then writes the header and scrambles the body, so a test can make the header disagree with what
 * follows it.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Qel.AOT.Tests.PatchData;

/// <summary>Raw list bytes for malformed cases, written field by field rather than through Build.</summary>
internal sealed class RawList
{
    /// <summary>
    /// Stays unscrambled; ToArray scrambles a copy, so more can be added after a call.
    /// </summary>
    private readonly List<byte> mBody = [];

    public uint Magic { get; set; } = AndroidPatchList.Magic;

    public ushort Version { get; set; } = 1;

    public ushort Reserved { get; set; }

    /// <summary>When set, written instead of the real body length.</summary>
    public int? BodyLen { get; set; }

    public int BodyLength => mBody.Count;

    public RawList I32(int v) => Add(BitConverter.GetBytes(v));

    public RawList U16(ushort v) => Add(BitConverter.GetBytes(v));

    public RawList I64(long v) => Add(BitConverter.GetBytes(v));

    public RawList Bytes(params byte[] b) => Add(b);

    public RawList Utf8(string s) => Add(Encoding.UTF8.GetBytes(s));

    public RawList Entry(string path, long size, byte fill)
    {
        // The prefix counts UTF-8 bytes, not characters. For "x/y.bin" an entry takes 2 + 7 + 8 +
        // 32 = 49 bytes.
        var p = Encoding.UTF8.GetBytes(path);
        return U16((ushort)p.Length).Bytes(p).I64(size).Bytes(Enumerable.Repeat(fill, 32).ToArray());
    }

    public byte[] ToArray(int extraAfterBody = 0)
    {
        // The header takes 12 bytes: magic at 0, version at 4, reserved at 6, body length at 8.
        // Extra bytes stay zero after the body and are not counted in the length.
        var dat = new byte[12 + mBody.Count + extraAfterBody];
        BinaryPrimitives.WriteUInt32LittleEndian(dat, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(dat.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(dat.AsSpan(6), Reserved);
        BinaryPrimitives.WriteInt32LittleEndian(dat.AsSpan(8), BodyLen ?? mBody.Count);
        AndroidPatchList.Scramble([.. mBody]).CopyTo(dat, 12);
        return dat;
    }

    private RawList Add(byte[] b)
    {
        mBody.AddRange(b);
        return this;
    }
}

internal static class TestData
{
    public static byte[] Digest(byte fill) => Enumerable.Repeat(fill, 32).ToArray();

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "patchlist", name);

    public static byte[] Fixture(string name) => File.ReadAllBytes(FixturePath(name));

    /// <summary>
    /// Single throws when the key is missing or stored twice, so a broken build setup fails here
    /// rather than in a later assertion.
    /// </summary>
    public static string BuildMetadata(string key) =>
        typeof(TestData).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value
        ?? throw new InvalidOperationException(key);
}

/// <summary>A throwaway 2048-bit pair for signing in tests.</summary>
internal sealed class TestKey : IDisposable
{
    public TestKey()
    {
        Rsa = RSA.Create(2048);
        // False leaves the private numbers out of the export.
        var p = Rsa.ExportParameters(false);
        Modulus = p.Modulus!;
        Exponent = p.Exponent!;
    }

    public RSA Rsa { get; }

    public byte[] Modulus { get; }

    public byte[] Exponent { get; }

    public byte[] Sign(byte[] data) => Rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    public void Dispose() => Rsa.Dispose();
}
