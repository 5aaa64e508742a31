using System.Collections;
using Qel.Engine;
using Qel.Tests;

namespace Qel.Game.Tests;

/// <summary>The fast host blocks on background work instead of stepping frames, and virtual time still moves one frame per frame.</summary>
[Collection(GameCollection.Name)]
public sealed class FastHostTests : IDisposable
{
    private readonly FastHost mHost = new();
    private readonly Qel.Engine.EngineHost mEngine;
    private readonly TaskCompletionSource mWork = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public FastHostTests()
    {
        mEngine = new Qel.Engine.EngineHost(mHost.Clock);
        mHost.Open(mEngine);
    }

    public void Dispose() => mHost.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_frame_waits_for_the_work_a_routine_waits_on_until_it_ends_or_the_run_stops(bool workEnds)
    {
        // Frames with nothing to wait on run straight on.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(mHost.RunFrame(CancellationToken.None));
        }

        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait(mWork.Task));
        var frames = mEngine.Time.FrameCount;

        using var stop = new CancellationTokenSource();
        var run = new Thread(() => mHost.RunFrame(stop.Token)) { IsBackground = true };
        run.Start();

        // Held: the thread sits in its wait and no frame has run.
        await Polling.RunUntil(() => !run.IsAlive || run.ThreadState.HasFlag(ThreadState.WaitSleepJoin), TimeSpan.FromSeconds(30));
        Assert.True(run.IsAlive, "the frame ran without waiting for the work");
        Assert.Equal(frames, mEngine.Time.FrameCount);
        Assert.Null(waiter.ResumedAt);

        if (workEnds)
        {
            mWork.SetResult();
        }
        else
        {
            stop.Cancel(); // the run's time-out or Ctrl+C
        }

        Assert.True(run.Join(TimeSpan.FromSeconds(30)), "the frame never ran");

        // One frame ran after the wait: the routine resumed in it when the work had ended, and virtual time moved by one frame period.
        Assert.Equal(frames + 1, mEngine.Time.FrameCount);
        Assert.Equal(workEnds ? frames + 1 : null, waiter.ResumedAt);
        Assert.Equal(mEngine.FramePeriod, mEngine.Time.RealDeltaTime, 6);
        Assert.Equal(mEngine.FramePeriod * mEngine.Time.FrameCount, mEngine.Time.RealTime, 9);
        Assert.Equal(1, mHost.Holds);
    }

    [Fact]
    public void Frames_are_not_held_while_a_routine_waits_on_time_however_long_the_work_runs()
    {
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait(mWork.Task));
        var timer = new SceneObject("Timer").AddComponent<Waiter>();
        timer.StartRoutine(timer.WaitSeconds(0.5f));

        // 0.5 s of virtual time at the default 60 frames a second is 30 frames; 29 run with the work still running.
        for (var i = 0; i < 29; i++)
        {
            mHost.RunFrame(CancellationToken.None);
        }

        Assert.Equal((29, 0), (mEngine.Time.FrameCount, mHost.Holds));
        Assert.Null(timer.ResumedAt);
        mWork.SetResult();
        mHost.RunFrame(CancellationToken.None);
        Assert.Equal((30, 30), (timer.ResumedAt, waiter.ResumedAt));
    }

    private sealed class Waiter : Component
    {
        public int? ResumedAt { get; private set; }

        public IEnumerator Wait(Task work)
        {
            yield return Qel.Engine.Wait.ForTask(work);
            ResumedAt = Engine.Time.FrameCount;
        }

        public IEnumerator WaitSeconds(float seconds)
        {
            yield return Qel.Engine.Wait.RealSeconds(seconds);
            ResumedAt = Engine.Time.FrameCount;
        }
    }
}
