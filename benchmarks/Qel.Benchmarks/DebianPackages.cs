using System.Diagnostics;

namespace Qel.Benchmarks;

/// <summary>Debian tools the references need: present already, or installed with apt-get when running as root.</summary>
public static class DebianPackages
{
    /// <summary>
    /// Whether <paramref name="binary"/> (a full path) is there, installing <paramref name="packages"/> when it is
    /// not and this is root; otherwise <paramref name="why"/> says what to install.
    /// </summary>
    public static bool TryEnsure(string binary, string[] packages, out string why)
    {
        why = "";
        if (File.Exists(binary))
        {
            return true;
        }

        var names = string.Join(' ', packages);
        if (Environment.UserName != "root")
        {
            why = $"{binary} is missing and this is not root: run 'apt-get install -y {names}'";
            return false;
        }

        // The package lists may be missing or stale on a fresh machine; update only when the first try fails.
        Console.Error.WriteLine($"{binary} is missing; installing {names} with apt-get");
        var install = $"DEBIAN_FRONTEND=noninteractive apt-get install -y -qq {names} >/dev/null 2>&1 || "
            + $"{{ apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq {names} >/dev/null; }}";
        using var p = Process.Start(new ProcessStartInfo("bash", ["-c", install]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(binary))
        {
            why = $"apt-get install {names} failed (exit {p.ExitCode})";
            return false;
        }

        return true;
    }
}
