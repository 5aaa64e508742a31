/*
 * Feeds bad names, sizes and patch ids to the tool's build and verify verbs and checks that each
 * is refused with its own reason. The build tests put a file with the bad name into real content
 * and expect no output folder. The verify test can't get a bad entry from build, so it makes and
 * signs a list itself, then runs verify on it in three ways. Error text must stay on one line with
 * control characters escaped, since the names go into it.
 */
using System.Security.Cryptography;

namespace Qel.Publish.Tests;

/// <summary>Names that build refuses and lists that verify refuses, whether or not it checks the files.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class PathRuleTests : IDisposable
{
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    /// <summary>
    /// Each row is a path under the content folder and a part of the expected error. In
    /// "new\nline.bin" the name holds a real line feed, while the expected "\\n" is a backslash and
    /// the letter n. "Shout.QCI" shows that the suffix rule ignores case.
    /// </summary>
    public static TheoryData<string, string> BadNames() => new()
    {
        { "a#b.bin", "'#' ends the path of a URL" },
        { "a?b.bin", "'?' starts the query of a URL" },
        { "a%20b.bin", "'%' starts an escape in a URL" },
        { "bell\u0007.bin", "control character \\x07" },
        { "new\nline.bin", "control character \\n" },
        { "dir#1/f.bin", "the folder 'dir#1'" },
        { "back\\slash.bin", "backslash" },
        { "...", "dots and spaces" },
        { "data/x.bundle.qci", "the file 'data/x.bundle.qci' cannot be published under that name: a name ending in \".qci\" is where the build writes the chunk index of the file named without it ('data/x.bundle'); rename it" },
        { "Shout.QCI", "the file 'Shout.QCI' cannot be published under that name: a name ending in \".qci\"" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Build_refuses_names_a_url_or_a_server_would_read_as_another_name(string relPath, string reason)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // these names cannot be made there
        }

        var content = mBox.MakeContent();
        // The content is otherwise what MakeContent gives, so the added file is what the refusal
        // must name.
        mBox.Put("content/" + relPath, [1]);
        var output = mBox.Dir("cdn");
        var run = ToolSandbox.Run("build", "-i", content, "-o", output, "--patch-id", "3", "-k", mBox.PrivateKey);
        Assert.Equal(1, run.Code);
        Assert.StartsWith("error: ", run.Err);
        Assert.Contains(reason, run.Err);
        Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)); // control characters never raw
        Assert.DoesNotContain('\u0007', run.Err);
        // A refused build must not leave even an empty output folder.
        Assert.False(Directory.Exists(output));
    }

    /// <summary>
    /// The second value is the lowest 32-bit integer, the one whose negation overflows.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("-2147483648")]
    public void Build_refuses_a_negative_patch_id(string id)
    {
        var output = mBox.Dir("cdn");
        var run = ToolSandbox.Run("build", "-i", mBox.MakeContent(), "-o", output, "--patch-id", id, "-k", mBox.PrivateKey);
        // A negative id is a mistake in the arguments, so the usage exit code is expected here,
        // not the 1 that bad content gives.
        Assert.Equal(PublishCli.UsageExit, run.Code);
        Assert.Contains("is negative", run.Err);
        Assert.False(Directory.Exists(output));
    }

    /// <summary>
    /// Zero is the lower edge of the range: it must not be taken for a missing id or refused with
    /// the negatives.
    /// </summary>
    [Fact]
    public void Patch_id_zero_is_a_patch_id()
    {
        var run = ToolSandbox.Run("build", "-i", mBox.MakeContent(), "-o", mBox.Dir("cdn"), "--patch-id", "0", "-k", mBox.PrivateKey);
        Assert.True(run.Code == 0, run.Err);
        Assert.Contains("Built patch 0:", run.Out);
    }

    /// <summary>
    /// Path, listed size and a part of the expected error. Only "empty.bin" has a good path; its
    /// size of 0 is what gets it refused.
    /// </summary>
    public static TheoryData<string, long, string> BadEntries() => new()
    {
        { "../x.bin", 1, "'../x.bin': unsafe path (it contains a '..' segment)" },
        { "a/../../x.bin", 1, "unsafe path" },
        { "C:/x.bin", 1, "drive letter" },
        { "a//b.bin", 1, "empty segment" },
        { "empty.bin", 0, "'empty.bin': listed with 0 bytes" },
        { "a#b.bin", 1, "'#' ends the path" },
        { "esc\u001b[2J.bin", 1, "'esc\\x1B[2J.bin'" },
        { "cr\r.bin", 1, "'cr\\r.bin'" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Verify_refuses_a_bad_entry_with_or_without_the_files(string relPath, long size, string reason)
    {
        var cdn = mBox.Dir("cdn");
        Directory.CreateDirectory(cdn);
        var list = Path.Combine(cdn, AndroidPatchList.FileName);
        var sig = Path.Combine(cdn, AndroidPatchList.SigFileName);
        var hot = ToolSandbox.HotAssembly();
        // The first two entries match their files in size and digest, so only the third can be at
        // fault. Its file is never written, so the expected reason also shows that the entry
        // itself is reported and not a missing file.
        AndroidPatchList.Entry[] entries =
        [
            new("HotUpdate.dll.bytes", hot.Length, SHA256.HashData(hot)),
            new("good.bin", 3, SHA256.HashData([1, 2, 3])),
            new(relPath, size, SHA256.HashData([1])),
        ];
        var dat = AndroidPatchList.Build(9, entries);
        File.WriteAllBytes(list, dat);
        // The signature covers the very bytes written to the list file. Without a valid one,
        // verify could fail on the signature and never show how it treats the entry.
        using (var rsa = KeyFiles.LoadPrivate(mBox.PrivateKey))
        {
            File.WriteAllBytes(sig, rsa.SignData(dat, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        }

        File.WriteAllBytes(Path.Combine(cdn, "good.bin"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(cdn, "HotUpdate.dll.bytes"), hot);

        // The list and signature alone, the same with the files checked, and the folder form that
        // finds all by itself. The refusal must be the same in each.
        foreach (var args in new[]
        {
            new[] { "verify", "--list", list, "--sig", sig, "--key", mBox.PublicKey },
            ["verify", "--list", list, "--sig", sig, "--files", cdn, "--key", mBox.PublicKey],
            ["verify", cdn, "--key", mBox.PublicKey],
        })
        {
            var run = ToolSandbox.Run(args);
            Assert.Equal(1, run.Code);
            // "invalid: " is 9 characters long, so this compares the exact start of the error
            // text.
            Assert.Equal("invalid: ", run.Err[..9]);
            Assert.Contains(reason, run.Err);
            Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // A raw escape or carriage return could alter what a terminal shows, so the name must
            // appear only in its escaped form.
            Assert.DoesNotContain('\u001b', run.Err);
            Assert.DoesNotContain('\r', run.Err);
        }
    }
}
