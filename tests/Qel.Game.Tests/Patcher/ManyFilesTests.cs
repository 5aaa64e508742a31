using Qel.Engine;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>A patch of many small files: finished transfers are applied as many as have come each frame, not one a frame.</summary>
[Collection(PatcherCollection.Name)]
public sealed class ManyFilesTests(PatchFixture fx) : IClassFixture<PatchFixture>
{
    private const int Files = 1000;

    [Fact]
    public async Task Every_file_finished_between_two_frames_is_applied_in_the_next()
    {
        var files = new Dictionary<string, byte[]> { ["HotUpdate.dll.bytes"] = fx.HotDll };
        for (var i = 0; i < Files; i++)
        {
            files[$"small/f{i:D4}.bin"] = [(byte)i, (byte)(i >> 8), 1, 2, 3];
        }

        var cdn = fx.Build("many", files, 93);
        var runDir = Path.Combine(fx.Root, "runs", "many");
        var streaming = fx.NewStreamingAssets("many");
        await using var server = await LoopbackOrigin.StartAsync(cdn);
        File.WriteAllText(Path.Combine(streaming, "Patch", "patchUrl.txt"), server.Base);
        using var boot = new InProcessBoot(fx, streaming, Path.Combine(runDir, "data"), tutorialed: true);
        boot.Engine.LoadScene("scnPatcher");
        Assert.True(boot.StepUntil(() => server.Requests.Count > 2), "the downloads never began");

        // No frame runs while the server answers every file; the frames after that must apply them all at once.
        await Polling.RunUntil(() => server.Requests.Count == Files + 3, TimeSpan.FromSeconds(60), $"{Files + 3} requests");
        var before = boot.Engine.Time.FrameCount;
        Assert.True(boot.StepUntil(() => boot.Progress.Count > 0 && boot.Progress[^1] >= 0.7f), "the downloads never ended");
        Assert.True(boot.Engine.Time.FrameCount - before < 50, $"{boot.Engine.Time.FrameCount - before} frames to apply {Files + 1} finished files");

        var cache = Path.Combine(runDir, "data", AndroidPatchCache.RootFolder);
        Assert.Equal(Files + 1, Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Count());
        Assert.Equal(Files + 1, boot.Lines().Count(l => l.Level == LogLevel.Info && l.Text.Contains("status='DL ", StringComparison.Ordinal)));
    }
}
