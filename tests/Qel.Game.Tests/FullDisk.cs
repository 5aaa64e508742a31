using System.Diagnostics;
using Qel.Tests;

namespace Qel.Game.Tests;

/// <summary>
/// A small tmpfs filled to its last byte, mounted for one test and unmounted when it is disposed: a disk with no
/// space left, for real. Mounting needs root on Linux; CI runs as root and must run these tests.
/// </summary>
internal sealed class FullDisk : IDisposable
{
    private FullDisk(string root) => Root = root;

    /// <summary>True in a CI run, where a full-disk test must run rather than skip.</summary>
    public static bool IsCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>Why no full disk can be had on this machine, or none when it can.</summary>
    public static Lazy<string?> Unavailable { get; } = new(Probe);

    /// <summary>The mounted folder; empty but for the file that fills it.</summary>
    public string Root { get; }

    /// <summary>Mounts a tmpfs in a new folder under <paramref name="parent"/> and fills it.</summary>
    public static FullDisk Mount(string parent)
    {
        var root = Directory.CreateDirectory(Path.Combine(parent, "full-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=256k", "qel-full-disk", root);
        Assert.True(code == 0, $"mount -t tmpfs on {root} failed ({code}): {output}");
        var disk = new FullDisk(root);
        using (var fill = new FileStream(Path.Combine(root, "fill"), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var chunk = new byte[4096];
            try
            {
                while (true)
                {
                    fill.Write(chunk);
                }
            }
            catch (IOException)
            {
                // No space left: what the test wants.
            }
        }

        Assert.Equal(0, new DriveInfo(root).AvailableFreeSpace);
        return disk;
    }

    public void Dispose()
    {
        if (Run("umount", Root).Code != 0)
        {
            // Something still holds a file there (a game that did not end): detach it now, it goes when released.
            Run("umount", "-l", Root);
        }

        Directory.Delete(Root, recursive: true);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a full disk is a filled tmpfs, which needs Linux";
        }

        if (!Environment.IsPrivilegedProcess)
        {
            return "mounting a tmpfs needs root";
        }

        using var probe = new TempFolder("qel-tmpfs-probe-");
        var dir = probe.Path;
        try
        {
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=4k", "qel-tmpfs-probe", dir);
            if (code != 0)
            {
                return $"mount -t tmpfs failed here ({code}): {output.Trim()}";
            }

            Run("umount", dir);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "no mount command: " + e.Message;
        }
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.GetAwaiter().GetResult() + error);
    }
}

/// <summary>A test that needs a full disk: skipped only where none can be had and this is not a CI run.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!FullDisk.IsCi && FullDisk.Unavailable.Value is { } why)
        {
            Skip = why + " (under CI=true this test runs, and a failed mount fails it)";
        }
    }
}

/// <summary>A theory whose every row needs a full disk: skipped as <see cref="FullDiskFactAttribute"/> is.</summary>
public sealed class FullDiskTheoryAttribute : TheoryAttribute
{
    public FullDiskTheoryAttribute()
    {
        if (!FullDisk.IsCi && FullDisk.Unavailable.Value is { } why)
        {
            Skip = why + " (under CI=true this test runs, and a failed mount fails it)";
        }
    }
}
