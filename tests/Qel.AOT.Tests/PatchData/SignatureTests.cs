using System.Security.Cryptography;
using Qel.Engine;
using Qel.Patching;
using Qel.Tests;
using static AndroidPatchList;
using static Qel.Patching.PatchListFormat;

namespace Qel.AOT.Tests.PatchData;

// These tests read the process-wide log.
[Collection(GameLogCollection.Name)]
public sealed class SignatureTests : IDisposable
{
    /// <summary>
    /// Static because the theory data in NotAPatchKey needs it without an instance, and so that the
    /// 2048-bit pair is generated once rather than for each test.
    /// </summary>
    private static readonly TestKey Key = new();
    private static readonly TestKey OtherKey = new();
    private static readonly PatchPublicKey FixtureKey = PatchPublicKey.FromPem(File.ReadAllText(TestData.FixturePath("fixture-public.pem")));

    private readonly LogCapture mLog = new();

    public void Dispose() => mLog.Dispose();

    /// <summary>
    /// Filters by prefix so that lines which other code writes to the same log cannot fail a test.
    /// </summary>
    private List<string> PatchListLines() => mLog.Snapshot().Where(l => l.Text.StartsWith("[AndroidPatchList]", StringComparison.Ordinal)).Select(l => l.Text).ToList();

    /// <summary>
    /// The digests hash single letters and have no relation to the sizes 10 and 3; that does no
    /// harm, because only the signature over the list's bytes is checked here.
    /// </summary>
    private static byte[] SampleList() =>
        Build(77, [new Entry("HotUpdate.dll.bytes", 10, SHA256.HashData("a"u8)), new Entry("x/y.bin", 3, SHA256.HashData("b"u8))]);

    [Theory]
    [InlineData("basic", "py")]
    [InlineData("basic", "openssl")]
    [InlineData("empty", "py")]
    [InlineData("empty", "openssl")]
    [InlineData("trailing", "openssl")]
    [InlineData("badutf8", "py")]
    public void Signatures_from_independent_signers_verify(string list, string signer)
    {
        var dat = TestData.Fixture(list + ".dat");
        var sig = TestData.Fixture($"{list}.{signer}.sig");
        Assert.True(VerifySignature(dat, sig, FixtureKey.Modulus, FixtureKey.Exponent));
        // The same list and signature under another key must fail, which shows that the success
        // above depends on the key.
        Assert.False(VerifySignature(dat, sig, OtherKey.Modulus, OtherKey.Exponent));
        Assert.False(VerifySignature(dat, sig), "the built-in key is not the fixture key");
        // Two of the calls above ended in a mismatch, so this also pins that an ordinary refusal
        // writes nothing.
        Assert.Empty(PatchListLines());
    }

    [Fact]
    public void A_signature_made_with_sha1_is_refused()
    {
        // The list and key are those of an accepted case above, so the signature is the only thing
        // that differs.
        var dat = TestData.Fixture("basic.dat");
        Assert.False(VerifySignature(dat, TestData.Fixture("basic.sha1.sig"), FixtureKey.Modulus, FixtureKey.Exponent));
        Assert.Empty(PatchListLines());
    }

    [Fact]
    public void Any_flipped_bit_of_the_list_or_the_signature_is_refused()
    {
        var dat = SampleList();
        var sig = Key.Sign(dat);
        // Without this control, every refusal below would also pass for a pair that never verified
        // at all.
        Assert.True(VerifySignature(dat, sig, Key.Modulus, Key.Exponent));

        for (var i = 0; i < dat.Length * 8; i++)
        {
            // Bit i sits in byte i / 8 at position i % 8: i = 13 flips mask 0x20 of byte 1. The
            // same XOR after the check puts it back, so each pass tests exactly one wrong bit.
            dat[i / 8] ^= (byte)(1 << (i % 8));
            Assert.False(VerifySignature(dat, sig, Key.Modulus, Key.Exponent), $"list bit {i}");
            dat[i / 8] ^= (byte)(1 << (i % 8));
        }

        for (var i = 0; i < sig.Length * 8; i++)
        {
            sig[i / 8] ^= (byte)(1 << (i % 8));
            Assert.False(VerifySignature(dat, sig, Key.Modulus, Key.Exponent), $"signature bit {i}");
            sig[i / 8] ^= (byte)(1 << (i % 8));
        }

        // Shows that both loops restored what they changed; a flip left behind would have made the
        // later refusals meaningless.
        Assert.True(VerifySignature(dat, sig, Key.Modulus, Key.Exponent));
    }

