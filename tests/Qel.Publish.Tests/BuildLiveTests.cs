using System.Diagnostics;
using System.Reflection;
using Qel.Patching;
using Qel.Tests;
using Xunit.Sdk;

namespace Qel.Publish.Tests;

/// <summary>Building into a folder players may be booting from, and the patch ids that only move forward.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class BuildLiveTests : IDisposable
{
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    private ToolRun Build(string content, string cdn, params string[] extra) => Build(BuildHooks.None, content, cdn, extra);

    private ToolRun Build(BuildHooks hooks, string content, string cdn, params string[] extra) =>
        ToolSandbox.Run(hooks, ["build", "-i", content, "-o", cdn, "-k", mBox.PrivateKey, .. extra]);

    private ToolRun Verify(string cdn) => ToolSandbox.Run("verify", cdn, "--key", mBox.PublicKey);

    /// <summary>Patch 1 in "cdn", then the content changed: one file changed, one removed, one new.</summary>
    private string PublishFirstThenChange(string cdn)
    {
        var content = mBox.MakeContent();
        Assert.Equal(0, Build(content, cdn, "--patch-id", "1").Code);
        File.WriteAllBytes(Path.Combine(content, "HotUpdate.dll.bytes"), ToolSandbox.HotAssembly("2"));
        File.Delete(Path.Combine(content, "名前.txt"));
        mBox.Put("content/bundles/extra.bundle", new byte[300]);
        return content;
    }

    private static void AssertNoTemporaryFiles(string cdn) =>
        Assert.Empty(Directory.EnumerateFileSystemEntries(cdn, ".qel-*", SearchOption.AllDirectories));

    public static TheoryData<string, string?, bool, bool, int?, string> Ids() => new()
    {
        // previous patch ("none": no --previous), --patch-id, content changed, --allow-rollback, id built (null: refused), reason
        { "none", "4", true, false, 4, "" },
        { "none", null, true, false, null, "Option '--patch-id' is required without --previous" },
        { "missing folder", null, true, false, 1, "" },
        { "folder without a list", "7", true, false, 7, "" },
        { "5", null, true, false, 6, "" },
        { "5", null, false, false, 6, "" },
        { "5", "9", true, false, 9, "" },
        { "5", "3", true, false, null, "--patch-id 3 is lower than the previous patch's 5" },
        { "5", "3", true, true, 3, "" },
        { "5", "5", false, false, 5, "" },
        { "5", "5", true, false, null, "patch 5 in '" },
        { "5", "5", true, true, null, "the same id is only for a rebuild of the same content; number it 6" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Patch_ids_move_forward(string previous, string? patchId, bool changed, bool allowRollback, int? built, string reason)
    {
        var content = mBox.MakeContent();
        var cdn = mBox.Dir("cdn");
        var prevDir = previous switch
        {
            "none" => null,
            "missing folder" => mBox.Dir("nothing-here"),
            "folder without a list" => Directory.CreateDirectory(mBox.Dir("empty")).FullName,
            _ => cdn,
        };
        if (prevDir == cdn)
        {
            Assert.Equal(0, Build(content, cdn, "--patch-id", previous).Code);
        }

        if (changed)
        {
            File.WriteAllBytes(Path.Combine(content, "HotUpdate.dll.bytes"), ToolSandbox.HotAssembly("3"));
        }

        string[] args =
        [
            .. patchId is null ? [] : new[] { "--patch-id", patchId },
            .. prevDir is null ? [] : new[] { "--previous", prevDir },
            .. allowRollback ? ["--allow-rollback"] : Array.Empty<string>(),
        ];
        var run = Build(content, cdn, args);
        if (built is { } id)
        {
            Assert.True(run.Code == 0, run.Err);
            Assert.StartsWith($"Built patch {id}:", run.Out);
            Assert.Contains($"Valid: patch {id}, 4 files", Verify(cdn).Out);
            return;
        }

        Assert.NotEqual(0, run.Code);
        Assert.Contains(reason, run.Err);

        // One reason; a command line that does not parse adds only the line that points to the help.
        Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.EndsWith("--help' for usage.", StringComparison.Ordinal));
        if (prevDir == cdn)
        {
            // Refused before anything a player sees was touched.
            Assert.Contains($"Valid: patch {previous}, 4 files", Verify(cdn).Out);
            Assert.Equal(ToolSandbox.HotAssembly(), File.ReadAllBytes(Path.Combine(cdn, "HotUpdate.dll.bytes")));
            AssertNoTemporaryFiles(cdn);
        }
    }

    [Fact]
    public void A_build_into_a_live_folder_writes_new_files_then_the_signature_then_the_list_and_keeps_dropped_files_until_prune()
    {
        var cdn = mBox.Dir("cdn");
        var content = PublishFirstThenChange(cdn);
        var unchanged = Path.Combine(cdn, "bundles", "ui", "main.bundle");
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(unchanged, longAgo);

        var renamed = new List<string>();
        var hooks = new BuildHooks
        {
            BeforeRename = rel =>
            {
                if (rel == AndroidPatchList.SigFileName)
                {
                    // Everything the new list names is whole under its own name before the signature moves, and so
                    // is the index of each such file.
                    Assert.Equal(ToolSandbox.HotAssembly("2"), File.ReadAllBytes(Path.Combine(cdn, "HotUpdate.dll.bytes")));
                    Assert.Equal(300, new FileInfo(Path.Combine(cdn, "bundles", "extra.bundle")).Length);
                    foreach (var file in new[] { "HotUpdate.dll.bytes", "bundles/extra.bundle" })
                    {
                        Assert.Equal(ChunkIndex.BuildFromFile(Path.Combine(cdn, file)).Encode(), File.ReadAllBytes(Path.Combine(cdn, file + ChunkIndex.Suffix)));
                    }
                }

                renamed.Add(rel);
            },
        };
        var run = Build(hooks, content, cdn, "--patch-id", "2");
        Assert.True(run.Code == 0, run.Err);

        // New files first (a player on the old list never asks for them), then changed ones, each after its index,
        // then the signature and the list. The unchanged files keep the indexes patch 1 gave them.
        Assert.Equal(["bundles/extra.bundle.qci", "bundles/extra.bundle", "HotUpdate.dll.bytes.qci", "HotUpdate.dll.bytes", AndroidPatchList.SigFileName, AndroidPatchList.FileName], renamed);
        Assert.Equal(longAgo, File.GetLastWriteTimeUtc(unchanged));
        Assert.Contains("Valid: patch 2, 4 files", Verify(cdn).Out);
        Assert.True(File.Exists(Path.Combine(cdn, "名前.txt")), "a file players on patch 1 may still fetch was removed");
        Assert.True(File.Exists(Path.Combine(cdn, "名前.txt.qci")), "the index of a file players on patch 1 may still fetch was removed");
        AssertNoTemporaryFiles(cdn);

        // The dropped file goes with its index; the report names the file alone.
        var pruned = Build(content, cdn, "--patch-id", "2", "--prune");
        Assert.Equal(0, pruned.Code);
        Assert.Contains("Deleted 1 file the new list does not name (名前.txt)", pruned.Out);
        Assert.False(File.Exists(Path.Combine(cdn, "名前.txt")));
        Assert.False(File.Exists(Path.Combine(cdn, "名前.txt.qci")));
        Assert.Contains("Valid: patch 2, 4 files", Verify(cdn).Out);
    }

    public static TheoryData<string, string> Failures() => new()
    {
        { "a folder where a new file goes", "holds a folder where the file 'bundles/extra.bundle' goes" },
        { "a folder appears where a new file goes", "cannot put in place 'bundles/extra.bundle' in the output folder" },
        { "a source file vanishes", "the file 'bundles/extra.bundle' changed while it was read" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_build_that_fails_midway_leaves_the_folder_serving_the_previous_patch(string failure, string reason)
    {
        var cdn = mBox.Dir("cdn");
        var content = PublishFirstThenChange(cdn);
        var blocked = Path.Combine(cdn, "bundles", "extra.bundle");
        var hooks = BuildHooks.None;
        switch (failure)
        {
            case "a folder where a new file goes":
                Directory.CreateDirectory(blocked);
                break;
            case "a folder appears where a new file goes":
                // After the folders were checked, so the failure comes at the rename itself.
                hooks = new BuildHooks { BeforeRename = rel => Directory.CreateDirectory(blocked) };
                break;
            case "a source file vanishes":
                hooks = new BuildHooks
                {
                    AfterCopy = rel =>
                    {
                        if (rel == "bundles/extra.bundle")
                        {
                            File.Delete(Path.Combine(content, "bundles", "extra.bundle"));
                        }
                    },
                };
                break;
        }

        var run = Build(hooks, content, cdn, "--patch-id", "2");
        Assert.Equal(1, run.Code);
        Assert.StartsWith("error: ", run.Err);
        Assert.Contains(reason, run.Err);
        Assert.DoesNotContain(".qel-", run.Err);
        var verify = Verify(cdn);
        Assert.Contains("Valid: patch 1, 4 files", verify.Out);
        Assert.Equal(ToolSandbox.HotAssembly(), File.ReadAllBytes(Path.Combine(cdn, "HotUpdate.dll.bytes")));
        Assert.False(File.Exists(blocked));

        // Indexes too: the new file's is taken back (when a folder appears, after it was put in place), and every
        // index left still describes the file patch 1 lists.
        Assert.False(File.Exists(blocked + ChunkIndex.Suffix));
        Assert.Empty(verify.Err);
        AssertNoTemporaryFiles(cdn);
        Assert.Empty(Directory.GetFileSystemEntries(mBox.Root, ".*staging*"));
    }
    private const string ReadOnlyMidway = "the output folder made read-only midway";
    private const string DiskFull = "the disk full";

    [Theory]
    [InlineData(ReadOnlyMidway, "cannot write to 'CDN': ")]
    [SmallTmpfsData(DiskFull, "in the output folder 'CDN': No space left on device")]
    public void A_build_the_file_system_stops_midway_leaves_the_folder_serving_the_previous_patch(string way, string reason)
    {
        var disk = way == DiskFull ? SmallTmpfs.Mount(mBox.Dir("small")) : Directory.CreateDirectory(mBox.Dir("disk")).FullName;
        try
        {
            // Every file lies below a folder of the output and the next patch makes no new folder, so what the build
            // added is all in places it can still clean up, whatever stops it.
            var cdn = Path.Combine(disk, "cdn");
            var random = new Random(5);
            mBox.Put("fs/bundles/a.bin", RandomBytes(random, 64 << 10));
            mBox.Put("fs/bundles/b.bin", RandomBytes(random, 16 << 10));
            mBox.Put("fs/data/c.bin", RandomBytes(random, 16 << 10));
            mBox.Put("fs/HotUpdate.dll.bytes", ToolSandbox.HotAssembly());
            var content = mBox.Dir("fs");
            Assert.Equal(0, Build(content, cdn, "--patch-id", "1").Code);
            mBox.Put("fs/bundles/a.bin", RandomBytes(random, 64 << 10));
            mBox.Put("fs/bundles/big.bin", RandomBytes(random, 2 << 20));
            File.Delete(mBox.Dir("fs", "data", "c.bin"));

            ToolRun run;
            var madeReadOnly = 0;
            try
            {
                var hooks = BuildHooks.None;
                if (way == ReadOnlyMidway)
                {
                    // Once a file below bundles/ is copied: the others still go to their own folders, the signature
                    // cannot. Not after the hot assembly, whose copy lies in the very folder made read-only.
                    hooks = new BuildHooks
                    {
                        AfterCopy = rel =>
                        {
                            if (rel.StartsWith("bundles/", StringComparison.Ordinal) && Interlocked.Exchange(ref madeReadOnly, 1) == 0)
                            {
                                ReadOnlyFolder.Set(cdn, true);
                            }
                        },
                    };
                }

                run = Build(hooks, content, cdn, "--previous", cdn);
            }
            finally
            {
                if (madeReadOnly == 1)
                {
                    ReadOnlyFolder.Set(cdn, false);
                }
            }

            Assert.Equal(1, run.Code);
            Assert.StartsWith("error: ", run.Err);
            Assert.Contains(reason.Replace("CDN", cdn, StringComparison.Ordinal), run.Err);
            Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain(".qel-", run.Err);
            Assert.Contains("Valid: patch 1, 4 files", Verify(cdn).Out);
            Assert.False(File.Exists(Path.Combine(cdn, "bundles", "big.bin")));
            if (way == ReadOnlyMidway)
            {
                // Copies made before the folder turned read-only could not be taken back then: the next build,
                // once the folder can be written again, clears them and publishes.
                ReadOnlyFolder.Set(cdn, false);
                Assert.Equal(0, Build(content, cdn, "--previous", cdn).Code);
                Assert.Contains("Valid: patch 2, 4 files", Verify(cdn).Out);
            }

            AssertNoTemporaryFiles(cdn);
        }
        finally
        {
            if (way == DiskFull)
            {
                SmallTmpfs.Unmount(disk);
            }
        }
    }

    private static byte[] RandomBytes(Random random, int size)
    {
        var bytes = new byte[size];
        random.NextBytes(bytes);
        return bytes;
    }
}

/// <summary>Runs a system command and gives its exit code and what it said on stderr.</summary>
internal static class SystemCommand
{
    public static (int Code, string Err) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(start)!;
            var err = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            process.WaitForExit();
            return (process.ExitCode, err.Result.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{file}: {e.Message}");
        }
    }
}

/// <summary>
/// Makes a folder read-only for this process: its mode for an ordinary user; for root, whom modes do not stop, the
/// file system's immutable flag.
/// </summary>
internal static class ReadOnlyFolder
{
    public static void Set(string dir, bool readOnly)
    {
        if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, readOnly
                ? UnixFileMode.UserRead | UnixFileMode.UserExecute
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return;
        }

        var (code, err) = SystemCommand.Run("chattr", readOnly ? "+i" : "-i", dir);
        Assert.True(code == 0, $"chattr {(readOnly ? "+i" : "-i")} {dir} failed: {err}");
    }
}

/// <summary>A tmpfs of 1 MiB of its own, for a disk that fills up; mounting takes root.</summary>
internal static class SmallTmpfs
{
    private static readonly Lazy<string?> sUnavailable = new(Probe);

    /// <summary>Why no such tmpfs can be had here, or null when one can.</summary>
    public static string? Unavailable => sUnavailable.Value;

    /// <summary>Mounts it on <paramref name="dir"/> (made as needed) and gives the folder; fails the test when it cannot.</summary>
    public static string Mount(string dir)
    {
        Directory.CreateDirectory(dir);
        var (code, err) = SystemCommand.Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", dir);
        Assert.True(code == 0, $"mount -t tmpfs -o size=1m tmpfs {dir} failed ({code}): {err}");
        return dir;
    }

    public static void Unmount(string dir)
    {
        if (SystemCommand.Run("umount", dir).Code != 0)
        {
            // Something still holds it open; let it go once that ends, so the sandbox can still be removed.
            SystemCommand.Run("umount", "-l", dir);
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return "needs root on Linux to mount a small tmpfs (CI runs it as root)";
        }

        using var dir = new TempFolder("qel-tmpfs-probe");
        var (code, err) = SystemCommand.Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", dir.Path);
        if (code != 0)
        {
            return $"mount -t tmpfs failed here ({code}): {err}";
        }

        Unmount(dir.Path);
        return null;
    }
}

/// <summary>
/// One row of a theory that needs <see cref="SmallTmpfs"/>: skipped, with the reason, where none can be mounted,
/// but never in CI, where it must run.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SmallTmpfsDataAttribute : DataAttribute
{
    private readonly object[] mRow;

    public SmallTmpfsDataAttribute(params object[] row)
    {
        mRow = row;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")) && SmallTmpfs.Unavailable is { } why)
        {
            Skip = why;
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [mRow];
}
