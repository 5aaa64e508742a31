/*
 * Runs the patch key tool as a separate process and judges it by exit code, output and the files
 * it leaves. With --generate it makes a missing pair and keeps an existing one; without it, the
 * tool checks the public key it is given and creates nothing. Every case works in a temporary
 * folder of its own, so no real key is touched.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Qel.Patching;
using Qel.Tests;

namespace Qel.AOT.Tests.PatchData;

/// <summary>The build step that makes the local pair on a fresh clone and checks a key set by hand.</summary>
public sealed class KeyStepTests : IDisposable
{
    private readonly TempFolder mDir = new("qel-keystep-");

    public void Dispose() => mDir.Dispose();

    /// <summary>
    /// Starts the built tool through "dotnet" and returns its exit code with both output texts.
    /// ArgumentList passes each argument whole, so paths with spaces need no quoting.
    /// </summary>
    private static (int Code, string Out, string Err) Step(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(TestData.BuildMetadata("QelPatchKeyTool"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills one pipe while nobody reads it
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the key step did not exit");
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void A_fresh_clone_gets_a_pair_that_the_game_reader_and_signing_accept()
    {
        // The folder does not exist yet, so the tool has to create it along with the two files.
        var keys = Path.Combine(mDir.Path, "keys");
        var pub = Path.Combine(keys, "patch-public.pem");
        var priv = Path.Combine(keys, "patch-private.pem");

        var made = Step("--public", pub, "--private", priv, "--generate");
        Assert.True(made.Code == 0, made.Err);
        Assert.Contains("Made a local patch-list key pair in " + keys, made.Out);

        var key = PatchPublicKey.FromPem(File.ReadAllText(pub));
        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(priv));
        // The public half is read by the game's parser and the private half by RSA. Equal moduli
        // show that the two files belong to one pair.
        Assert.Equal(key.Modulus.ToArray(), rsa.ExportParameters(false).Modulus);
        // Unix modes cannot be read on Windows. Elsewhere the private key must be 0600 and its
        // folder 0700, which gives access to the owner alone.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(priv));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        }

        // A second build keeps the pair.
        var before = File.ReadAllBytes(priv);
        // The same command again must succeed silently and leave the private key's bytes
        // unchanged, or each build would invalidate lists signed before it.
        var again = Step("--public", pub, "--private", priv, "--generate");
        Assert.Equal(0, again.Code);
        Assert.Empty(again.Out);
        Assert.Equal(before, File.ReadAllBytes(priv));
    }

    /// <summary>
    /// Making a new pair here would overwrite a private key that cannot be recovered. The tool must
    /// stop with code 1 and write neither file.
    /// </summary>
    [Fact]
    public void A_private_key_without_its_public_half_is_not_replaced()
    {
        var priv = Path.Combine(mDir.Path, "patch-private.pem");
        File.WriteAllText(priv, "precious");
        var run = Step("--public", Path.Combine(mDir.Path, "patch-public.pem"), "--private", priv, "--generate");
        Assert.Equal(1, run.Code);
        Assert.Contains("exists without its public half", run.Err);
        Assert.Equal("precious", File.ReadAllText(priv));
        Assert.False(File.Exists(Path.Combine(mDir.Path, "patch-public.pem")));
    }

    [Fact]
    public void A_key_set_by_hand_is_checked_never_made()
    {
        using var rsa = RSA.Create(2048);
        using var small = RSA.Create(1024);
        var good = Path.Combine(mDir.Path, "good.pem");
        File.WriteAllText(good, rsa.ExportSubjectPublicKeyInfoPem());
        var priv = Path.Combine(mDir.Path, "private.pem");
        File.WriteAllText(priv, rsa.ExportPkcs8PrivateKeyPem());
        var weak = Path.Combine(mDir.Path, "weak.pem");
        File.WriteAllText(weak, small.ExportSubjectPublicKeyInfoPem());
        // Never created: the good key passes without a private half beside it.
        var unused = Path.Combine(mDir.Path, "unused.pem");

        Assert.Equal(0, Step("--public", good, "--private", unused).Code);
        // A valid PEM of the wrong kind: the private key is passed where the public one belongs.
        var asPrivate = Step("--public", priv, "--private", unused);
        Assert.Equal(1, asPrivate.Code);
        Assert.Contains("is not a public key", asPrivate.Err);
        // The 2048-bit key above passes and this 1024-bit key is refused, with its size in the
        // message.
        var tooSmall = Step("--public", weak, "--private", unused);
        Assert.Equal(1, tooSmall.Code);
        Assert.Contains("1024 bits", tooSmall.Err);
        // Without --generate, a missing public key is an error and must not be made on the spot.
        var missing = Step("--public", Path.Combine(mDir.Path, "none.pem"), "--private", unused);
        Assert.Equal(1, missing.Code);
        Assert.False(File.Exists(Path.Combine(mDir.Path, "none.pem")));
        // An option without its value is a malformed command line and gives 64, distinct from the
        // 1 of a failed key check.
        Assert.Equal(64, Step("--public").Code);
    }
}
