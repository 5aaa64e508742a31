using Qel.Engine;
using Qel.Patching;

/// <summary>
/// The signed patch list "aList00.dat": the format, records and digest helpers of <see cref="PatchListFormat"/>, and
/// the signature check under the key this game embeds. No instances.
/// </summary>
public abstract class AndroidPatchList : PatchListFormat
{
    private AndroidPatchList()
    {
    }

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
        if (PatchSignature.Verify(dat, sig, publicModulus, publicExponent, out var error))
        {
            return true;
        }

        if (error is not null)
        {
            Log.Warning("[AndroidPatchList] VerifySignature: " + error);
        }

        return false;
    }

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
