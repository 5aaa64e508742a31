/*
 * Runs tweens on an engine whose clock moves only when a test steps it, so positions can be
 * checked as exact numbers. Most tests take a tween from Setup, set its options, start it with a
 * play method, then step frames and read the object's local position. Setup runs x from 0 to 100,
 * so x reads as the percentage of the way covered. Colour, fade and scale tweens are built by hand
 * in their own tests, because they write to other targets.
 */
using System.Numerics;
using Qel.Engine;

namespace Qel.Ui.Tests;

public class TweenerTests : IClassFixture<QuietConsoleFixture>
{
    /// <summary>
    /// Builds a fresh engine per call, so tests share no state. With the default duration of 1 s, x
    /// equals 100 times the seconds played.
    /// </summary>
    private static (TestEngine T, MoveTween Tween) Setup(float duration = 1f, float delay = 0f)
    {
        var t = new TestEngine();
        var tw = t.Make("Moving").AddComponent<MoveTween>();
        tw.From = Vector3.Zero;
        tw.To = new Vector3(100, 0, 0);
        tw.Duration = duration;
        tw.Delay = delay;
        return (t, tw);
    }

    /// <summary>
    /// The steps add up to 1.25 s for a 1 s tween: the last one overshoots, and x must be held at
    /// 100.
    /// </summary>
    [Fact]
    public void Forward_moves_with_the_clock_and_stops_at_the_end()
    {
        var (t, tw) = Setup();
        tw.PlayForward();
        t.Step(0.25);
        Assert.Equal(25f, tw.Object.LocalPosition.X, 3);
        t.Step(0.5);
        Assert.Equal(75f, tw.Object.LocalPosition.X, 3);
        t.Step(0.5);
        Assert.Equal(100f, tw.Object.LocalPosition.X, 3);
        Assert.False(tw.IsPlaying);
    }

    /// <summary>
    /// Forward for 0.6 s reaches 60, and 0.2 s back gives 40. The last step is longer than the 0.4
    /// s left, so it must stop at 0.
    /// </summary>
    [Fact]
    public void Reverse_plays_back_from_where_the_position_stands()
    {
        var (t, tw) = Setup();
        tw.PlayForward();
        t.Step(0.6);
        tw.PlayReverse();
        t.Step(0.2);
        Assert.Equal(40f, tw.Object.LocalPosition.X, 3);
        t.Step(1);
        Assert.Equal(0f, tw.Object.LocalPosition.X, 3);
        Assert.Equal(0f, tw.Factor);
    }

