using Qel.AOT.Tests.Boot;

namespace Qel.AOT.Tests.Patcher;

/// <summary>How the options a host gives an engine's patcher reach it, and stay with that engine only.</summary>
[Collection(BootCollection.Name)]
public sealed class PatcherOptionsTests : IDisposable
{
    private readonly BootWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void Options_given_to_an_engine_outlive_its_scene_loads_and_the_last_given_win()
    {
        Assert.Same(PatcherOptions.Default, PatcherOptions.For(mWorld.Engine));

        new PatcherOptions { PatchUrl = "", MaxTransfers = 3 }.AttachTo(mWorld.Engine);
        var last = new PatcherOptions { PatchUrl = "file:///srv/cdn/", MaxTransfers = 1 };
        last.AttachTo(mWorld.Engine);
        mWorld.AddScene("scnA");
        mWorld.Engine.LoadScene("scnA");
        mWorld.Frame();

        Assert.Same(last, PatcherOptions.For(mWorld.Engine));
        Assert.Single(mWorld.Engine.Roots, r => r.Name == PatcherOptions.HolderName);

        // Another engine of the process has its own, or none.
        var other = new Qel.Engine.EngineHost(mWorld.Clock);
        Assert.Same(PatcherOptions.Default, PatcherOptions.For(other));
    }
}
