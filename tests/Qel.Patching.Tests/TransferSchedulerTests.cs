using System.Collections.Concurrent;

namespace Qel.Patching.Tests;

/// <summary>
/// The scheduler alone, over jobs the test ends one by one in an order of its choosing: whatever that order and the
/// number of slots, starts and commits keep to the list, and a failure ends the run as a walk down the list would.
/// </summary>
public sealed class TransferSchedulerTests
{
    public static TheoryData<string, int, int, int, string, string, string, string, string> Runs => new()
    {
        // case, slots, jobs, the job whose commit fails (-1: none), the steps, then what comes of them: the jobs started,
        // the jobs completed, the failure ("" for none) and the jobs dropped.
        // Steps: "k+" job k ends well, "k!" it fails, "k?" it throws; (wait until) "k>" it has started, "kx" it was
        // cancelled; "quit".
        { "ends out of order", 3, 6, -1, "2+ 1+ 0+ 5+ 4+ 3+", "0 1 2 3 4 5", "0 1 2 3 4 5", "", "" },
        { "one at a time", 1, 4, -1, "0+ 1+ 2+ 3+", "0 1 2 3", "0 1 2 3", "", "" },
        { "a failure lets earlier jobs end and cancels later ones", 3, 6, -1, "2+ 3> 1! 3x 0+", "0 1 2 3", "0", "1 Transfer cause 1", "2 3" },
        { "the first failure in the list is the one reported", 3, 5, -1, "2! 1! 0+", "0 1 2", "0", "1 Transfer cause 1", "2" },
        { "a failure cancels the later jobs running and starts no more", 2, 5, -1, "1> 0!", "0 1", "", "0 Transfer cause 0", "1" },
        { "a commit that fails is the failure", 2, 3, 1, "0+ 2> 1+", "0 1 2", "0", "1 Write commit 1", "2" },
        { "a job that throws fails with the exception's text", 2, 3, -1, "0+ 2> 1?", "0 1 2", "0", "1 Transfer InvalidOperationException: boom 1", "2" },
        { "a quit drops nothing and reports nothing", 2, 3, -1, "1+ 2> quit", "0 1 2", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task Starts_and_commits_keep_to_the_list_whatever_order_the_jobs_end_in(string @case, int slots, int jobs, int commitFails, string steps, string started, string completed, string failed, string dropped)
    {
        var starts = Enumerable.Range(0, jobs).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var ends = Enumerable.Range(0, jobs).Select(_ => new TaskCompletionSource<FetchResult>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var cancels = Enumerable.Range(0, jobs).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var drops = new ConcurrentQueue<int>();
        var running = 0;
        var peak = 0;
        var scheduler = new TransferScheduler(jobs, slots, async (k, _, token) =>
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref peak, now);
            starts[k].SetResult();
            try
            {
                return await ends[k].Task.WaitAsync(token);
            }
            catch (OperationCanceledException)
            {
                cancels[k].SetResult();
                return FetchResult.Cancelled;
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        }, k => k == commitFails ? FetchResult.Fail(FileFailureKind.Write, $"commit {k}") : null, drops.Enqueue);
        using var quit = new CancellationTokenSource();
        var run = Task.Run(() => scheduler.RunAsync(quit.Token));

        foreach (var step in steps.Split(' '))
        {
            if (step == "quit")
            {
                await quit.CancelAsync();
                continue;
            }

            var k = int.Parse(step[..^1], System.Globalization.CultureInfo.InvariantCulture);
            await (step[^1] == 'x' ? cancels[k] : starts[k]).Task.WaitAsync(TimeSpan.FromSeconds(30));
            _ = step[^1] switch
            {
                '+' => ends[k].TrySetResult(FetchResult.Done),
                '!' => ends[k].TrySetResult(FetchResult.Fail(FileFailureKind.Transfer, $"cause {k}")),
                '?' => ends[k].TrySetException(new InvalidOperationException($"boom {k}")),
                _ => true,
            };
        }

        Assert.True(run.EndsWithin(), $"{@case}: the run did not end");
        var events = new List<FileTransferEvent>();
        while (scheduler.TryTake(out var e))
        {
            events.Add(e);
        }

        Assert.Equal(started, Indexes(events, FileTransferEventKind.Started));
        Assert.Equal(completed, Indexes(events, FileTransferEventKind.Completed));
        var failure = events.Where(e => e.Kind == FileTransferEventKind.Failed).Select(e => $"{e.Index} {e.Failure} {e.Cause}");
        Assert.Equal(failed, string.Join(" | ", failure));
        if (failed.Length > 0)
        {
            Assert.Equal(FileTransferEventKind.Failed, events[^1].Kind);
        }

        Assert.Equal(dropped, string.Join(' ', drops.Order()));
        Assert.InRange(peak, 1, slots);
        Assert.Equal(0, scheduler.Running);
    }

    private static string Indexes(List<FileTransferEvent> events, FileTransferEventKind kind) =>
        string.Join(' ', events.Where(e => e.Kind == kind).Select(e => e.Index));

    private static void InterlockedMax(ref int at, int value)
    {
        for (var seen = Volatile.Read(ref at); value > seen && Interlocked.CompareExchange(ref at, value, seen) != seen; seen = Volatile.Read(ref at))
        {
        }
    }
}
