/*
 * Pins down how step routines run on a component: when their steps happen, which clock a wait
 * follows, how a yielded iterator nests, and what ends a routine. A test starts an iterator
 * through StartRoutine, steps its world by hand, and compares a log or counter that the iterator's
 * body changes. The later tests concern cleanup: finally blocks have to run when a routine is
 * stopped from outside, stops itself or fails, and errors go to the log instead of breaking the
 * frame.
 */
using System.Collections;
using Qel.Tests;

namespace Qel.Engine.Tests;

[Collection(ProcessStateCollection.Name)]
public sealed class RoutineTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so frame numbers start afresh.
    /// Scene objects are made without naming an engine and still have to be stepped by this world.
    /// </summary>
    private readonly World mWorld = new();

    [Fact]
    public void First_step_runs_inside_the_start_call_and_the_next_on_the_next_frame()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        // Moves to frame 1 before the routine starts, so the first step is expected as "step0@1",
        // recorded before another frame has run.
        mWorld.Frame();
        r.StartRoutine(r.Steps());
        Assert.Contains("step0@1", r.Calls);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("step1", StringComparison.Ordinal));
        mWorld.Frame();
        Assert.Contains("step1@2", r.Calls);
    }

    public static TheoryData<bool, float, double, int> Waits => new()
    {
        // realTime, timeScale, seconds, frames of 0.1 s until done
        { true, 1f, 0.5, 5 },
        { true, 0f, 0.5, 5 },
        { true, 2f, 0.5, 5 },
        { false, 1f, 0.5, 5 },
        { false, 2f, 0.5, 3 },  // 0.2 s of game time per frame: done in the third frame
        { false, 0.5f, 0.5, 10 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_end_on_their_own_clock(bool realTime, float scale, double seconds, int frames)
    {
        mWorld.Engine.Time.TimeScale = scale;
        var r = new SceneObject("A").AddComponent<Recorder>();
        var done = false;
        r.StartRoutine(Body());
        // Runs one frame fewer than expected and requires the wait to be still open after each;
        // the single frame after the loop must then end it. This fixes the exact frame: at scale
        // 0.5 a 0.1 s frame adds 0.05 s of game time, so 0.5 s takes ten.
        for (var i = 1; i < frames; i++)
        {
            mWorld.Frame(0.1);
            Assert.False(done, $"ended early, in frame {i}");
        }

        mWorld.Frame(0.1);
        Assert.True(done);

        IEnumerator Body()
        {
            yield return realTime ? Wait.RealSeconds((float)seconds) : Wait.GameSeconds((float)seconds);
            done = true;
        }
    }

    [Fact]
    public void Game_time_wait_never_ends_while_time_stands_still()
    {
        mWorld.Engine.Time.TimeScale = 0;
        var r = new SceneObject("A").AddComponent<Recorder>();
        var done = false;
        r.StartRoutine(Body());
        // Ten seconds pass on the clock, a hundred times the wait, while game time gains nothing.
        mWorld.Frames(100, 0.1);
        Assert.False(done);

        IEnumerator Body()
        {
            yield return Wait.GameSeconds(0.1f);
            done = true;
        }
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        var log = new List<string>();
        r.StartRoutine(Outer());
        // The inner wait of 0.15 s ends in the second 0.1 s frame; the remaining frames give the
        // outer routine time to go on.
        mWorld.Frames(5, 0.1);
        Assert.Equal(["outer-0", "inner-0", "inner-1", "outer-1"], log);

        IEnumerator Outer()
        {
            log.Add("outer-0");
            yield return Inner();
            log.Add("outer-1");
        }

        IEnumerator Inner()
        {
            log.Add("inner-0");
            yield return Wait.RealSeconds(0.15f);
            log.Add("inner-1");
        }
    }

    /// <summary>Ends <paramref name="routine"/>, running on <paramref name="r"/> of <paramref name="child"/> under <paramref name="parent"/>, the way <paramref name="how"/> names.</summary>
    private static void Stop(string how, SceneObject parent, SceneObject child, Recorder r, Routine routine)
    {
        // "routine-stop" has no case of its own and reaches Routine.Stop through the default, as
        // any unlisted or mistyped name would.
        switch (how)
        {
            case "destroy":
                child.Destroy();
                break;
            case "deactivate":
                child.SetActive(false);
                break;
            case "deactivate-parent":
                parent.SetActive(false);
                break;
            case "stop":
                r.StopRoutine(routine);
                break;
            default:
                routine.Stop();
                break;
        }
    }

    public static TheoryData<string> Stoppers => ["destroy", "deactivate", "deactivate-parent", "stop"];

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routine_stops_with_its_owner(string how)
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.SetParent(parent);
        var r = child.AddComponent<Recorder>();
        var steps = 0;
        var routine = r.StartRoutine(Forever());
        mWorld.Frame();
        Stop(how, parent, child, r, routine);

        var at = steps;
        mWorld.Frames(5);
        // One further step after the stop is tolerated, but not more: over five frames a routine
        // still running would add about five.
        Assert.InRange(steps, at, at + 1);
        Assert.False(routine.IsRunning);

        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Routine_on_an_inactive_object_does_not_start()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        o.SetActive(false);
        var routine = r.StartRoutine(r.Steps());
        // On an active object StartRoutine runs the first step at once; here not even that step
        // may run.
        Assert.False(routine.IsRunning);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("step", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped_without_harming_the_frame()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        var ticker = new SceneObject("B").AddComponent<Ticker>();
        using var lines = new LogCapture(quiet: true);
        var routine = r.StartRoutine(Throws());
        mWorld.Frames(3);
        Assert.False(routine.IsRunning);
        Assert.Contains(lines.Lines, l => l.Text.Contains("boom", StringComparison.Ordinal));
        // The ticker on another object counted all three frames, including the one in which the
        // routine threw.
        Assert.Equal(3, ticker.Frames);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// Adds the routine's own Stop to the ways listed in Stoppers.
    /// </summary>
    public static TheoryData<string> AllStoppers => ["destroy", "deactivate", "deactivate-parent", "stop", "routine-stop"];

    [Theory]
    [MemberData(nameof(AllStoppers))]
    public void Stopping_a_routine_mid_wait_runs_its_finally_blocks_from_the_innermost_out(string how)
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.SetParent(parent);
        var r = child.AddComponent<Recorder>();
        var log = new List<string>();
        var routine = r.StartRoutine(Outer());
        mWorld.Frames(3);
        // Both iterators are now suspended inside their try blocks, the inner one in a wait far
        // longer than the test, so the stop hits a nested routine in mid-wait.
        Assert.Equal(["outer", "inner"], log);
        Stop(how, parent, child, r, routine);

        mWorld.Frames(3);
        // "outer-after" must be missing: disposing a suspended iterator runs its finally blocks
        // but not the code after the yield. The check comes after more frames, so cleanup need not
        // happen inside the stopping call itself.
        Assert.Equal(["outer", "inner", "inner-finally", "outer-finally"], log);
        routine.Stop(); // a second stop disposes nothing twice
        Assert.Equal(4, log.Count);

        IEnumerator Outer()
        {
            try
            {
                log.Add("outer");
                yield return Inner();
                log.Add("outer-after");
            }
            finally
            {
                log.Add("outer-finally");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                log.Add("inner");
                yield return Wait.RealSeconds(100);
            }
            finally
            {
                log.Add("inner-finally");
            }
        }
    }

    [Fact]
    public void A_finally_that_throws_is_logged_and_the_outer_ones_still_run()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        var log = new List<string>();
        using var lines = new LogCapture(quiet: true);
        var routine = r.StartRoutine(Outer());
        mWorld.Frame();
        routine.Stop();
        // No frame is stepped after Stop, so here the cleanup has to be finished when Stop
        // returns.
        Assert.Equal(["outer-finally"], log);
        Assert.Contains(lines.Lines, l => l.Text.Contains("disposing a step routine", StringComparison.Ordinal)
            && l.Text.Contains("cleanup failed", StringComparison.Ordinal));

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                log.Add("outer-finally");
            }
        }

        static IEnumerator Inner()
        {
            try
            {
                yield return Wait.GameSeconds(100);
            }
            finally
            {
                // Runs when the suspended iterator is disposed, so the exception comes out of
                // Dispose and not out of a step. It must not keep the outer iterator from being
                // disposed.
                throw new InvalidOperationException("cleanup failed");
            }
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_finishes_its_step_then_runs_its_finally_once()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        var log = new List<string>();
        // Declared before the call because Body captures it, and Body's first step runs inside
        // StartRoutine, before the result is assigned.
        Routine? self = null;
        self = r.StartRoutine(Body());
        mWorld.Frames(3);
        Assert.Equal(["stopping", "after-stop", "finally"], log);
        Assert.False(self.IsRunning);

        IEnumerator Body()
        {
            try
            {
                // Puts the stop off to a later frame, when self holds the routine.
                yield return null;
                log.Add("stopping");
                // The iterator is in the middle of a step and cannot be disposed from within it,
                // so the body runs on to its next yield. Only then is the finally block due, once,
                // and the line after that yield is not reached.
                r.StopRoutine(self);
                log.Add("after-stop");
                yield return null;
                log.Add("never");
            }
            finally
            {
                log.Add("finally");
            }
        }
    }

    [Fact]
    public void A_failing_inner_routine_still_lets_the_outer_finally_run()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        var log = new List<string>();
        using var lines = new LogCapture(quiet: true);
        r.StartRoutine(Outer());
        mWorld.Frames(2);
        Assert.Equal(["outer-finally"], log);

        IEnumerator Outer()
        {
            try
            {
                // Outer is suspended here when Inner throws, and the exception does not pass
                // through it as through a normal call. Its finally block depends on the engine
                // dealing with the outer iterator as well.
                yield return Inner();
            }
            finally
            {
                log.Add("outer-finally");
            }
        }

        static IEnumerator Inner()
        {
            // Delays the failure to a frame, so it happens in the engine's stepping and not inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}
