using System.Security.Cryptography;
using System.Text;
using Qel.Patching;

namespace Qel.KeyPair;

/// <summary>Makes patch-list key pairs: the one writer behind the build's first-run pair and the publish tool's keygen.</summary>
public static class PatchKeyPair
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PublicFile = OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>
    /// Writes a fresh 2048-bit pair: the private key's folder owner-only, the private file owner-only from the
    /// moment it exists, the public file last, since its presence marks the pair complete (the build looks for it).
    /// </summary>
    public static void Write(string privatePath, string publicPath)
    {
        var privateDir = Path.GetDirectoryName(Path.GetFullPath(privatePath))!;
        Directory.CreateDirectory(privateDir);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(privateDir, OwnerOnlyFolder);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(publicPath))!);

        // A 2048-bit key with the default exponent (65537), as the game's reader wants; both callers read the
        // public file back with that reader.
        using var rsa = RSA.Create(2048);
        var privatePem = rsa.ExportPkcs8PrivateKeyPem() + "\n";
        var publicPem = rsa.ExportSubjectPublicKeyInfoPem() + "\n";

        // The old public half goes first, so a pair half-replaced never looks complete.
        File.Delete(publicPath);
        AtomicFile.WriteAllBytes(privatePath, Encoding.ASCII.GetBytes(privatePem), unixMode: OwnerOnlyFile);
        AtomicFile.WriteAllBytes(publicPath, Encoding.ASCII.GetBytes(publicPem), unixMode: PublicFile);
    }
}
