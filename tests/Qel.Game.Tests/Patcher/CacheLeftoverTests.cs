using Qel.Engine;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>What earlier starts left in the cache: a boot keeps only the partial files it can still use, and uses them.</summary>
[Collection(PatcherCollection.Name)]
public sealed class CacheLeftoverTests(PatchFixture fx) : IClassFixture<PatchFixture>
{
    private const string Hot = "HotUpdate.dll.bytes";

    [Fact]
    public async Task A_boot_removes_partials_it_cannot_use_and_moves_a_complete_one_into_place_without_a_request()
    {
        var runDir = Path.Combine(fx.Root, "runs", Guid.NewGuid().ToString("N")[..8]);
        var streaming = fx.NewStreamingAssets(Path.GetFileName(runDir));
        var data = Path.Combine(runDir, "data");
        var cache = Path.Combine(data, AndroidPatchCache.RootFolder);
        await using var server = await LoopbackOrigin.StartAsync(fx.Cdn);
        File.WriteAllText(Path.Combine(streaming, "Patch", "patchUrl.txt"), server.Base);
        using var boot = new InProcessBoot(fx, streaming, data, tutorialed: true);

        // The hot assembly is cached already, so even a partial at its listed digest is of no use.
        Directory.CreateDirectory(Path.Combine(cache, "data"));
        File.WriteAllBytes(Path.Combine(cache, Hot), fx.HotDll);
        var sha = (string rel) => AndroidPatchList.Sha256Bytes(fx.Files[rel]);
        var useless = new[]
        {
            AndroidPatchCache.PartialPath(Hot, sha(Hot)),
            AndroidPatchCache.PartialPath(PatchFixture.FileA, AndroidPatchList.Sha256Bytes([1, 2, 3])), // an older version of a listed file
            AndroidPatchCache.PartialPath("gone/unlisted.bin", sha(PatchFixture.FileA)),
        };
        foreach (var partial in useless)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
            File.WriteAllBytes(partial, fx.Files[PatchFixture.FileA][..1000]);
            File.WriteAllText(partial + ".tag", "\"v0\"");
        }

        // Writes that never ended.
        File.WriteAllText(Path.Combine(cache, ".qel-0123456789abcdef0123456789abcdef.tmp"), "half");
        File.WriteAllText(Path.Combine(cache, "data", ".qel-fedcba9876543210fedcba9876543210.tmp"), "half");

        // Every byte of a listed file, killed before it was moved into place.
        File.WriteAllBytes(AndroidPatchCache.PartialPath(PatchFixture.FileOdd, sha(PatchFixture.FileOdd)), fx.Files[PatchFixture.FileOdd]);

        var outcome = boot.Run(server);
        Assert.Equal("ScrLogin", outcome.Screen);
        Assert.Equal(["/aList00.dat", "/aList00.sig", "/data/a%20b.bin"], server.Requests);
        Assert.Contains(outcome.Lines, l => l.Level == LogLevel.Info && l.Text == "[ScrPatcher] removed 8 leftover file(s) of earlier starts from the cache");

        var left = Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(cache, p).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(fx.Files.Keys.Order(StringComparer.Ordinal), left);
        foreach (var (rel, bytes) in fx.Files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(cache, rel)));
        }
    }
}
