/*
 * Runs the publishing tool in-process on input it must turn down, and checks the exit code, the
 * reason on stderr and what is left on disk. Most tests make good content in a sandbox, spoil one
 * thing, run it through Build and hand the result to AssertRefused, so the expected reason can
 * come from nothing but that one change. Tests that need hooks, or another verb than build, call
 * ToolSandbox.Run directly and make their own assertions. The collection name is shared with other
 * test classes, and xUnit does not run classes of one collection in parallel.
 */
namespace Qel.Publish.Tests;

[Collection(ToolInProcessCollection.Name)]
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and each theory row, so folder names such as
    /// "cdn" can be reused without one case seeing another's files.
    /// </summary>
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    /// <summary>
    /// A null key means the sandbox's own private key. Extra options come after the key parameter,
    /// so a caller that adds one must pass the key or null first, or the option would be taken as
    /// the key path.
    /// </summary>
    private ToolRun Build(string input, string output, string? key = null, params string[] extra) =>
        ToolSandbox.Run(["build", "-i", input, "-o", output, "--patch-id", "3", "-k", key ?? mBox.PrivateKey, .. extra]);

    /// <summary>Asserts a failed build: exit 1, the reason on stderr, no output folder and no staging left over.</summary>
    private void AssertRefused(ToolRun run, string reason, string output)
    {
        Assert.Equal(1, run.Code);
        Assert.StartsWith("error: ", run.Err);
        Assert.Contains(reason, run.Err);
        // .NET begins stack trace lines with this text, so an exception that escapes as a raw dump
        // fails here even if its message holds the reason.
        Assert.DoesNotContain("   at ", run.Err);
        Assert.False(File.Exists(Path.Combine(output, AndroidPatchList.FileName)), "a list was written");
        // Staging is looked for beside the output folder, not in it. The parent of the output must
        // therefore exist, or this call itself throws.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(output)!, ".*staging*"));
    }

    [Fact]
    public void Missing_input_folder()
    {
        var output = mBox.Dir("cdn");
        AssertRefused(Build(mBox.Dir("nope"), output), "the input folder", output);
    }

    /// <summary>
    /// The second column drives the test body: null writes no file, "public" and "small" are
    /// markers for generated keys, and other text becomes the file's content as it is.
    /// </summary>
    public static TheoryData<string, string?, string> BadKeys() => new()
    {
        { "missing", null, "cannot read the private key" },
        { "public half only", "public", "holds no usable RSA private key" },
        { "garbage", "not a key at all", "holds no usable RSA private key" },
        { "1024-bit", "small", "1024-bit RSA" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Unusable_private_key(string name, string? content, string reason)
    {
        var key = mBox.Dir("bad-" + name + ".pem");
        if (content == "public")
        {
            File.Copy(mBox.PublicKey, key);
        }
        else if (content == "small")
        {
            // The key is well formed and exported as PKCS#8, so its size is the one ground left
            // for refusing it.
            using var rsa = System.Security.Cryptography.RSA.Create(1024);
            File.WriteAllText(key, rsa.ExportPkcs8PrivateKeyPem());
        }
        else if (content is not null)
        {
            File.WriteAllText(key, content);
        }

        var output = mBox.Dir("cdn");
        AssertRefused(Build(mBox.MakeContent(), output, key), reason, output);
    }

    [Fact]
    public void A_key_path_that_cannot_be_read_as_a_file()
    {
        // A folder where the key should be: unreadable for every user, root included.
        var key = mBox.Dir("key-is-a-folder");
        Directory.CreateDirectory(key);
        var output = mBox.Dir("cdn");
        AssertRefused(Build(mBox.MakeContent(), output, key), "cannot read the private key", output);
    }

    [Fact]
    public void A_file_that_changes_while_it_is_hashed_fails_the_build_and_keeps_the_old_output()
    {
        var content = mBox.MakeContent();
        var output = mBox.Dir("cdn");
        // A first build has to succeed, so that there is an earlier list whose bytes can be
        // compared after the failed one.
        Assert.Equal(0, Build(content, output).Code);
        var before = File.ReadAllBytes(Path.Combine(output, AndroidPatchList.FileName));

        // The source grows right after main.bundle was copied, so what was copied no longer
        // matches the file on disk. The other files are left alone, which is why the error must
        // name this one.
        var hooks = new BuildHooks
        {
            AfterCopy = rel =>
            {
                if (rel == "bundles/ui/main.bundle")
                {
                    File.AppendAllText(Path.Combine(content, "bundles", "ui", "main.bundle"), "late write");
                }
            },
        };
        var run = ToolSandbox.Run(hooks, ["build", "-i", content, "-o", output, "--patch-id", "3", "-k", mBox.PrivateKey]);
        // AssertRefused does not fit here: it demands that no list exists, while this test demands
        // that the old one is still there, byte for byte.
        Assert.Equal(1, run.Code);
        Assert.Contains("error: the file 'bundles/ui/main.bundle' changed while it was read", run.Err);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(output, AndroidPatchList.FileName)));
        Assert.Empty(Directory.GetFileSystemEntries(mBox.Root, ".*staging*"));
    }

    [Fact]
    public void A_path_too_long_for_the_file_system_fails_cleanly()
    {
        // Source paths that just fit, under an output folder with a longer name: the copy cannot be made.
        var content = mBox.Dir("c");
        var dir = content;
        // Each turn adds 201 characters, a separator and 200 letters. From a 40-character content
        // path, 20 turns give 4060, and "/f.bin" makes 4066, under Linux's limit of 4096. The
        // output name has 250 characters where the content name has 1, so the same file there
        // would need 4315. Both folder names stay below the usual limit of 255 for one name.
        while (dir.Length < 3900)
        {
            dir = Path.Combine(dir, new string('d', 200));
        }

        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "f.bin"), [1]);
        var output = mBox.Dir(new string('o', 250));
        var run = Build(content, output);
        AssertRefused(run, "path too long for this file system", output);
    }

    [Fact]
    public void An_empty_file_is_refused_because_the_game_never_accepts_it()
    {
        var content = mBox.MakeContent();
        File.WriteAllBytes(Path.Combine(content, "empty.bin"), []);
        var output = mBox.Dir("cdn");
        AssertRefused(Build(content, output), "the file 'empty.bin' is empty", output);
    }

    [Theory]
    [InlineData("aList00.dat")]
    [InlineData("aList00.sig")]
    public void Content_named_like_the_list_is_refused(string name)
    {
        var content = mBox.MakeContent();
        // One byte, not zero, so that the rule against empty files cannot be what refuses it.
        File.WriteAllBytes(Path.Combine(content, name), [1]);
        var output = mBox.Dir("cdn");
        AssertRefused(Build(content, output), $"the input folder holds '{name}'", output);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("loop")]
    [InlineData("dangling")]
    public void Links_in_the_content_are_refused_not_followed(string kind)
    {
        // Returning early makes these rows count as passed on Windows, with nothing checked.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var content = mBox.MakeContent();
        var link = Path.Combine(content, "bundles", "link");
        // The "file" target lies inside the content and "folder" outside it. "loop" points back at
        // the content root, so a walk that followed it would come round to the link again, and the
        // default target is a path that is not created.
        var target = kind switch
        {
            "file" => Path.Combine(content, "HotUpdate.dll.bytes"),
            "folder" => mBox.Dir("elsewhere"),
            "loop" => content,
            _ => mBox.Dir("nothing-here"),
        };
        Directory.CreateDirectory(mBox.Dir("elsewhere"));
        // The file variant of the call serves for folder targets too, because a Unix symbolic link
        // does not record what kind of thing it points at.
        File.CreateSymbolicLink(link, target);
        var output = mBox.Dir("cdn");
        AssertRefused(Build(content, output), "the input folder holds a link, 'bundles/link'", output);
    }

    [Fact]
    public void Output_inside_the_input_is_refused()
    {
        var content = mBox.MakeContent();
        var output = Path.Combine(content, "cdn");
        AssertRefused(Build(content, output), "the output folder", output);
    }

    [Fact]
    public void A_folder_that_is_not_an_earlier_output_is_replaced_only_with_force()
    {
        var content = mBox.MakeContent();
        var output = mBox.Dir("cdn");
        mBox.Put("cdn/precious.txt", [42]);
        // The first attempt must leave the foreign file in place; the same command with --force
        // then succeeds and the file is gone.
        AssertRefused(Build(content, output), "the output folder", output);
        Assert.True(File.Exists(Path.Combine(output, "precious.txt")));

        Assert.Equal(0, Build(content, output, null, "--force").Code);
        Assert.False(File.Exists(Path.Combine(output, "precious.txt")));
    }

    [Fact]
    public void Verify_of_a_missing_folder_or_a_bad_key_file_fails_with_the_reason()
    {
        var missing = ToolSandbox.Run("verify", mBox.Dir("nope"));
        Assert.Equal(1, missing.Code);
        Assert.Contains("does not exist", missing.Err);

        // A sound patch is built first, so that in the two checks below the key file and the
        // missing signature are the only things wrong.
        Assert.Equal(0, Build(mBox.MakeContent(), mBox.Dir("cdn")).Code);
        var privateAsPublic = ToolSandbox.Run("verify", mBox.Dir("cdn"), "--key", mBox.PrivateKey);
        Assert.Equal(1, privateAsPublic.Code);
        Assert.Contains("holds no 2048-bit RSA public key", privateAsPublic.Err);

        var noSig = ToolSandbox.Run("verify", "--list", mBox.Dir("cdn", AndroidPatchList.FileName), "--sig", mBox.Dir("none.sig"), "--key", mBox.PublicKey);
        Assert.Equal(1, noSig.Code);
        Assert.Contains("cannot read the signature", noSig.Err);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void Verify_refuses_fewer_than_one_transfer_before_any_request(string transfers)
    {
        // Nothing has to listen at this address: the option must be refused as a usage error
        // before a connection is tried.
        var run = ToolSandbox.Run("verify", "http://127.0.0.1:9/", "--max-transfers", transfers);
        Assert.Equal(PublishCli.UsageExit, run.Code);
        Assert.Contains("--max-transfers must be 1 or more", run.Err);
        Assert.DoesNotContain("invalid:", run.Err);
    }

    [Fact]
    public void Serve_refuses_a_negative_delay_before_listening()
    {
        // The root exists and port 0 lets the system pick a free one, which leaves the negative
        // delay as the fault to report.
        Directory.CreateDirectory(mBox.Dir("cdn"));
        var run = ToolSandbox.Run("serve", "--root", mBox.Dir("cdn"), "--port", "0", "--delay-ms", "-1");
        Assert.Equal(64, run.Code);
        Assert.Contains("--delay-ms -1 is negative; give 0 or more", run.Err);
        Assert.DoesNotContain("Serving ", run.Out);
    }

    [Theory]
    [InlineData("verify")]
    [InlineData("verify", "--list", "a.dat")]
    [InlineData("build", "-i", "x")]
    [InlineData("serve", "--root", "x")]
    [InlineData("no-such-verb")]
    public void Incomplete_commands_fail_with_usage_errors(params string[] args)
    {
        var run = ToolSandbox.Run(args);
        // The rows are not held to one exit code; any failure with something on stderr will do.
        Assert.NotEqual(0, run.Code);
        Assert.NotEmpty(run.Err);
    }
}