    [Fact]
    public void Appending_a_byte_to_the_list_breaks_the_signature()
    {
        // The reader ignores bytes after the body; the signature does not.
        var dat = SampleList();
        var sig = Key.Sign(dat);
        Assert.False(VerifySignature([.. dat, 0], sig, Key.Modulus, Key.Exponent));
    }

    /// <summary>
    /// A 256-byte signature has the right length for a 2048-bit key, so in the first two rows the
    /// list is the only input that is missing.
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?> AbsentOrEmpty() => new()
    {
        { "absent list", null, new byte[256] },
        { "empty list", [], new byte[256] },
        { "absent signature", [1], null },
        { "empty signature", [1], [] },
    };

    [Theory]
    [MemberData(nameof(AbsentOrEmpty))]
    public void Absent_or_empty_input_is_false_without_a_log_line(string name, byte[]? dat, byte[]? sig)
    {
        Assert.False(VerifySignature(dat, sig, Key.Modulus, Key.Exponent), name);
        // The overload with the built-in key must treat missing input the same way.
        Assert.False(VerifySignature(dat, sig), name);
        Assert.Empty(PatchListLines());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(128)]
    [InlineData(255)]
    [InlineData(257)]
    [InlineData(512)]
    public void A_signature_of_the_wrong_length_is_refused(int length)
    {
        var dat = SampleList();
        var sig = Key.Sign(dat);
        // Lengths 1, 128 and 255 keep a prefix of the genuine signature; 257 and 512 keep all 256
        // bytes and add zeros. The length is therefore what gets refused, not unrelated content.
        var wrong = new byte[length];
        Array.Copy(sig, wrong, Math.Min(length, sig.Length));
        Assert.False(VerifySignature(dat, wrong, Key.Modulus, Key.Exponent));
        // Assert.All passes on an empty list, so a log line is allowed but not required; one that
        // is written must carry this prefix.
        Assert.All(PatchListLines(), l => Assert.StartsWith("[AndroidPatchList] VerifySignature: ", l));
    }

    [Fact]
    public void A_signature_not_below_the_modulus_is_refused()
    {
        // 256 bytes of 0xFF are 2^2048 - 1, the largest number of that length, so no 2048-bit
        // modulus lies above it.
        var ones = Enumerable.Repeat((byte)0xFF, 256).ToArray();
        Assert.False(VerifySignature(SampleList(), ones, Key.Modulus, Key.Exponent));
        Assert.All(PatchListLines(), l => Assert.StartsWith("[AndroidPatchList] VerifySignature: ", l));
    }

