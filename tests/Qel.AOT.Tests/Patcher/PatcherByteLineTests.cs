using Qel.AOT.Tests.Boot;
using Qel.Engine;
using Qel.Ui;

namespace Qel.AOT.Tests.Patcher;

/// <summary>The patcher screen's byte line under the bar, written as the boot writes it, and its place in the patcher scene.</summary>
[Collection(BootCollection.Name)]
public sealed class PatcherByteLineTests : IDisposable
{
    /// <summary>
    /// Decimal megabytes, as the line itself counts: 10 * MB must read "10.0 MB".
    /// </summary>
    private const long MB = 1_000_000;

    private readonly BootWorld mWorld = new();
    private readonly StepClock mClock = new();
    private readonly ScrPatcher mScreen;
    private readonly SmPatcher mModel;

    public PatcherByteLineTests()
    {
        var o = new SceneObject(mWorld.Engine, "Patcher");
        mModel = o.AddComponent<SmPatcher>();
        mModel._TxtStatus = new SceneObject(mWorld.Engine, "Status").AddComponent<Label>();
        mModel._TxtBytes = new SceneObject(mWorld.Engine, "Bytes").AddComponent<Label>();
        mScreen = o.AddComponent<ScrPatcher>();
        mScreen.ByteLineClock = mClock;
        mScreen.Model = mModel;
    }

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void The_line_runs_on_its_own_real_clock_and_is_never_logged()
    {
        mScreen.ShowBytes(0, 10 * MB, 0);
        Assert.Equal("0 B of 10.0 MB", mModel._TxtBytes!.Text);

        // No real time has passed: the count is taken, the line waits.
        mScreen.ShowBytes(1 * MB, 10 * MB, 1 * MB);
        Assert.Equal("0 B of 10.0 MB", mModel._TxtBytes.Text);

        // The engine's clock never moved; the rate is measured on the screen's.
        mClock.Advance(2);
        mScreen.ShowBytes(2 * MB, 10 * MB, 2 * MB);
        Assert.Equal(0, mWorld.Engine.Time.RealTime);
        Assert.Equal("2.00 MB of 10.0 MB \u00B7 1.0 MB/s \u00B7 8 s left", mModel._TxtBytes.Text);
        lock (mWorld.Lines)
        {
            Assert.Empty(mWorld.Lines);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failure_or_a_clear_empties_the_line_and_the_next_one_measures_afresh(bool failure)
    {
        mScreen.ShowBytes(0, 10 * MB, 0);
        mClock.Advance(1);
        mScreen.ShowBytes(4 * MB, 10 * MB, 4 * MB);
        Assert.Contains("MB/s", mModel._TxtBytes!.Text, StringComparison.Ordinal);

        if (failure)
        {
            mScreen.FailStatus("stopped");
        }
        else
        {
            mScreen.ClearBytes();
        }

        Assert.Equal("", mModel._TxtBytes.Text);

        // At once, though less than a quarter second has passed: a first text, with no rate yet.
        mClock.Advance(0.1);
        mScreen.ShowBytes(5 * MB, 10 * MB, 5 * MB);
        Assert.Equal("5.00 MB of 10.0 MB", mModel._TxtBytes.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_widget_or_the_scene_model_the_line_is_skipped(bool modelGone)
    {
        var label = mModel._TxtBytes!;
        if (modelGone)
        {
            mModel.DestroyNow();
        }
        else
        {
            mModel._TxtBytes = null;
        }

        mScreen.ShowBytes(1, 2, 1);
        mClock.Advance(1);
        mScreen.ShowBytes(2, 2, 2);
        mScreen.ClearBytes();
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void The_patcher_scene_wires_its_byte_line_centred_under_the_percentage()
    {
        string? error = null;
        mWorld.Engine.LoadScene("scnPatcher", onError: e => error = e);
        Assert.Null(error);

        var model = mWorld.Engine.Find("Loader")!.GetComponent<SmPatcher>()!;
        var bytes = mWorld.Engine.Find("Ui/Bytes")!.GetComponent<Label>()!;
        var percent = mWorld.Engine.Find("Ui/Percent")!.GetComponent<Label>()!;
        Assert.Same(bytes, model._TxtBytes);
        Assert.Same(percent, model._TxtPercent);
        Assert.Equal(TextAlignment.Center, bytes.Alignment);
        Assert.Equal(0, bytes.Object.Position.X);

        // Both centred on their positions: the byte line starts below the percentage's box.
        Assert.True(
            bytes.Object.Position.Y - (bytes.Height / 2) >= percent.Object.Position.Y + (percent.Height / 2),
            $"the byte line (y {bytes.Object.Position.Y}, height {bytes.Height}) overlaps the percentage (y {percent.Object.Position.Y}, height {percent.Height})");
    }

    /// <summary>A real-time source that moves only when told to.</summary>
    private sealed class StepClock : TimeProvider
    {
        private long mTicks;

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks without
        /// converting: 0.1 s is 1,000,000 of them.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => mTicks;

        public void Advance(double seconds) => mTicks += TimeSpan.FromSeconds(seconds).Ticks;
    }
}
