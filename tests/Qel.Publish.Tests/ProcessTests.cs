/*
 * Builds a signed patch in one process and verifies it in another, so the two share only the files
 * on disk and the key pair. A listed file is then overwritten to make the same verify command
 * fail.
 */
namespace Qel.Publish.Tests;

/// <summary>The tool as a user runs it: its own process, exit codes and the two output streams.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    [Fact]
    public void Build_then_verify_in_separate_processes_and_a_tampered_file_exits_1()
    {
        var cdn = mBox.Dir("cdn");
        var built = ToolSandbox.RunProcess("build", "-i", mBox.MakeContent(), "-o", cdn, "--patch-id", "8", "-k", mBox.PrivateKey);
        Assert.True(built.Code == 0, built.Err);

        var good = ToolSandbox.RunProcess("verify", cdn, "-k", mBox.PublicKey);
        Assert.True(good.Code == 0, good.Err);
        Assert.Contains("Valid: patch 8, 4 files", good.Out);

        // The list and signature stay as built, so only the file's content disagrees with them.
        File.WriteAllText(Path.Combine(cdn, "HotUpdate.dll.bytes"), "other code");
        var bad = ToolSandbox.RunProcess("verify", cdn, "-k", mBox.PublicKey);
        Assert.Equal(1, bad.Code);
        Assert.Contains("invalid: 'HotUpdate.dll.bytes': digest", bad.Err);
        Assert.Empty(bad.Out);
    }
}
