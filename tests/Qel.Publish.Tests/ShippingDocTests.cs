using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Qel.Tests;

namespace Qel.Publish.Tests;

/// <summary>
/// docs/shipping.md as a studio follows it: every `sh` block, in order, as one script, in a copy of this checkout
/// (the files git tracks or would track, so no build output and no key comes along), with a fresh studio folder.
/// </summary>
public sealed partial class ShippingDocTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    private readonly TempFolder mTemp = new("qel-shipping-");

    public void Dispose() => mTemp.Dispose();

    [Fact]
    public void Every_command_of_the_shipping_guide_runs_in_a_fresh_copy_of_the_checkout()
    {
        var root = RepoRoot();
        var commands = Commands(File.ReadAllText(Path.Combine(root, "docs", "shipping.md")));
        Assert.Contains(commands, c => c.Contains("keygen", StringComparison.Ordinal));

        var copy = mTemp.Combine("checkout");
        CopyCheckout(root, copy);
        var script = mTemp.Combine("shipping.sh");
        File.WriteAllText(script, "set -euo pipefail\nset -x\n" + string.Join("\n", commands) + "\n");

        var studio = mTemp.Combine("studio");
        var (code, output) = RunScript(script, copy, studio);
        Assert.True(code == 0, $"the guide's commands ended with {code}:\n{Tail(output)}");

        // What a studio should see on the way: the key's fingerprint, a boot check that passed, and the second
        // start taking the next patch.
        Assert.Matches("SHA256:[0-9a-f]{64}", output);
        Assert.Contains("Valid: patch 1", output);
        Assert.Contains("Valid: patch 2", output);

        // The last starts, of the built game and of the published copy, were against the rolled-forward first patch:
        // each cache holds its files byte for byte.
        Assert.True(File.Exists(Path.Combine(studio, "copy.tar.gz")), "no archive of the player's copy");
        var patch = Path.Combine(studio, "patch-1");
        foreach (var player in new[] { "player", "player-copy" })
        {
            foreach (var file in Directory.GetFiles(patch, "*", SearchOption.AllDirectories))
            {
                var cached = Path.Combine(studio, player, "QelPatch", Path.GetRelativePath(patch, file));
                Assert.True(File.Exists(cached), "not cached: " + cached);
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(cached)), "cached copy differs: " + cached);
            }
        }
    }

    /// <summary>The bodies of the `sh` blocks, in order.</summary>
    internal static IReadOnlyList<string> Commands(string markdown) =>
        [.. ShBlock().Matches(markdown.ReplaceLineEndings("\n")).Select(m => m.Groups[1].Value.TrimEnd())];

    [GeneratedRegex("^```sh\\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex ShBlock();

    private static void CopyCheckout(string root, string copy)
    {
        var list = Git(root, "ls-files", "-z", "--cached", "--others", "--exclude-standard");
        // A path comes once per index stage while a merge is open, and once more when it is also changed.
        foreach (var rel in list.Split('\0', StringSplitOptions.RemoveEmptyEntries).Distinct(StringComparer.Ordinal))
        {
            var from = Path.Combine(root, rel);
            if (!File.Exists(from))
            {
                // Tracked but deleted in the working tree: the copy is of the tree as it is.
                continue;
            }

            var to = Path.Combine(copy, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
        }
    }

    private static (int Code, string Output) RunScript(string script, string workDir, string studio)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(script);

        // The test host's build and test settings would steer the copy's builds into this build's outputs.
        foreach (var name in start.Environment.Keys.ToArray())
        {
            if (name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("DOTNET_", StringComparison.Ordinal) && name != "DOTNET_ROOT" || name == "QelPatchPublicKey" || name == "QelPatchPrivateKey")
            {
                start.Environment.Remove(name);
            }
        }

        start.Environment["STUDIO"] = studio;
        start.Environment["PORT"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the guide's commands did not end within {Limit.TotalMinutes} minutes:\n{Tail(output.ToString())}");
        }

        // Not the wait for the end of output: a server the guide left running would hold it open.
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Git(string root, params string[] args)
    {
        var start = new ProcessStartInfo("git") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "git " + string.Join(' ', args) + ": " + error.Result);
        return output.Result;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string Tail(string text) => text.Length <= 6000 ? text : "...\n" + text[^6000..];

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Qel.slnx")))
        {
            d = d.Parent;
        }

        return d?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
