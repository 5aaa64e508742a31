using System.Diagnostics;
using Qel.Tests;

namespace Qel.Publish.Tests;

/// <summary>What the game build lays out beside the executable: the signed demo patch and the URL file that points at it.</summary>
public sealed class StagingTests
{
    private static string GameFolder => DemoTests.GameFolder;

    [Fact]
    public void The_game_build_stages_a_demo_patch_signed_for_the_embedded_key_and_points_the_url_file_at_it()
    {
        var cdn = Path.Combine(GameFolder, "cdn");
        var result = ListVerifier.Run(Path.Combine(cdn, AndroidPatchList.FileName), Path.Combine(cdn, AndroidPatchList.SigFileName), EmbeddedKey.Get(), cdn);
        Assert.True(result.Valid, string.Join("; ", result.Problems));

        Assert.True(AndroidPatchList.TryParse(File.ReadAllBytes(Path.Combine(cdn, AndroidPatchList.FileName)), out var doc, out _));
        var hot = Assert.Single(doc.Files, f => f.RelPath == "HotUpdate.dll.bytes");
        Assert.Equal(AndroidPatchList.Sha256Bytes(File.ReadAllBytes(Path.Combine(GameFolder, "streaming-assets", "Patch", "HotUpdate.dll.bytes"))), hot.Sha256);
        var demo = doc.Files.Where(f => f.RelPath.StartsWith("Demo/", StringComparison.Ordinal)).ToList();
        Assert.Equal(12, demo.Count);
        Assert.All(demo, f => Assert.InRange(f.Size, 1 << 20, 6 << 20));
        Assert.InRange(demo.Sum(f => f.Size), 30L << 20, 60L << 20);

        var url = File.ReadAllText(Path.Combine(GameFolder, "streaming-assets", "Patch", "patchUrl.txt"));
        Assert.Equal(new Uri(Path.GetFullPath(cdn) + "/").AbsoluteUri, url);
        Assert.Equal(Path.GetFullPath(cdn) + "/", new Uri(url).LocalPath);
    }

    [Fact]
    public void The_game_build_leaves_the_public_key_it_embeds_beside_the_game()
    {
        // The tool and the game of this test run are built with the same key settings, so the tool's copy of the
        // embedded key is the game's too.
        var left = KeyFiles.LoadPublic(Path.Combine(GameFolder, Qel.Publish.GameFolder.KeyFileName));
        Assert.True(KeyFiles.SameKey(EmbeddedKey.Get(), left));
        Assert.Equal(Path.TrimEndingDirectorySeparator(Path.GetFullPath(GameFolder)), Qel.Publish.GameFolder.Find(null, keyOption: false, Qel.Publish.GameFolder.CheckoutOutput).Path);
    }

    private static string GameProject => Path.GetFullPath(Path.Combine(GameFolder, "..", "..", "..", "Qel.Game.csproj"));

    // Runs only the staging target into a scratch output folder, so the real build output is left alone.
    private static (int Code, string Output) Stage(string outDir, params string[] properties)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["msbuild", GameProject, "-t:QelStageDemoCdn", "-nologo", "-v:m", $"-p:OutDir={outDir}/", .. properties])
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "msbuild did not finish");
        return (process.ExitCode, output.Result + error.Result);
    }

    public static TheoryData<string?, string> UrlSettings() => new()
    {
        { "-p:QelPatchUrl=", "" },
        { "-p:QelPatchUrl=https://cdn.example/patch/", "https://cdn.example/patch/" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(UrlSettings))]
    public void Without_the_private_key_no_cdn_is_staged_the_build_says_so_once_and_the_url_is_as_set(string? setting, string expected)
    {
        using var temp = new TempFolder("qel-stage");
        var outDir = temp.Path;

        // A stale folder from an earlier build with the key goes away.
        Directory.CreateDirectory(Path.Combine(outDir, "cdn"));
        string[] properties = [$"-p:QelPatchPrivateKey={outDir}/no-private.pem", .. setting is null ? Array.Empty<string>() : [setting]];
        var (code, output) = Stage(outDir, properties);
        Assert.True(code == 0, output);
        Assert.Single(output.Split('\n'), l => l.Contains("no demo cdn/ staged (no private key at", StringComparison.Ordinal));
        Assert.DoesNotContain("warning", output, StringComparison.OrdinalIgnoreCase);
        Assert.False(Directory.Exists(Path.Combine(outDir, "cdn")));

        // No demo patch: the default is the URL file the content ships (empty: no CDN).
        Assert.Equal(expected, File.ReadAllText(Path.Combine(outDir, "streaming-assets", "Patch", "patchUrl.txt")));
    }
}