    [Fact]
    public void Finished_fires_exactly_once_per_play_and_reaches_the_scene_file_target()
    {
        var (t, tw) = Setup(duration: 0.5f);
        var receiver = t.Make("Receiver").AddComponent<FinishReceiver>();
        tw.FinishedTarget = receiver.Object;
        tw.FinishedMessage = nameof(FinishReceiver.OnTweenDone);
        var fired = 0;
        tw.Finished += _ => fired++;
        tw.PlayForward();
        // Ten steps make 2 s for a 0.5 s tween. It ends in the third, and the later ones must not
        // fire again.
        for (var i = 0; i < 10; i++)
        {
            t.Step(0.2);
        }

        Assert.Equal(1, fired);
        // The target object gets the message as well as the event, once, with the tween itself as
        // its argument.
        Assert.Same(tw, Assert.Single(receiver.Got));
        tw.PlayReverse();
        for (var i = 0; i < 10; i++)
        {
            t.Step(0.2);
        }

        // The count runs on from the first play, so 2 means the reverse play fired once more.
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_rest_of_the_frame_counts()
    {
        var (t, tw) = Setup(duration: 1f, delay: 0.5f);
        tw.PlayForward();
        t.Step(0.4);
        Assert.Equal(0f, tw.Object.LocalPosition.X, 3);
        t.Step(0.2); // 0.1 s past the delay
        Assert.Equal(10f, tw.Object.LocalPosition.X, 3);
    }

    /// <summary>
    /// Each case steps the clock by 0.5 s. A scale of 0.5 leaves 0.25 s of game time, so x is 25,
    /// and a scale of 0 freezes the tween. With real time the scale has no effect and x is 50.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 25f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 50f)]
    [InlineData(2f, true, 50f)]
    public void Game_time_scale_drives_the_tween_unless_it_follows_real_time(float scale, bool realTime, float expected)
    {
        var (t, tw) = Setup();
        tw.IgnoreTimeScale = realTime;
        t.Engine.Time.TimeScale = scale;
        tw.PlayForward();
        t.Step(0.5);
        Assert.Equal(expected, tw.Object.LocalPosition.X, 3);
    }

    [Fact]
    public void Ping_pong_turns_round_and_never_finishes()
    {
        var (t, tw) = Setup();
        tw.Style = TweenStyle.PingPong;
        var fired = 0;
        tw.Finished += _ => fired++;
        tw.PlayForward();
        t.Step(0.75);
        t.Step(0.5); // 1.25 s: past the end by 0.25, so back at 0.75
        Assert.Equal(75f, tw.Object.LocalPosition.X, 3);
        Assert.Equal(-1, tw.Direction);
        // Going back from 0.75 by 1.0 passes the start by 0.25, so it turns again and stands at
        // 0.25.
        t.Step(1.0);
        Assert.Equal(25f, tw.Object.LocalPosition.X, 3);
        Assert.True(tw.IsPlaying);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void Loop_wraps_round_to_the_start_and_keeps_its_direction()
    {
        var (t, tw) = Setup();
        tw.Style = TweenStyle.Loop;
        tw.PlayForward();
        t.Step(1.25);
        Assert.Equal(25f, tw.Object.LocalPosition.X, 3);
        Assert.Equal(1, tw.Direction);
        tw.PlayReverse();
        t.Step(0.5); // 0.25 back past the start wraps to 0.75
        Assert.Equal(75f, tw.Object.LocalPosition.X, 3);
        Assert.True(tw.IsPlaying);
    }

    [Fact]
    public void Restart_replays_from_the_beginning()
    {
        var (t, tw) = Setup();
        tw.PlayForward();
        t.Step(2);
        // The tween has already ended here. Restart must put the position back at once, since the
        // next check comes before any step.
        tw.Restart();
        Assert.Equal(0f, tw.Object.LocalPosition.X, 3);
        t.Step(0.5);
        Assert.Equal(50f, tw.Object.LocalPosition.X, 3);
    }

    [Fact]
    public void Alpha_and_colour_tweens_write_the_widget_and_alpha_prefers_a_group()
    {
        var t = new TestEngine();
        var sprite = t.Widget<Sprite>("S", 0, 0, 10, 10);
        var color = sprite.Object.AddComponent<TintTween>();
        color.From = new Color(1, 0, 0);
        color.To = new Color(0, 0, 1);
        color.PlayForward();
        var grouped = t.Widget<Sprite>("G", 0, 0, 10, 10);
        var group = grouped.Object.AddComponent<UiGroup>();
        var alpha = grouped.Object.AddComponent<FadeTween>();
        alpha.From = 1;
        alpha.To = 0;
        alpha.PlayForward();
        t.Step(0.5);
        Assert.Equal(new Color(0.5f, 0, 0.5f), sprite.Color);
        Assert.Equal(0.5f, group.Alpha, 3);
        // The fade went to the group on the same object, so the widget's own alpha stays at 1.
        Assert.Equal(1f, grouped.Alpha);
    }

    /// <summary>
    /// One of two seconds is half way: x and y go from 1 to 2, and z stays at 1 because both ends
    /// agree.
    /// </summary>
    [Fact]
    public void Scale_tween_sets_the_local_scale()
    {
        var t = new TestEngine();
        var tw = t.Make("S").AddComponent<ScaleTween>();
        tw.From = Vector3.One;
        tw.To = new Vector3(3, 3, 1);
        tw.Duration = 2;
        tw.PlayForward();
        t.Step(1);
        Assert.Equal(new Vector3(2, 2, 1), tw.Object.LocalScale);
    }

    private sealed class FinishReceiver : Component
    {
        public List<Tweener> Got { get; } = [];

        /// <summary>
        /// Called through the name held in FinishedMessage, so it needs this single Tweener
        /// parameter.
        /// </summary>
        public void OnTweenDone(Tweener t) => Got.Add(t);
    }
}
