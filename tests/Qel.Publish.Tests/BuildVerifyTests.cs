/*
 * Runs the build and verify commands through ToolSandbox.Run and judges them by exit code, by text
 * on the two output streams and by the files left on disk. A test fills a content folder, builds
 * it into a cdn folder signed with the sandbox's private key, and then verifies that folder with
 * the matching public key. The tampering cases change the folder between those two steps, so the
 * order build, change, verify matters. The remaining tests cover the default key and a second
 * build over an existing folder.
 */
using Qel.Patching;

namespace Qel.Publish.Tests;

[Collection(ToolInProcessCollection.Name)]
public sealed class BuildVerifyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the damage done by one theory
    /// row cannot reach the next.
    /// </summary>
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    /// <summary>
    /// To pass extra options a caller must also give patchId, because a string cannot bind to that
    /// int parameter: Build(content, cdn, 2, "--prune").
    /// </summary>
    private ToolRun Build(string input, string output, int patchId = 5, params string[] extra) =>
        ToolSandbox.Run(["build", "--input", input, "--out", output, "--patch-id", patchId.ToString(System.Globalization.CultureInfo.InvariantCulture), "--key", mBox.PrivateKey, .. extra]);

    private ToolRun Verify(string cdn) => ToolSandbox.Run("verify", cdn, "--key", mBox.PublicKey);

    /// <summary>
    /// The expected path order follows from code units: 'H' (0x48) sorts before 'b' (0x62), then
    /// '.' (0x2E) before 'u' (0x75), and 名 comes after all ASCII.
    /// </summary>
    [Fact]
    public void Build_lays_out_a_signed_cdn_folder_that_verify_accepts_and_the_game_reader_parses()
    {
        var content = mBox.MakeContent();
        var cdn = mBox.Dir("cdn");
        var built = Build(content, cdn, patchId: 31);
        // The error text serves as the assertion message, so a failed run shows its own reason.
        Assert.True(built.Code == 0, built.Err);
        Assert.Contains("Built patch 31: 4 files", built.Out);

        var verified = Verify(cdn);
        Assert.True(verified.Code == 0, verified.Err);
        Assert.Contains("Valid: patch 31, 4 files", verified.Out);

        var dat = File.ReadAllBytes(Path.Combine(cdn, AndroidPatchList.FileName));
        var sig = File.ReadAllBytes(Path.Combine(cdn, AndroidPatchList.SigFileName));
        // 256 bytes are 2048 bits, the length of a signature made with a 2048-bit RSA key.
        Assert.Equal(256, sig.Length);
        // Here the signature is checked from the bare modulus and exponent instead of through the
        // command, and the list is then parsed directly.
        var key = PatchPublicKey.FromPem(File.ReadAllText(mBox.PublicKey));
        Assert.True(AndroidPatchList.VerifySignature(dat, sig, key.Modulus, key.Exponent));
        Assert.True(AndroidPatchList.TryParse(dat, out var doc, out _));
        Assert.Equal(31, doc.PatchId);

        // Ordinal order, '/' separators, sizes and digests of the source files; copies are byte-identical.
        Assert.Equal(["HotUpdate.dll.bytes", "bundles/.meta", "bundles/ui/main.bundle", "名前.txt"], doc.Files.Select(f => f.RelPath));
        foreach (var entry in doc.Files)
        {
            var source = File.ReadAllBytes(Path.Combine(content, entry.RelPath));
            Assert.Equal(source.Length, entry.Size);
            // The string comparison is case-sensitive, so both sides must be lower-case hex.
            Assert.Equal(ToolSandbox.Hex(source), Convert.ToHexStringLower(entry.Sha256));
            Assert.Equal(source, File.ReadAllBytes(Path.Combine(cdn, entry.RelPath)));
        }
    }

    [Fact]
    public void Verify_with_list_and_sig_options_checks_files_only_when_asked()
    {
        var cdn = mBox.Dir("cdn");
        Assert.Equal(0, Build(mBox.MakeContent(), cdn).Code);
        var list = Path.Combine(cdn, AndroidPatchList.FileName);
        var sig = Path.Combine(cdn, AndroidPatchList.SigFileName);
        // The file changes after signing while list and signature stay intact, which is why the
        // first run below passes and the one given --files fails.
        File.WriteAllBytes(Path.Combine(cdn, "HotUpdate.dll.bytes"), "tampered"u8.ToArray());

        var listOnly = ToolSandbox.Run("verify", "--list", list, "--sig", sig, "--key", mBox.PublicKey);
        Assert.True(listOnly.Code == 0, listOnly.Err);
        Assert.Contains("files not checked", listOnly.Out);

        var withFiles = ToolSandbox.Run("verify", "--list", list, "--sig", sig, "--files", cdn, "--key", mBox.PublicKey);
        Assert.Equal(1, withFiles.Code);
        Assert.Contains("'HotUpdate.dll.bytes': digest", withFiles.Err);
    }

    /// <summary>
    /// The first string selects a case in the switch below and must match it exactly. The switch
    /// has no default, so an unknown name would leave the folder undamaged and the test would fail
    /// on the exit code.
    /// </summary>
    public static TheoryData<string, string> Tampering() => new()
    {
        { "one byte of a file", "'bundles/ui/main.bundle': digest" },
        { "a missing file", "'名前.txt': missing" },
        { "a file of another length with the same start", "'HotUpdate.dll.bytes': digest" },
        { "one bit of the list", "the signature does not match" },
        { "one bit of the signature", "the signature does not match" },
        { "an empty signature", "the signature file is empty" },
        { "a list signed by another key", "the signature does not match" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Verify_fails_with_the_reason_on_tampering(string change, string reason)
    {
        var cdn = mBox.Dir("cdn");
        // A build that succeeded first shows that the later failure comes from the change alone.
        Assert.Equal(0, Build(mBox.MakeContent(), cdn).Code);
        var list = Path.Combine(cdn, AndroidPatchList.FileName);
        var sig = Path.Combine(cdn, AndroidPatchList.SigFileName);
        switch (change)
        {
            case "one byte of a file":
                var big = Path.Combine(cdn, "bundles", "ui", "main.bundle");
                var bytes = File.ReadAllBytes(big);
                // Flipping a bit in the last byte keeps the length, so the size in the list still
                // fits and the digest has to reveal the change.
                bytes[^1] ^= 0x40;
                File.WriteAllBytes(big, bytes);
                break;
            case "a missing file":
                File.Delete(Path.Combine(cdn, "名前.txt"));
                break;
            case "a file of another length with the same start":
                // The old bytes stay as a prefix and one byte is added; the expected reason is
                // still the digest, not a size.
                File.AppendAllText(Path.Combine(cdn, "HotUpdate.dll.bytes"), "!");
                break;
            case "one bit of the list":
                Flip(list, 20);
                break;
            case "one bit of the signature":
                Flip(sig, 100);
                break;
            case "an empty signature":
                File.WriteAllBytes(sig, []);
                break;
            case "a list signed by another key":
                // List and signature are both taken from the other sandbox, so they agree with
                // each other and only the key is wrong. The copying has to finish inside the using
                // block, before that sandbox is disposed.
                using (var other = new ToolSandbox(otherKey: true))
                {
                    Assert.Equal(0, ToolSandbox.Run("build", "-i", mBox.Dir("content"), "-o", other.Dir("cdn"), "--patch-id", "5", "-k", other.PrivateKey).Code);
                    File.Copy(other.Dir("cdn", AndroidPatchList.FileName), list, overwrite: true);
                    File.Copy(other.Dir("cdn", AndroidPatchList.SigFileName), sig, overwrite: true);
                }

                break;
        }

        var run = Verify(cdn);
        Assert.Equal(1, run.Code);
        Assert.Contains(reason, run.Err);
    }

    /// <summary>
    /// The folder is sound but signed with the sandbox's key. Build mentions that on the error
    /// stream, and verify without --key rejects the signature.
    /// </summary>
    [Fact]
    public void Verify_defaults_to_the_key_the_game_embeds()
    {
        var cdn = mBox.Dir("cdn");
        var built = Build(mBox.MakeContent(), cdn);
        Assert.Contains("not the key this build of the game embeds", built.Err);
        var run = ToolSandbox.Run("verify", cdn);
        Assert.Equal(1, run.Code);
        Assert.Contains("the signature does not match", run.Err);
    }

    [Fact]
    public void A_new_build_with_prune_leaves_only_the_new_patch()
    {
        var content = mBox.MakeContent();
        var cdn = mBox.Dir("cdn");
        Assert.Equal(0, Build(content, cdn, patchId: 1).Code);
        // Taking one of the four source files away gives the count of 3 below; --prune is what
        // must remove the copy that patch 1 left in the cdn folder.
        File.Delete(Path.Combine(content, "bundles", ".meta"));
        Assert.Equal(0, Build(content, cdn, 2, "--prune").Code);
        Assert.False(File.Exists(Path.Combine(cdn, "bundles", ".meta")));
        Assert.Contains("Valid: patch 2, 3 files", Verify(cdn).Out);
        // The search is not recursive: it finds leftover working directories directly under the
        // sandbox root.
        Assert.Empty(Directory.GetDirectories(mBox.Root, ".qel-*"));
    }

    /// <summary>
    /// Inverts the lowest bit of one byte and keeps the length; byteIndex must lie inside the file,
    /// or the array access throws.
    /// </summary>
    private static void Flip(string path, int byteIndex)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[byteIndex] ^= 1;
        File.WriteAllBytes(path, bytes);
    }
}
