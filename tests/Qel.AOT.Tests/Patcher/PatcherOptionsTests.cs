/*
 * Checks that PatcherOptions.For finds the options passed through EngineOptions.Given, and falls
 * back to the shared Default for an engine given none. All comparisons are by reference, so an
 * equal copy would not pass.
 */
using Qel.AOT.Tests.Boot;
using Qel.Engine;

namespace Qel.AOT.Tests.Patcher;

/// <summary>How the options a host gives an engine's patcher reach it, and stay with that engine only.</summary>
[Collection(BootCollection.Name)]
public sealed class PatcherOptionsTests : IDisposable
{
    private readonly BootWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void The_options_an_engine_is_made_with_are_its_patchers_and_no_other_engines()
    {
        Assert.Same(PatcherOptions.Default, PatcherOptions.For(mWorld.Engine));

        var given = new PatcherOptions { PatchUrl = "file:///srv/cdn/", MaxTransfers = 1 };
        var engine = new EngineHost(mWorld.Clock, new EngineOptions { Given = [given] });
        engine.Step();

        Assert.Same(given, PatcherOptions.For(engine));
        // Asked again after the second engine exists, to show that its options did not leak into
        // the first.
        Assert.Same(PatcherOptions.Default, PatcherOptions.For(mWorld.Engine));
    }

    [Fact]
    public void Two_options_of_one_class_for_one_engine_are_refused()
    {
        // The constructor itself refuses the pair. What counts is the shared class, not equal
        // contents: the two differ in MaxTransfers.
        var e = Assert.Throws<ArgumentException>(() => new EngineHost(mWorld.Clock, new EngineOptions
        {
            Given = [new PatcherOptions { MaxTransfers = 1 }, new PatcherOptions { MaxTransfers = 2 }],
        }));
        Assert.Contains("two objects of the class PatcherOptions", e.Message, StringComparison.Ordinal);
    }
}
