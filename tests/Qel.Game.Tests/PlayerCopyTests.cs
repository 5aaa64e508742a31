using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Text;
using Qel.Game.Tests.Patcher;
using Qel.Publish;

namespace Qel.Game.Tests;

/// <summary>
/// The player's copy: `dotnet publish -r linux-x64` as docs/running.md gives it, with nothing else on the line but the CDN's
/// URL, into a folder of its own (and its own artifacts folder, so this checkout's bin/ and obj/ that other tests run
/// from stay as they are). The archive beside it is unpacked and that copy is started as a player starts it, against
/// a loopback CDN.
/// </summary>
public sealed class PlayerCopyTests : IDisposable
{
    private const string Rid = "linux-x64";

    // Far more than a publish and a boot take; a run stuck past it is stopped.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    private static readonly string BuildPrivateKey = typeof(PlayerCopyTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QelPatchPrivateKey").Value!;

    private static readonly string Checkout = Path.GetFullPath(Path.Combine(PatchFixture.GameFolder, "..", "..", "..", "..", ".."));

    private readonly string mDir = Directory.CreateTempSubdirectory("qel-player-copy-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(mDir, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind does no harm.
        }
    }

    [Fact]
    public async Task The_published_copy_unpacked_from_its_archive_boots_to_the_first_screen_and_holds_nothing_else()
    {
        Assert.True(File.Exists(BuildPrivateKey), "the build's private key is needed to sign a patch the copy accepts: " + BuildPrivateKey);
        var cdn = Directory.CreateDirectory(Path.Combine(mDir, "cdn")).FullName;
        await using var server = await CdnServer.StartAsync(cdn, 0, TextWriter.Null);

        var assets = Snapshot(ProjectAssets());
        var copy = Path.Combine(mDir, "OUT");
        var artifacts = Path.Combine(mDir, "artifacts");
        var (code, output) = await GameProcess.RunToEndAsync("dotnet", ["publish", "src/Qel.Game", "-c", "Release", "-r", Rid, "-o", copy,
            $"-p:QelPatchUrl={server.Address.AbsoluteUri}", "--artifacts-path", artifacts, "-nologo"], Limit, Checkout);
        Assert.True(code == 0, $"dotnet publish ended with {code}:\n{output}");

        // Every project was built under the artifacts folder, and no restore of this checkout was touched.
        var built = output.Split('\n').Where(l => l.Contains(" -> ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(built);
        Assert.All(built, l => Assert.StartsWith(mDir, l[(l.IndexOf(" -> ", StringComparison.Ordinal) + 4)..].Trim(), StringComparison.Ordinal));
        Assert.Equal(assets, Snapshot(ProjectAssets()));

        AssertPlayerFilesOnly(copy);

        // The archive beside the folder holds that folder, executable bits and all.
        var unpacked = Path.Combine(mDir, "player");
        Directory.CreateDirectory(unpacked);
        await using (var gz = new GZipStream(File.OpenRead(copy + ".tar.gz"), CompressionMode.Decompress))
        {
            await TarFile.ExtractToDirectoryAsync(gz, unpacked, overwriteFiles: false);
        }

        var game = Path.Combine(unpacked, "OUT");
        Assert.Equal(Listing(copy), Listing(game));
        Assert.True(!OperatingSystem.IsWindows() && File.GetUnixFileMode(Path.Combine(game, "Qel.Game")).HasFlag(UnixFileMode.UserExecute));

        // The patch: the hot assembly of this very copy, signed with the key it embeds.
        var content = Directory.CreateDirectory(Path.Combine(mDir, "content")).FullName;
        File.Copy(Path.Combine(game, "streaming-assets", "Patch", ScrPatcher.HotDllFileName), Path.Combine(content, ScrPatcher.HotDllFileName));
        new ListBuilder().Run(new BuildRequest { Input = content, Output = cdn, PrivateKey = BuildPrivateKey, Force = true }, 47);

        // Started by its own executable, not through dotnet; the URL is the one it was published with.
        var (exit, log) = await GameProcess.RunToEndAsync(Path.Combine(game, "Qel.Game"),
            ["--headless", "--fast", "--exit-on-screen", "ScrLogin", "--persistent-data", Path.Combine(mDir, "data"), "--timeout", "60"], Limit, mDir);
        Assert.True(exit == 0, $"the copy ended with {exit}:\n{log}");
        foreach (var name in HotBridge.PatchedAotDllNames)
        {
            Assert.Contains($"[HotBridge] LoadMetadata {name} => Ok", log, StringComparison.Ordinal);
        }

        Assert.Contains("status='Loading HotUpdate (CDN)...'", log, StringComparison.Ordinal);
        Assert.Contains(", patch 47,", log, StringComparison.Ordinal);
        Assert.Contains("[Game] reached screen ScrLogin", log, StringComparison.Ordinal);
    }

    // What a player gets and nothing more: the self-contained ReadyToRun program, its streaming assets with metadata
    // images of the very assemblies it runs, the built-in content, the embedded key; no symbols, docs, tools, tests,
    // build folders, demo patch or private key.
    private static void AssertPlayerFilesOnly(string copy)
    {
        var files = Listing(copy);
        Assert.Contains("Qel.Game", files);
        Assert.Contains("libcoreclr.so", files);
        Assert.Contains("builtin/scenes/scnLogo.json", files);
        Assert.Contains("streaming-assets/Catalog/catalog.json", files);
        foreach (var name in new[] { "patchUrl.txt", "apiUrl.txt", "siteUrl.txt", ScrPatcher.HotDllFileName })
        {
            Assert.Contains("streaming-assets/Patch/" + name, files);
        }

        // Each metadata image is the very assembly file the copy runs: the runtime's from its runtime pack, not the build
        // machine's shared runtime, so the identity the loader checks is the one it finds loaded.
        foreach (var name in HotBridge.PatchedAotDllNames)
        {
            var image = Path.Combine(copy, "streaming-assets", "Patch", "AOT", name + ".bytes");
            Assert.True(File.Exists(image), "no metadata image " + name);
            Assert.True(File.ReadAllBytes(Path.Combine(copy, name)).AsSpan().SequenceEqual(File.ReadAllBytes(image)), "the image of " + name + " is not the copy's own file");
        }

        using (var pe = new PEReader(File.OpenRead(Path.Combine(copy, "Qel.AOT.dll"))))
        {
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, "Qel.AOT.dll carries no ReadyToRun code");
        }

        Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(copy, "Qel.Game.runtimeconfig.json")), StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Checkout, "keys", "patch-public.pem")), File.ReadAllBytes(Path.Combine(copy, "patch-public.pem")));

        var leftovers = files.Where(f =>
            f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)
            || (f.EndsWith(".pem", StringComparison.Ordinal) && f != "patch-public.pem")
            || f.Split('/').Any(segment => segment is "obj" or "bin" or "cdn" or "ref")
            || f.Contains("Test", StringComparison.Ordinal) || f.Contains("xunit", StringComparison.OrdinalIgnoreCase)
            || f is "HotUpdate.dll" or "Qel.Publish.dll" or "Qel.PatchKey.dll").ToList();
        Assert.True(leftovers.Count == 0, "not for a player: " + string.Join(", ", leftovers));
        // Neither a PEM private key of any kind nor the body of the build's own, whatever the file is called.
        var marker = Encoding.ASCII.GetBytes("PRIVATE KEY");
        var body = Encoding.ASCII.GetBytes(File.ReadAllLines(BuildPrivateKey)[1]);
        Assert.DoesNotContain(files, f => File.ReadAllBytes(Path.Combine(copy, f)) is var bytes && (bytes.AsSpan().IndexOf(marker) >= 0 || bytes.AsSpan().IndexOf(body) >= 0));
    }

    private static List<string> Listing(string dir) =>
        [.. Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    // The restore results of this checkout's projects, which a publish for a runtime would rewrite in place.
    private static IEnumerable<string> ProjectAssets() =>
        new[] { "src", "tools" }.SelectMany(d => Directory.GetDirectories(Path.Combine(Checkout, d)))
            .Select(p => Path.Combine(p, "obj", "project.assets.json")).Where(File.Exists);

    private static Dictionary<string, (DateTime, long)> Snapshot(IEnumerable<string> files) =>
        files.ToDictionary(f => f, f => (File.GetLastWriteTimeUtc(f), new FileInfo(f).Length));
}
