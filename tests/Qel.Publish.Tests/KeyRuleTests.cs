/*
 * Checks which public key verify, show and build hold a patch against, and that the key's
 * fingerprint is printed. SignedCdn builds patch 5 with the sandbox's private key, and GameOutput
 * makes folders for --game with or without a key file. Two tables then run the verbs on these and
 * give the exit code and text expected: one with the usual tool, the other with a PublishCli whose
 * checkout game folder doesn't exist. SignedCdn also creates the sandbox's content folder that
 * later build commands read, so it has to run before them.
 */
using System.Security.Cryptography;

namespace Qel.Publish.Tests;

/// <summary>Which key a patch is checked against (the game's, from its build output), and the fingerprint every verb prints.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class KeyRuleTests : IDisposable
{
    private readonly ToolSandbox mBox = new();

    public void Dispose()
    {
        mBox.Dispose();
    }

    // SHA-256 over the DER SubjectPublicKeyInfo, computed here from the PEM without the tool's code.
    private static string ExpectedFingerprint(string pemPath)
    {
        using var rsa = RSA.Create();
        // The import takes either PEM form of an RSA key, and the export below writes
        // SubjectPublicKeyInfo whatever came in, so two files holding one key give one result.
        rsa.ImportFromPem(File.ReadAllText(pemPath));
        return "SHA256:" + Convert.ToHexStringLower(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>A game build output as the game build leaves it, holding <paramref name="publicKey"/> as its key.</summary>
    private string GameOutput(string name, string? publicKey)
    {
        var dir = mBox.Dir(name);
        Directory.CreateDirectory(dir);
        // With null the folder exists but holds no key, the case of the NOKEY rows. File.Copy
        // refuses to overwrite, so a name can be used for only one keyed folder in a test.
        if (publicKey is not null)
        {
            File.Copy(publicKey, Path.Combine(dir, GameFolder.KeyFileName));
        }

        return dir;
    }

    private string SignedCdn()
    {
        var cdn = mBox.Dir("cdn");
        var built = ToolSandbox.Run("build", "-i", mBox.MakeContent(), "-o", cdn, "--patch-id", "5", "-k", mBox.PrivateKey);
        Assert.True(built.Code == 0, built.Err);
        return cdn;
    }

    [Fact]
    public void The_fingerprint_is_the_sha256_of_the_public_keys_der_and_every_verb_prints_it()
    {
        var expected = ExpectedFingerprint(mBox.PublicKey);
        // Tests the helper itself before it is used as the measure: SHA-256 gives 32 bytes,
        // written as 64 lowercase hex digits.
        Assert.Matches("^SHA256:[0-9a-f]{64}$", expected);
        Assert.Equal(expected, KeyFiles.Fingerprint(KeyFiles.LoadPublic(mBox.PublicKey)));

        // The same key written as PKCS#1 ("RSA PUBLIC KEY") has the same fingerprint: it is of the key, not the file.
        using (var rsa = RSA.Create())
        {
            rsa.ImportFromPem(File.ReadAllText(mBox.PublicKey));
            File.WriteAllText(mBox.Dir("pkcs1.pem"), rsa.ExportRSAPublicKeyPem());
        }

        Assert.Equal(expected, KeyFiles.Fingerprint(KeyFiles.LoadPublic(mBox.Dir("pkcs1.pem"))));

        // This key pair is new, so the expected value is worked out from the file that keygen has
        // just written.
        var keygen = ToolSandbox.Run("keygen", "--out", mBox.Dir("more-keys"));
        Assert.Contains($"Fingerprint: {ExpectedFingerprint(mBox.Dir("more-keys", "patch-public.pem"))}", keygen.Out);

        var cdn = SignedCdn();
        var game = GameOutput("game-out", mBox.PublicKey);
        // Builds over the folder from SignedCdn with the same id and key, so the verify and show
        // calls after it still find a patch 5 signed by the sandbox.
        Assert.Contains($"with key {expected} (the game's)", ToolSandbox.Run("build", "-i", mBox.Dir("content"), "-o", cdn, "--patch-id", "5", "-k", mBox.PrivateKey, "--game", game).Out);
        Assert.Contains($"Key: {expected} (the game's key, from '{Path.Combine(game, GameFolder.KeyFileName)}')", ToolSandbox.Run("verify", cdn, "--game", game).Out);
        Assert.Contains($"Key: {expected} (from '{mBox.PublicKey}')", ToolSandbox.Run("verify", cdn, "--key", mBox.PublicKey).Out);
        Assert.Contains($"signature good under key {expected}", ToolSandbox.Run("show", cdn, "--game", game).Out);
    }

    [Fact]
    public void Keygen_into_another_folder_prints_the_property_that_embeds_its_key()
    {
        // The space in the name is deliberate: the printed property can be pasted into a shell
        // only if the path is quoted.
        var dir = mBox.Dir("studio keys");
        var run = ToolSandbox.Run("keygen", "--out", dir);
        Assert.True(run.Code == 0, run.Err);
        Assert.Contains($"-p:QelPatchPublicKey=\"{Path.Combine(dir, "patch-public.pem")}\"", run.Out);
        Assert.Contains("dotnet build ", run.Out);
        Assert.DoesNotContain("embeds this key unless", run.Out);
    }

    /// <summary>
    /// Each row gives the arguments with placeholders, the exit code and a text to find in either
    /// output stream. The OTHERGAME row names two keys that disagree and still passes, which shows
    /// that --key wins over --game.
    /// </summary>
    public static TheoryData<string[], int, string> GameKeys() => new()
    {
        // The checkout's game (built with the tool's own key) refuses the sandbox's patch; a game holding the
        // sandbox's key takes it, so the key used is the game folder's and not the one compiled into the tool.
        { ["verify", "CDN", "--game", "GAME"], 0, "Valid: patch 5" },
        { ["verify", "CDN"], 1, "the signature does not match the list under this public key" },
        { ["verify", "CDN", "--game", "OTHERGAME", "--key", "PUBLIC"], 0, "Valid: patch 5" },
        { ["verify", "CDN", "--game", "NOKEY"], 1, "holds no patch-public.pem" },
        { ["verify", "CDN", "--game", "MISSING"], 1, "does not exist; --game takes the game's build output folder" },
        { ["verify", "CDN", "--game", "PUBLIC"], 1, "--game takes the game's build output folder (the folder of Qel.Game.dll), not a file" },
        { ["show", "CDN", "--game", "GAME"], 0, "Patch 5 (" },
        { ["show", "CDN"], 1, "does not match the list under the key SHA256:" },
        { ["build", "--game", "GAME", "--game-key-only"], 0, "Built patch 5" },
        { ["build", "--game-key-only"], 3, "is not the pair of the public key this build of the game embeds" },
        { ["build"], 0, "warning: the signing key is not the key this build of the game embeds" },
        { ["build", "--game", "NOKEY"], 1, "holds no patch-public.pem" },
    };

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void Patches_are_checked_against_the_key_of_the_game_they_are_for(string[] args, int code, string text)
    {
        var cdn = SignedCdn();
        var map = new Dictionary<string, string>
        {
            ["CDN"] = cdn,
            ["GAME"] = GameOutput("game-out", mBox.PublicKey),
            ["OTHERGAME"] = GameOutput("other-game-out", Path.Combine(DemoTests.GameFolder, GameFolder.KeyFileName)),
            ["NOKEY"] = GameOutput("no-key-out", null),
            ["MISSING"] = mBox.Dir("no-such-game"),
            ["PUBLIC"] = mBox.PublicKey,
        };
        // Words that are not in the map, such as verbs and option names, stand for themselves.
        string[] line = [.. args.Select(a => map.GetValueOrDefault(a, a))];
        if (args[0] == "build")
        {
            // The build rows list only the options under test. The rest is the same for each: the
            // content left by SignedCdn, signed again with the sandbox's key into the same folder.
            line = [.. line, "-i", mBox.Dir("content"), "-o", cdn, "--patch-id", "5", "-k", mBox.PrivateKey];
        }

        var run = ToolSandbox.Run(line);
        Assert.True(run.Code == code, $"exit {run.Code}: {run.Out}{run.Err}");
        Assert.Contains(text, run.Out + run.Err);
        // Limited to rows with --game, because the plain build row also exits with 0 but is
        // expected to warn.
        if (code == 0 && args.Contains("--game"))
        {
            Assert.DoesNotContain("warning", run.Err);
        }
    }

    /// <summary>
    /// With no game build, verify and show have no key to check against and fail unless --key gives
    /// one. A build can still sign, so it ends with 0 and says the key went unchecked, unless
    /// --game-key-only makes that check a condition.
    /// </summary>
    public static TheoryData<string[], int, string> NoGame() => new()
    {
        { ["verify", "CDN"], 1, "error: no game build found to take the game's key from" },
        { ["show", "CDN"], 1, "error: no game build found to take the game's key from" },
        { ["verify", "CDN", "--key", "PUBLIC"], 0, "Valid: patch 5" },
        { ["build"], 0, "was not checked against the game's: no game build found" },
        { ["build", "--game-key-only"], 1, "error: no game build found" },
    };

    [Theory]
    [MemberData(nameof(NoGame))]
    public void Without_a_game_build_the_tool_says_how_to_get_one(string[] args, int code, string text)
    {
        var cdn = SignedCdn();
        string[] line = [.. args.Select(a => a switch { "CDN" => cdn, "PUBLIC" => mBox.PublicKey, _ => a })];
        if (args[0] == "build")
        {
            line = [.. line, "-i", mBox.Dir("content"), "-o", cdn, "--patch-id", "5", "-k", mBox.PrivateKey];
        }

        // The never-built folder is not created anywhere in the test, so the tool has a place to
        // look and finds nothing there.
        var run = ToolSandbox.Run(new PublishCli(checkoutGame: mBox.Dir("never-built")), line);
        Assert.True(run.Code == code, $"exit {run.Code}: {run.Out}{run.Err}");
        Assert.Contains(text, run.Err + run.Out);
        // Picks out each row but the one with --key. That includes the plain build, which succeeds
        // and must still put the advice on the error stream.
        if (text.Contains("no game build", StringComparison.Ordinal))
        {
            // What to do about it: where it looked, how to build the game, or what to give instead.
            Assert.Contains(Path.Combine(mBox.Dir("never-built"), GameFolder.KeyFileName), run.Err);
            Assert.Contains("dotnet build ", run.Err);
            Assert.Contains("--game DIR", run.Err);
        }
    }
}
