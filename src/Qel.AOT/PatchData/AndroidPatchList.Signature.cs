using System.Security.Cryptography;
using Qel.Engine;

public static partial class AndroidPatchList
{
    /// <summary>RSA modulus of the built-in patch-list key: 256 bytes, unsigned big-endian.</summary>
    public static ReadOnlySpan<byte> PublicModulus => BuiltInKey.Value.Modulus;

    /// <summary>RSA public exponent of the built-in patch-list key: 3 bytes, unsigned big-endian.</summary>
    public static ReadOnlySpan<byte> PublicExponent => BuiltInKey.Value.Exponent;

    /// <summary>True only when <paramref name="sig"/> is an RSASSA-PKCS1-v1_5 / SHA-256 signature of all of <paramref name="dat"/> under the built-in key.</summary>
    public static bool VerifySignature(byte[]? dat, byte[]? sig)
    {
        if (dat is null || sig is null || dat.Length == 0 || sig.Length == 0)
        {
            return false;
        }

        PatchPublicKey key;
        try
        {
            key = BuiltInKey.Value;
        }
        catch (Exception e)
        {
            // Only a broken embedded key can get here; the build checks the key file, so this is a packaging fault.
            Log.Warning("[AndroidPatchList] VerifySignature: " + (e.InnerException ?? e).Message);
            return false;
        }

        return VerifySignature(dat, sig, key.Modulus, key.Exponent);
    }

    /// <summary>As <see cref="VerifySignature(byte[], byte[])"/>, under the given public key (for the list-building tool and tests).</summary>
    public static bool VerifySignature(byte[]? dat, byte[]? sig, ReadOnlySpan<byte> publicModulus, ReadOnlySpan<byte> publicExponent)
    {
        if (dat is null || sig is null || dat.Length == 0 || sig.Length == 0)
        {
            return false;
        }

        try
        {
            using var rsa = RSA.Create();
            rsa.ImportParameters(new RSAParameters { Modulus = publicModulus.ToArray(), Exponent = publicExponent.ToArray() });
            return rsa.VerifyData(dat, sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (Exception e)
        {
            Log.Warning("[AndroidPatchList] VerifySignature: " + e.Message);
            return false;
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

    // Parsed on first use of the key only, so reading a list never pays for it.
    private static class BuiltInKey
    {
        internal const string ResourceName = "Qel.AOT.PatchPublicKey.pem";

        internal static readonly PatchPublicKey Value = Load();

        private static PatchPublicKey Load()
        {
            using var stream = typeof(AndroidPatchList).Assembly.GetManifestResourceStream(ResourceName)
                ?? throw new InvalidOperationException($"the patch-list public key resource '{ResourceName}' is missing from Qel.AOT");
            using var reader = new StreamReader(stream);
            return PatchPublicKey.FromPem(reader.ReadToEnd());
        }
    }
}
