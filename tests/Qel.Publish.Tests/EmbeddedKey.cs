using System.Security.Cryptography;
using Qel.Patching;

namespace Qel.Publish.Tests;

/// <summary>The key the game of this checkout embeds, as its list class holds it.</summary>
internal static class EmbeddedKey
{
    public static PatchPublicKey Get() =>
        PatchPublicKey.FromParameters(new RSAParameters
        {
            Modulus = AndroidPatchList.PublicModulus.ToArray(),
            Exponent = AndroidPatchList.PublicExponent.ToArray(),
        });
}
