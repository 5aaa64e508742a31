/*
 * Checks when the engine reports that only background work holds up the next frame, and how the
 * blocking wait for that work ends. The first test builds one situation per named case from
 * routines, delayed calls and registered tasks, reads the answer, then completes the work and
 * expects the answer to turn false. The second calls the wait directly, with work that is
 * finished, failed, still running and cancelled.
 */
using System.Collections;

namespace Qel.Engine.Tests;

/// <summary>When the frame loop has nothing to do but wait on background work, which a fast host then blocks on.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BackgroundWaitTests
{
    private readonly World mWorld = new();
    /// <summary>
    /// Shared by the cases as the running work; it stays incomplete until a test sets its result,
    /// and its continuations do not run inside that call.
    /// </summary>
    private readonly TaskCompletionSource mWork = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The names are matched as text by the switch in the test, so a name changed here must be
    /// changed there too. The answer is true only while work runs and nothing else needs frames to
    /// go by.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "a routine waits on running work", true },
        { "a routine waits on a request-like condition while work runs", true },
        { "no routine, but work runs (a catalog load by callback)", true },
        { "a routine waits on work, a component is about to start", true },
        { "nothing runs", false },
        { "a routine waits on work that has ended", false },
        { "a routine waits on work, another on real time", false },
        { "a routine waits on work, another resumes each frame", false },
        { "a routine waits on a plain condition while work runs", false },
        { "a routine waits on work, a delayed call counts down", false },
        { "a routine waits on work, a timed destroy counts down", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_background_work_holds_the_next_frame(string setup, bool holds)
    {
        var a = new SceneObject("A").AddComponent<Recorder>();
        var b = new SceneObject("B").AddComponent<Recorder>();
        // Runs one frame with both components before the case is set up; no further frame runs
        // before the answer is read.
        mWorld.Frame();
        switch (setup)
        {
            case "a routine waits on running work":
                a.StartRoutine(Yield(Wait.ForTask(mWork.Task)));
                break;
            case "a routine waits on a request-like condition while work runs":
                // The condition alone tells the engine nothing of the task, so it is registered
                // here; the cases that use Wait.ForTask need no such step.
                mWorld.Engine.Background.Add(mWork.Task);
                a.StartRoutine(Yield(Wait.UntilBackground(() => mWork.Task.IsCompleted)));
                break;
            case "no routine, but work runs (a catalog load by callback)":
                mWorld.Engine.Background.Add(mWork.Task);
                break;
            case "a routine waits on work, a component is about to start":
                a.StartRoutine(Yield(Wait.ForTask(mWork.Task)));
                // Added after the frame above, so this component has not started yet; that must
                // not stop the answer from being true.
                a.Object.AddComponent<Ticker>();
                break;
            case "nothing runs":
                break;
            case "a routine waits on work that has ended":
                a.StartRoutine(Yield(Wait.ForTask(Task.CompletedTask)));
                break;
            case "a routine waits on work, another on real time":
                a.StartRoutine(Yield(Wait.ForTask(mWork.Task)));
                b.StartRoutine(Yield(Wait.RealSeconds(1)));
                break;
            case "a routine waits on work, another resumes each frame":
                a.StartRoutine(Yield(Wait.ForTask(mWork.Task)));
                b.StartRoutine(EveryFrame());
                break;
            case "a routine waits on a plain condition while work runs":
                a.StartRoutine(Yield(Wait.ForTask(mWork.Task)));
                // Nothing marks this condition as depending on background work, so it has to be
                // polled each frame, although a task is running.
                b.StartRoutine(Yield(Wait.Until(() => false)));
                break;
            case "a routine waits on work, a delayed call counts down":
                a.StartRoutine(Yield(Wait.ForTask(mWork.Task)));
                b.CallLater(nameof(Recorder.Mark), 1);
                break;
            case "a routine waits on work, a timed destroy counts down":
                a.StartRoutine(Yield(Wait.ForTask(mWork.Task)));
                b.Object.Destroy(1);
                break;
        }

        Assert.Equal(holds, mWorld.Engine.WaitsOnlyOnBackground);
        // Once the work ends, the answer must be false in every case, including those where it was
        // true a moment before.
        mWork.SetResult();
        Assert.False(mWorld.Engine.WaitsOnlyOnBackground); // nothing runs any more
    }

    [Fact]
    public void Waiting_for_running_work_ends_when_all_of_it_has_ended_or_when_told_to_stop()
    {
        var background = mWorld.Engine.Background;
        // False means the wait ended with no work left running; true, further down, means it was
        // told to stop while some still ran.
        Assert.False(background.WaitForRunning(CancellationToken.None)); // nothing to wait for

        // Ended work, failed work among it, and a stop asked for before the wait.
        var failed = new TaskCompletionSource();
        background.Add(failed.Task);
        background.Add(mWork.Task);
        failed.SetException(new IOException("disk gone"));
        mWork.SetResult();
        // The token can never cancel, so this call returns only because ended tasks, the failed
        // one included, no longer count as running; the failure is not thrown here.
        Assert.False(background.WaitForRunning(CancellationToken.None));

        var running = new TaskCompletionSource();
        background.Add(running.Task);
        // The token is cancelled beforehand, so the call returns although the task is unfinished,
        // and the task stays counted.
        Assert.True(background.WaitForRunning(new CancellationToken(canceled: true)));
        Assert.Equal(1, background.Running);
        running.SetCanceled();
        Assert.Equal(0, background.Running);
    }

    private static IEnumerator Yield(Wait wait)
    {
        yield return wait;
    }

    /// <summary>
    /// Yielding null resumes the routine each frame, so it needs frames to keep coming and never
    /// finishes by itself.
    /// </summary>
    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }
}
