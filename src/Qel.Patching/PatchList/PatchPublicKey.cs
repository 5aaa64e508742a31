using System.Security.Cryptography;

namespace Qel.Patching;


/// <summary>
/// The public half of a patch-list key: a 2048-bit RSA modulus (256 bytes) and a public exponent (3 bytes),
/// both unsigned big-endian, read from a PEM file ("PUBLIC KEY" or "RSA PUBLIC KEY").
/// </summary>
public sealed class PatchPublicKey
{
    public const int ModulusSize = 256;
    public const int ExponentSize = 3;

    private readonly byte[] mModulus;
    private readonly byte[] mExponent;

    private PatchPublicKey(byte[] modulus, byte[] exponent)
    {
        mModulus = modulus;
        mExponent = exponent;
    }

    public ReadOnlySpan<byte> Modulus => mModulus;

    public ReadOnlySpan<byte> Exponent => mExponent;

    /// <summary>
    /// Reads a PEM public key; throws a <see cref="FormatException"/> saying what is wrong with it. The first PEM
    /// block counts and must be a public key: a private key is refused here even though it holds the public half,
    /// so a private key is never embedded or handed around by mistake.
    /// </summary>
    public static PatchPublicKey FromPem(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        if (!PemEncoding.TryFind(pem, out var fields))
        {
            throw new FormatException("no PEM block found");
        }

        var label = pem.AsSpan()[fields.Label].ToString();
        if (label is not ("PUBLIC KEY" or "RSA PUBLIC KEY"))
        {
            throw new FormatException($"PEM block '{label}' is not a public key (a private key file is not accepted here)");
        }

        using var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem.AsSpan()[fields.Location]);
            return FromParameters(rsa.ExportParameters(includePrivateParameters: false));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new FormatException("not an RSA public key: " + e.Message, e);
        }
    }

    /// <summary>Builds the key from modulus and exponent as an RSA implementation exports them.</summary>
    public static PatchPublicKey FromParameters(RSAParameters parameters)
    {
        if (parameters.Modulus is null || parameters.Exponent is null)
        {
            throw new FormatException("RSA parameters lack modulus or exponent");
        }

        return Create(parameters.Modulus, parameters.Exponent);
    }

    /// <summary>The key as a "PUBLIC KEY" PEM text.</summary>
    public string ToPem()
    {
        using var rsa = RSA.Create();
        rsa.ImportParameters(new RSAParameters { Modulus = mModulus, Exponent = mExponent });
        return rsa.ExportSubjectPublicKeyInfoPem() + "\n";
    }

    private static PatchPublicKey Create(ReadOnlySpan<byte> n, ReadOnlySpan<byte> e)
    {
        n = TrimLeadingZeros(n);
        e = TrimLeadingZeros(e);
        if (n.Length != ModulusSize)
        {
            throw new FormatException($"the modulus is {n.Length * 8} bits; a patch-list key is 2048-bit RSA");
        }

        if (e.Length is 0 or > ExponentSize)
        {
            throw new FormatException($"the public exponent must fit in {ExponentSize} bytes");
        }

        // Left-pad the exponent so it is always exactly 3 bytes (65537 already is).
        var exponent = new byte[ExponentSize];
        e.CopyTo(exponent.AsSpan(ExponentSize - e.Length));
        return new PatchPublicKey(n.ToArray(), exponent);
    }

    private static ReadOnlySpan<byte> TrimLeadingZeros(ReadOnlySpan<byte> v)
    {
        var i = 0;
        while (i < v.Length - 1 && v[i] == 0)
        {
            i++;
        }

        return v[i..];
    }
}
