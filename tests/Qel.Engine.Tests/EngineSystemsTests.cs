/*
 * Checks that Systems.Get runs its factory once per engine, even under a race, and hands each
 * engine its own instance. Eight threads ask the first engine together, then the second engine is
 * asked alone, and a shared counter shows two factory calls in total.
 */
namespace Qel.Engine.Tests;

public sealed class EngineSystemsTests
{
    [Fact]
    public void Each_engine_makes_its_own_system_once_even_when_threads_ask_first_together()
    {
        var first = new EngineHost(new ManualClock());
        var second = new EngineHost(new ManualClock());
        var made = 0;
        Probe Make(EngineHost e)
        {
            Interlocked.Increment(ref made);
            return new Probe(e);
        }

        // Holds all eight threads until the last arrives, so their first calls overlap.
        using var go = new Barrier(8);
        var got = new Probe[8];
        var threads = Enumerable.Range(0, got.Length).Select(i => new Thread(() =>
        {
            go.SignalAndWait();
            got[i] = first.Systems.Get(Make);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(got, p => Assert.Same(got[0], p));
        Assert.Same(first, got[0].Engine);
        Assert.Equal(1, made);

        var other = second.Systems.Get(Make);
        Assert.NotSame(got[0], other);
        Assert.Same(second, other.Engine);
        Assert.Equal(2, made);
    }

    private sealed record Probe(EngineHost Engine);
}
