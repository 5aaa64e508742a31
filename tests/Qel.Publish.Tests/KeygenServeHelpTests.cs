/*
 * Runs the tool's keygen, serve and help through the test sandbox and checks exit codes, output
 * and what lands on disk. Command runs go through ToolSandbox.Run, which gives back the code and
 * both output texts; the serving test starts CdnServer directly instead, so that it can read the
 * bound address and capture the log. Each test works in folders under its own mBox, which Dispose
 * removes from use once the test ends.
 */
using System.Net;
using Qel.Patching;

namespace Qel.Publish.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes that share this name do not
/// overlap.
/// </summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class KeygenServeHelpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the keys or files of
    /// another.
    /// </summary>
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    [Fact]
    public void Keygen_writes_an_owner_only_private_key_and_a_public_key_the_game_reads()
    {
        // A pair of its own: the sandbox's is a copy of the run's shared one.
        var made = ToolSandbox.Run("keygen", "--out", mBox.Dir("new-keys"));
        Assert.True(made.Code == 0, made.Err);
        var privateKey = mBox.Dir("new-keys", KeyFiles.PrivateFileName);
        var key = PatchPublicKey.FromPem(File.ReadAllText(mBox.Dir("new-keys", KeyFiles.PublicFileName)));
        // Lengths are in bytes: 256 is a 2048-bit modulus, and three hold an exponent such as
        // 65537 (01 00 01).
        Assert.Equal(256, key.Modulus.Length);
        Assert.Equal(3, key.Exponent.Length);
        using var rsa = System.Security.Cryptography.RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(privateKey));
        // Equal moduli show that the two files are halves of one pair, not merely two readable
        // keys.
        Assert.Equal(key.Modulus.ToArray(), rsa.ExportParameters(false).Modulus);
        // File.GetUnixFileMode throws on Windows, so the modes are checked elsewhere only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
            // The folder also needs the execute bit, without which its owner could not open files
            // inside it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(mBox.Dir("new-keys")));
        }
    }

    [Fact]
    public void Keygen_keeps_an_existing_pair_unless_forced()
    {
        var before = File.ReadAllText(mBox.PrivateKey);
        var again = ToolSandbox.Run("keygen", "--out", mBox.Dir("keys"));
        Assert.Equal(1, again.Code);
        Assert.Contains("already exists", again.Err);
        Assert.Equal(before, File.ReadAllText(mBox.PrivateKey));

        Assert.Equal(0, ToolSandbox.Run("keygen", "--out", mBox.Dir("keys"), "--force").Code);
        Assert.NotEqual(before, File.ReadAllText(mBox.PrivateKey));
        Assert.Empty(Directory.GetFiles(mBox.Dir("keys"), "*.tmp"));
    }

    [Fact]
    public async Task Serve_gives_the_files_of_the_folder_on_loopback_and_logs_each_request()
    {
        mBox.Put("cdn/aList00.dat", [1, 2, 3]);
        mBox.Put("cdn/bundles/x.bundle", [4, 5]);
        // Lies one level above the served folder, so the 404 for it below cannot come from the
        // file being absent.
        mBox.Put("secret.txt", [6]);
        var log = new StringWriter();
        // Port 0 lets the system pick a free port; server.Address carries the real one.
        await using var server = await CdnServer.StartAsync(mBox.Dir("cdn"), 0, log);
        Assert.Equal("127.0.0.1", server.Address.Host);

        using var http = new HttpClient { BaseAddress = server.Address };
        Assert.Equal(new byte[] { 1, 2, 3 }, await http.GetByteArrayAsync("aList00.dat"));
        var bundle = await http.GetAsync("bundles/x.bundle");
        Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType?.MediaType);
        Assert.Equal(new byte[] { 4, 5 }, await bundle.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("missing.bin")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("%2e%2e/secret.txt")).StatusCode);

        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line per request, in order because each was awaited before the next: list, bundle,
        // missing file, path outside the folder.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("GET /aList00.dat -> 200 (3 bytes", lines[0]);
        Assert.StartsWith("GET /missing.bin -> 404", lines[2]);
    }

    [Fact]
    public async Task Serve_refuses_a_missing_folder_and_a_port_in_use()
    {
        var missing = ToolSandbox.Run("serve", "--root", mBox.Dir("nope"), "--port", "0");
        Assert.Equal(1, missing.Code);
        Assert.Contains("does not exist", missing.Err);

        // The folder must exist here, or the second run would fail for the first run's reason.
        Directory.CreateDirectory(mBox.Dir("cdn"));
        await using var first = await CdnServer.StartAsync(mBox.Dir("cdn"), 0, TextWriter.Null);
        var taken = ToolSandbox.Run("serve", "--root", mBox.Dir("cdn"), "--port", first.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, taken.Code);
        Assert.Contains("cannot listen on 127.0.0.1:", taken.Err);
    }

    [Theory]
    [InlineData("keygen", "--out")]
    [InlineData("build", "--patch-id")]
    [InlineData("build", "--dry-run")]
    [InlineData("show", "--game")]
    [InlineData("verify", "--sig")]
    [InlineData("verify", "--max-transfers")]
    [InlineData("serve", "--port")]
    [InlineData("serve", "--delay-ms")]
    [InlineData("demo", "--no-build")]
    public void Every_verb_has_help(string verb, string option)
    {
        var run = ToolSandbox.Run(verb, "--help");
        Assert.Equal(0, run.Code);
        Assert.Contains(option, run.Out);
        Assert.Contains("Usage:", run.Out);
    }
}
