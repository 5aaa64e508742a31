using System.Security.Cryptography;

namespace Qel.Patching;

/// <summary>The detached signature of a patch list: RSASSA-PKCS1-v1_5 with SHA-256 over all of the list's bytes.</summary>
public static class PatchSignature
{
    /// <summary>
    /// True only when <paramref name="sig"/> signs all of <paramref name="dat"/> under the given public key. A key the
    /// RSA implementation refuses gives false and says why in <paramref name="error"/>; a plain mismatch gives none.
    /// </summary>
    public static bool Verify(byte[]? dat, byte[]? sig, ReadOnlySpan<byte> publicModulus, ReadOnlySpan<byte> publicExponent, out string? error)
    {
        error = null;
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
            error = e.Message;
            return false;
        }
    }

    /// <summary>As <see cref="Verify(byte[], byte[], ReadOnlySpan{byte}, ReadOnlySpan{byte}, out string)"/>, under <paramref name="key"/>.</summary>
    public static bool Verify(byte[]? dat, byte[]? sig, PatchPublicKey key, out string? error)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Verify(dat, sig, key.Modulus, key.Exponent, out error);
    }
}
