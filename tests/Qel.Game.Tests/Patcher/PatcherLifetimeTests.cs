using Qel.Engine;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>What becomes of a boot whose screen goes while it waits on the network.</summary>
[Collection(PatcherCollection.Name)]
public sealed class PatcherLifetimeTests(PatchFixture fx) : IClassFixture<PatchFixture>
{
    [Theory]
    [InlineData("/aList00.dat")]
    [InlineData("/data/a%20b.bin")]
    public async Task A_screen_destroyed_mid_transfer_releases_its_request_and_shows_nothing_more(string held)
    {
        var runDir = Path.Combine(fx.Root, "runs", Guid.NewGuid().ToString("N")[..8]);
        var streaming = fx.NewStreamingAssets(Path.GetFileName(runDir));
        await using var server = LoopbackOrigin.Raw(fx.Cdn, new OriginOptions { Faults = new Dictionary<string, Fault> { [held] = Fault.Stall }, KeepAlive = true });
        File.WriteAllText(Path.Combine(streaming, "Patch", "patchUrl.txt"), server.Base);
        using var boot = new InProcessBoot(fx, streaming, Path.Combine(runDir, "data"), tutorialed: true);
        boot.Engine.LoadScene("scnPatcher");
        Assert.True(boot.StepUntil(() => server.Held == 1, wake: server.Holding), "the boot never reached the held request");
        var seen = boot.Lines().Count;

        var screen = Assert.IsType<ScrPatcher>(ScrLoader.screen);
        screen.DestroyNow();

        // The request time-outs' clock stands still: only the release can close the connection.
        boot.StepUntil(() => false, maxFrames: 1, wake: server.Holding);
        var released = await Task.WhenAny(server.FirstClose, Task.Delay(TimeSpan.FromSeconds(30))) == server.FirstClose;
        Assert.True(released && server.Closed.Count == 1, "the held request was never released");

        // A few more frames: nothing of the dropped boot runs on.
        boot.StepUntil(() => false, maxFrames: 100, wake: server.Holding);
        Assert.DoesNotContain(boot.Lines().Skip(seen), l => l.Text.StartsWith("[ScrPatcher]", StringComparison.Ordinal) || l.Level == LogLevel.Error);
    }
}