    [Fact]
    public void A_key_the_library_refuses_gives_false_and_a_warning()
    {
        var dat = SampleList();
        // The signature is genuine and only the exponent is empty, so the failure comes from the
        // key; it must end as false, not as an exception.
        Assert.False(VerifySignature(dat, Key.Sign(dat), Key.Modulus, ReadOnlySpan<byte>.Empty));
        var line = Assert.Single(mLog.Snapshot(), l => l.Text.StartsWith("[AndroidPatchList]", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("[AndroidPatchList] VerifySignature: ", line.Text);
        // The prefix alone is not enough: some text must follow it.
        Assert.True(line.Text.Length > "[AndroidPatchList] VerifySignature: ".Length);
    }

    [Fact]
    public void The_built_in_key_is_the_public_key_file_the_build_named()
    {
        // 256 bytes are 2048 bits, and a non-zero first byte means the modulus has no padding in
        // front.
        Assert.Equal(256, PublicModulus.Length);
        Assert.Equal(3, PublicExponent.Length);
        Assert.NotEqual(0, PublicModulus[0]);

        // The build stores the key's path in the assembly metadata, so the compiled-in bytes are
        // compared with the very file it named.
        var fromFile = PatchPublicKey.FromPem(File.ReadAllText(TestData.BuildMetadata("QelPatchPublicKey")));
        Assert.Equal(fromFile.Modulus.ToArray(), PublicModulus.ToArray());
        Assert.Equal(fromFile.Exponent.ToArray(), PublicExponent.ToArray());
    }

    [Fact]
    public void The_built_in_key_accepts_a_list_signed_with_its_private_half()
    {
        // The local pair from keys/; a studio build with only its public key here checks that the
        // private file is absent instead (the signing then happens elsewhere).
        var privatePath = TestData.BuildMetadata("QelPatchPrivateKey");
        // Without the private file the test ends here and counts as passed.
        if (!File.Exists(privatePath))
        {
            return;
        }

        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(privatePath));
        var dat = SampleList();
        var sig = rsa.SignData(dat, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        Assert.True(VerifySignature(dat, sig));
        // Flips the lowest bit of the last byte, so the next check shows that the success above
        // was not unconditional. A valid signature from a different key must fail as well.
        sig[^1] ^= 1;
        Assert.False(VerifySignature(dat, sig));
        Assert.False(VerifySignature(dat, Key.Sign(dat)));
    }

    /// <summary>
    /// Two nulls do not count as equal, but two empty arrays do. The pair ending in 7 and 8 differs
    /// only in byte 31 and the last pair only in byte 0, so a comparison that skipped either end
    /// would be caught.
    /// </summary>
    public static TheoryData<byte[]?, byte[]?, bool> DigestPairs() => new()
    {
        { null, null, false },
        { null, new byte[32], false },
        { new byte[32], null, false },
        { [], [], true },
        { new byte[32], new byte[31], false },
        { new byte[32], new byte[32], true },
        { TestData.Digest(7), [.. TestData.Digest(7)[..31], 8], false },
        { [9, 0, 0], [8, 0, 0], false },
    };

    [Theory]
    [MemberData(nameof(DigestPairs))]
    public void Sha256Equals_table(byte[]? a, byte[]? b, bool expected) => Assert.Equal(expected, Sha256Equals(a, b));

    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Digests_match_the_published_sha256_vectors(string text, string hex)
    {
        var data = System.Text.Encoding.ASCII.GetBytes(text);
        Assert.Equal(hex, Sha256Hex(data));
        Assert.Equal(Convert.FromHexString(hex), Sha256Bytes(data));
        Assert.Matches("^[0-9a-f]{64}$", Sha256Hex(data));
    }

    public static TheoryData<string, string> NotAPatchKey()
    {
        using var small = RSA.Create(1024);
        using var big = RSA.Create(3072);
        using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Big-endian 2^32 + 1, five bytes long, on Key's own 2048-bit modulus, so the exponent's
        // length is the only reason to refuse it.
        var bigExponent = new RSAParameters { Modulus = Key.Modulus, Exponent = [1, 0, 0, 0, 1] };
        using var odd = RSA.Create();
        odd.ImportParameters(bigExponent);
        // The sixth row puts a valid public key after a private one: the text must still be
        // refused, not searched for a usable block. All rows are exported to strings before the
        // using declarations dispose the keys.
        return new()
        {
            { small.ExportSubjectPublicKeyInfoPem(), "1024 bits" },
            { big.ExportRSAPublicKeyPem(), "3072 bits" },
            { odd.ExportSubjectPublicKeyInfoPem(), "exponent must fit in 3 bytes" },
            { Key.Rsa.ExportPkcs8PrivateKeyPem(), "'PRIVATE KEY' is not a public key" },
            { Key.Rsa.ExportRSAPrivateKeyPem(), "'RSA PRIVATE KEY' is not a public key" },
            { Key.Rsa.ExportPkcs8PrivateKeyPem() + "\n" + Key.Rsa.ExportSubjectPublicKeyInfoPem(), "is not a public key" },
            { ec.ExportSubjectPublicKeyInfoPem(), "not an RSA public key" },
            { "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n", "not an RSA public key" },
            { "no key here", "no PEM block found" },
        };
    }

    /// <summary>
    /// Assert.Throws accepts only FormatException itself, not a derived type, and the reason needs
    /// to be just a part of its message.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotAPatchKey))]
    public void Public_key_files_other_than_a_2048_bit_rsa_public_key_are_refused(string pem, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => PatchPublicKey.FromPem(pem)).Message);

    [Fact]
    public void Both_public_key_encodings_read_the_same_key()
    {
        // Text before the PEM block must be skipped; the two exports differ in their header and
        // encoding but hold the same key.
        var spki = PatchPublicKey.FromPem("comment line\n" + Key.Rsa.ExportSubjectPublicKeyInfoPem());
        var pkcs1 = PatchPublicKey.FromPem(Key.Rsa.ExportRSAPublicKeyPem());
        Assert.Equal(Key.Modulus, pkcs1.Modulus.ToArray());
        Assert.Equal(Key.Exponent, pkcs1.Exponent.ToArray());
        Assert.Equal(Key.Modulus, spki.Modulus.ToArray());
        Assert.Equal(Key.Exponent, spki.Exponent.ToArray());
        // Writing the key out with ToPem and reading it again must give the same modulus.
        Assert.Equal(Key.Modulus, PatchPublicKey.FromPem(spki.ToPem()).Modulus.ToArray());
    }
}
