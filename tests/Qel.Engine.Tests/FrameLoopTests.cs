/*
 * Drives a World frame by frame to pin down when the engine's loop does things: component starts,
 * destruction, delayed calls, messages, scene loads and routine waits. Each test builds scene
 * objects, advances a chosen number of frames and then reads what the Recorder and Ticker
 * components noted. Work asked for inside a frame and work asked for between frames behave
 * differently for scene loads, so several tests use a zero-delay call to get inside one.
 */
using Qel.Tests;

namespace Qel.Engine.Tests;

[Collection(ProcessStateCollection.Name)]
public sealed class FrameLoopTests
{
    private readonly World mWorld = new();

    [Fact]
    public void Components_start_before_their_first_frame_and_only_per_frame_types_are_visited()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        var t = o.AddComponent<Ticker>();
        // Adding the component creates it at once, but its start waits for the next frame.
        Assert.Equal(["created"], r.Calls);
        mWorld.Frame();
        Assert.Equal(["created", "started@1"], r.Calls);
        Assert.Equal(1, t.Frames);

        // Two separate conditions are tried: a disabled component on an active object, then an
        // enabled component on an inactive object. Either one alone must keep the count at 1.
        t.Enabled = false;
        mWorld.Frame();
        o.SetActive(false);
        t.Enabled = true;
        mWorld.Frame();
        Assert.Equal(1, t.Frames);
    }

    public static TheoryData<string, int> Destroys => new()
    {
        { "now", 0 },
        { "frame-end", 1 },
        { "after-0.5s", 4 }, // 0.15 s frames: due in frame 4 (0.6 s)
    };

    [Theory]
    [MemberData(nameof(Destroys))]
    public void Destroy_forms_take_effect_when_they_say(string how, int frames)
    {
        var o = new SceneObject("A");
        var child = new SceneObject("B");
        child.SetParent(o);
        var r = child.AddComponent<Recorder>();
        switch (how)
        {
            case "now":
                o.DestroyNow();
                break;
            case "frame-end":
                o.Destroy();
                // Without a delay, Destroy only marks the object; it stays alive until the coming
                // frame ends.
                Assert.False(o.IsDestroyed);
                break;
            default:
                o.Destroy(0.5f);
                break;
        }

        // The check before each frame proves the object does not die early. For the delayed form,
        // three frames reach only 0.45 s, so it must still be alive when the fourth begins.
        for (var i = 0; i < frames; i++)
        {
            Assert.False(o.IsDestroyed);
            mWorld.Frame(0.15);
        }

        Assert.True(o.IsDestroyed);
        // Only the parent was destroyed, so this and the recorded call show that destruction
        // reaches children and their components.
        Assert.True(child.IsDestroyed);
        Assert.Contains("destroying", r.Calls);
        Assert.Null(mWorld.Engine.FindRoot("A"));
    }

    [Fact]
    public void Delayed_calls_by_name_run_on_game_time_and_can_be_cancelled()
    {
        var r = new SceneObject("A").AddComponent<Recorder>();
        r.CallLater(nameof(Recorder.Mark), 0.3f);
        r.CallLater(() => r.Calls.Add("lambda"), 0.1f);
        Assert.True(r.IsCallPending(nameof(Recorder.Mark)));
        // Two frames make 0.2 s, which is past the 0.1 s call but short of the 0.3 s one.
        mWorld.Frames(2, 0.1);
        Assert.Contains("lambda", r.Calls);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("Mark", StringComparison.Ordinal));
        mWorld.Frame(0.1);
        Assert.Contains("Mark@3", r.Calls);

        // The three frames that follow would cover the 0.1 s delay, so the single Mark entry left
        // is the one from the earlier call.
        r.CallLater(nameof(Recorder.Mark), 0.1f);
        r.CancelCalls(nameof(Recorder.Mark));
        mWorld.Frames(3, 0.1);
        Assert.Single(r.Calls, c => c.StartsWith("Mark", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_by_name_reach_every_component_that_has_the_method()
    {
        var o = new SceneObject("A");
        var a = o.AddComponent<Recorder>();
        var b = o.AddComponent<Recorder>();
        o.Send(nameof(Recorder.Mark));
        o.SendWithArg(nameof(Recorder.MarkWith), "x");
        // A name no component has must be ignored rather than throw.
        o.Send("NoSuchMethod");
        // Equal lists show that both components got the same messages in the same order.
        Assert.Equal(a.Calls, b.Calls);
        Assert.Contains("MarkWith:x", a.Calls);
    }

    [Fact]
    public void Scene_load_keeps_only_objects_marked_to_survive()
    {
        var keep = new SceneObject("Keep");
        keep.KeepAcrossLoads();
        var drop = new SceneObject("Drop");
        mWorld.Engine.Scenes.Register("empty", () => new SceneDefinition("empty", [new ObjectDefinition { Name = "New" }], "empty.json"));
        var loaded = 0;
        // Outside a frame the load is complete before LoadScene returns, which is why the counter
        // can be checked without running a frame.
        mWorld.Engine.LoadScene("empty", () => loaded++);
        Assert.Equal(1, loaded);
        Assert.False(keep.IsDestroyed);
        Assert.True(drop.IsDestroyed);
        Assert.NotNull(mWorld.Engine.FindRoot("New"));
        Assert.Equal("empty", mWorld.Engine.ActiveSceneName);
    }

    [Fact]
    public void Scene_load_asked_for_inside_a_frame_happens_when_the_frame_ends()
    {
        mWorld.Engine.Scenes.Register("s", () => new SceneDefinition("s", [new ObjectDefinition { Name = "New" }], "s.json"));
        var r = new SceneObject("A").AddComponent<Recorder>();
        // Starts as true so that the later assert also fails if the delayed call never runs.
        var seenDuringFrame = true;
        r.CallLater(
            () =>
            {
                mWorld.Engine.LoadScene("s");
                seenDuringFrame = mWorld.Engine.FindRoot("New") is not null;
            },
            0f);
        mWorld.Frame();
        Assert.False(seenDuringFrame);
        Assert.NotNull(mWorld.Engine.FindRoot("New"));
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void A_load_replaced_in_the_same_frame_is_told_so_and_only_the_last_one_happens()
    {
        mWorld.Engine.Scenes.Register("a", () => new SceneDefinition("a", [new ObjectDefinition { Name = "FromA" }], "a.json"));
        mWorld.Engine.Scenes.Register("b", () => new SceneDefinition("b", [new ObjectDefinition { Name = "FromB" }], "b.json"));
        var r = new SceneObject("A").AddComponent<Recorder>();
        var seen = new List<string>();
        // Both loads are asked for within one frame, so the second finds the first still waiting.
        // The first request's failure callback gets the reason, and its success callback must not
        // run.
        r.CallLater(
            () =>
            {
                mWorld.Engine.LoadScene("a", () => seen.Add("a loaded"), e => seen.Add("a: " + e));
                mWorld.Engine.LoadScene("b", () => seen.Add("b loaded"), e => seen.Add("b: " + e));
            },
            0f);
        using var log = new LogCapture(quiet: true);
        mWorld.Frame();

        // The order matters too: the replaced load is reported before the winning one completes.
        Assert.Equal(["a: load of 'a' replaced by a load of 'b'", "b loaded"], seen);
        Assert.Contains(log.Lines, l => l.Text == "[Engine] load of 'a' replaced by a load of 'b'");
        Assert.Equal("b", mWorld.Engine.ActiveSceneName);
        Assert.Null(mWorld.Engine.FindRoot("FromA"));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        for (var i = 0; i < 100; i++)
        {
            new SceneObject("T" + i).AddComponent<Ticker>();
        }

        var owner = new SceneObject("R").AddComponent<Recorder>();
        for (var i = 0; i < 20; i++)
        {
            owner.StartRoutine(Waiting());
        }

        owner.CallLater(nameof(Recorder.Mark), 1000f);
        // These frames get one-off work, such as component starts and the first run of each
        // routine, out of the way before measuring.
        mWorld.Frames(10);
        // Counts only this thread's allocations, which suits a loop that is stepped from the test
        // thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        mWorld.Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        static System.Collections.IEnumerator Waiting()
        {
            // One wait object is reused for the whole routine; making a new one in each round
            // would itself allocate and break the zero count.
            var wait = Wait.RealSeconds(0.5f);
            while (true)
            {
                yield return wait;
                yield return null;
            }
        }
    }

    [Fact]
    public void Frame_period_follows_the_target_frame_rate()
    {
        // The last argument is the number of decimal places compared. With no target set, the
        // period is that of 60 frames a second.
        Assert.Equal(1.0 / 60, mWorld.Engine.FramePeriod, 9);
        mWorld.Engine.App.TargetFrameRate = 35;
        Assert.Equal(1.0 / 35, mWorld.Engine.FramePeriod, 9);
    }
}
