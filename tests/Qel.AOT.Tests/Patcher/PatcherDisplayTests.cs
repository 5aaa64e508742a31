/*
 * Drives ScrPatcher directly, without loading the patcher scene: the constructor builds a model
 * with just the four widgets needed and hands it to the screen. Tests call SetProgress, SetStatus
 * or FailStatus, then read the widgets and the log lines that carry the screen's prefix.
 */
using Qel.AOT.Tests.Boot;
using Qel.Engine;
using Qel.Ui;

namespace Qel.AOT.Tests.Patcher;

/// <summary>The patcher screen's version, status line, percentage and bar, written as the boot writes them.</summary>
[Collection(BootCollection.Name)]
public sealed class PatcherDisplayTests : IDisposable
{
    private readonly BootWorld mWorld = new();
    private readonly ScrPatcher mScreen;
    private readonly SmPatcher mModel;

    public PatcherDisplayTests()
    {
        // Set before any status is written, because SetStatus puts the version both in its label
        // and in the log line.
        mWorld.Engine.App.Version = "1.2.3";
        var o = new SceneObject(mWorld.Engine, "Patcher");
        mModel = o.AddComponent<SmPatcher>();
        mModel._TxtVersion = Widget<Label>("Version");
        mModel._TxtStatus = Widget<Label>("Status");
        mModel._TxtPercent = Widget<Label>("Percent");
        mModel._ProgressBar = Widget<Sprite>("Bar");
        mScreen = o.AddComponent<ScrPatcher>();
        mScreen.Model = mModel;
    }

    public void Dispose() => mWorld.Dispose();

    private T Widget<T>(string name)
        where T : Widget, new() => new SceneObject(mWorld.Engine, name).AddComponent<T>();

    /// <summary>
    /// Copies the screen's lines into a new list under the lock, so the assertions run outside it.
    /// </summary>
    private List<(LogLevel Level, string Text)> PatcherLines()
    {
        lock (mWorld.Lines)
        {
            return mWorld.Lines.FindAll(l => l.Text.StartsWith("[ScrPatcher]", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 gives 12% but 37.5 gives 38%. The full bar is 400
    /// wide, so 0.03125 is 12.5 and shows as 12. Values outside 0 to 1 are clamped to the ends.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%", 50f)]
    [InlineData(0.375f, "38%", 150f)]
    [InlineData(0.03125f, "3%", 12f)]
    [InlineData(0.7f, "70%", 280f)]
    [InlineData(1.5f, "100%", 400f)]
    [InlineData(-0.2f, "0%", 0f)]
    public void Progress_shows_as_a_whole_percentage_and_a_bar_both_rounded_to_even(float t01, string percent, float width)
    {
        mScreen.SetProgress(t01);
        Assert.Equal(percent, mModel._TxtPercent!.Text);
        Assert.Equal(width, mModel._ProgressBar!.Width);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_status_without_text_empties_the_line_and_logs_nothing(string? msg)
    {
        // Gives the line a text first, so that emptying it is a visible change; this call accounts
        // for the one log line expected below.
        mScreen.SetStatus("before");
        mScreen.SetStatus(msg);
        Assert.Equal("", mModel._TxtStatus!.Text);
        Assert.Equal("1.2.3", mModel._TxtVersion!.Text);
        Assert.Equal([(LogLevel.Info, "[ScrPatcher] apkVersion='1.2.3' status='before'")], PatcherLines());
    }

    [Fact]
    public void A_failure_fills_the_bar_wraps_the_line_for_good_and_logs_only_its_error()
    {
        // A null message is treated as empty text, and the log line then ends right after "FAIL ".
        mScreen.FailStatus(null);
        Assert.Equal("100%", mModel._TxtPercent!.Text);
        Assert.Equal(400f, mModel._ProgressBar!.Width);
        Assert.Equal("", mModel._TxtStatus!.Text);
        Assert.Equal([(LogLevel.Error, "[ScrPatcher] FAIL ")], PatcherLines());

        // A later status keeps the wrapping.
        mScreen.SetStatus("next");
        Assert.True(mModel._TxtStatus.Multiline);
        Assert.Equal(TextOverflow.ResizeHeight, mModel._TxtStatus.Overflow);
    }

    [Fact]
    public void Without_a_scene_model_every_write_is_skipped_and_the_log_lines_stay()
    {
        // The screen still refers to the destroyed model, so the calls below must neither write to
        // it nor throw. SetProgress leaves no log line in any case.
        mModel.DestroyNow();
        mScreen.SetProgress(0.5f);
        mScreen.SetStatus("CDN patch list...");
        mScreen.FailStatus("stopped");
        Assert.Equal(
            [(LogLevel.Info, "[ScrPatcher] apkVersion='1.2.3' status='CDN patch list...'"), (LogLevel.Error, "[ScrPatcher] FAIL stopped")],
            PatcherLines());
    }
}
