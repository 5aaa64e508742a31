using System.Security.Cryptography;
using Qel.KeyPair;
using Qel.Patching;

namespace Qel.Publish;

/// <summary>Reading and writing patch-list key files (PEM). Only this tool ever touches a private key.</summary>
internal static class KeyFiles
{
    public const string PrivateFileName = "patch-private.pem";
    public const string PublicFileName = "patch-public.pem";

    /// <summary>The key folder the game build uses (keys/ of the checkout unless QelPatchKeyDir was set).</summary>
    public static string DefaultKeyDir => ToolBuild.PathSetting("QelPatchKeyDir") ?? Path.Combine(Environment.CurrentDirectory, "keys");

    public static string DefaultPrivateKey => ToolBuild.PathSetting("QelPatchPrivateKey") ?? Path.Combine(DefaultKeyDir, PrivateFileName);

    /// <summary>The public key file a game build embeds when built as the tool was (QelPatchPublicKey, default keys/patch-public.pem).</summary>
    public static string DefaultPublicKey => ToolBuild.PathSetting("QelPatchPublicKey") ?? Path.Combine(DefaultKeyDir, PublicFileName);

    /// <summary>Loads a 2048-bit RSA private key from a PEM file, with an error that names the file and the cause.</summary>
    public static RSA LoadPrivate(string path)
    {
        var pem = InputFile.ReadText(path, "private key");
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
            if (rsa.KeySize != 2048)
            {
                throw new PublishException($"the private key '{path}' is {rsa.KeySize}-bit RSA; a patch-list key is 2048-bit");
            }

            // ImportFromPem also takes public keys; signing needs the private half.
            _ = rsa.ExportParameters(includePrivateParameters: true);
            return rsa;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new PublishException($"the file '{path}' holds no usable RSA private key: {e.Message}", e);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>Loads a public key file (PEM "PUBLIC KEY" or "RSA PUBLIC KEY").</summary>
    public static PatchPublicKey LoadPublic(string path)
    {
        var pem = InputFile.ReadText(path, "public key");
        try
        {
            return PatchPublicKey.FromPem(pem);
        }
        catch (FormatException e)
        {
            throw new PublishException($"the file '{path}' holds no 2048-bit RSA public key: {e.Message}", e);
        }
    }

    /// <summary>The public half of a private key file.</summary>
    public static PatchPublicKey PublicOf(string privateKeyPath)
    {
        using var rsa = LoadPrivate(privateKeyPath);
        return PatchPublicKey.FromParameters(rsa.ExportParameters(false));
    }

    /// <summary>
    /// The key's fingerprint: "SHA256:" and the lower-case hex SHA-256 of its DER SubjectPublicKeyInfo, the same
    /// bytes as `openssl pkey -pubin -in KEY.pem -outform DER | sha256sum`.
    /// </summary>
    public static string Fingerprint(PatchPublicKey key)
    {
        using var rsa = RSA.Create();
        rsa.ImportParameters(new RSAParameters { Modulus = key.Modulus.ToArray(), Exponent = key.Exponent.ToArray() });
        return "SHA256:" + Convert.ToHexStringLower(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()));
    }

    public static bool SameKey(PatchPublicKey a, PatchPublicKey b) =>
        a.Modulus.SequenceEqual(b.Modulus) && a.Exponent.SequenceEqual(b.Exponent);

    /// <summary>
    /// Makes a fresh pair in <paramref name="dir"/>: the private file readable by the owner only from the moment it
    /// exists, the public file written last, since its presence marks the pair complete (the game build looks for it).
    /// </summary>
    public static (string PrivatePath, string PublicPath) Generate(string dir, bool force)
    {
        var privatePath = Path.Combine(dir, PrivateFileName);
        var publicPath = Path.Combine(dir, PublicFileName);
        if (!force && (File.Exists(privatePath) || File.Exists(publicPath)))
        {
            throw new PublishException($"a key pair already exists in '{dir}'; lists signed with it would stop verifying if it were replaced. Use --force to replace it anyway.");
        }

        try
        {
            PatchKeyPair.Write(privatePath, publicPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Each half is written to a temporary file first; the message names the folder asked for.
            throw new PublishException($"cannot write the key pair in '{dir}': {FileFailure.Cause(e)}", e);
        }

        return (privatePath, publicPath);
    }
}
