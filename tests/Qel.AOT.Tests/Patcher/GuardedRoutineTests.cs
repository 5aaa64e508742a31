/*
 * Steps GuardedRoutine by hand, as an engine would once a frame, and checks what it does when a
 * nested routine ends, fails or is cut short. Outer yields one of the inner routines, and their
 * finally blocks write to mTrace, so the trace shows which clean-ups ran and in what order.
 */
using System.Collections;

namespace Qel.AOT.Tests.Patcher;

/// <summary>The boot's guard: an error at any depth reaches its handler once, and every routine still running gets its clean-up.</summary>
public sealed class GuardedRoutineTests
{
    private readonly List<string> mTrace = [];

    private IEnumerator Outer(IEnumerator inner)
    {
        try
        {
            mTrace.Add("outer");
            yield return inner;
            mTrace.Add("outer after inner");
        }
        finally
        {
            mTrace.Add("outer finally");
        }
    }

    private IEnumerator Throws()
    {
        try
        {
            // Waits once first, so the error comes from a later step and not from the start of the
            // routine.
            yield return null;
            throw new InvalidOperationException("deep");
        }
        finally
        {
            mTrace.Add("inner finally");
        }
    }

    private IEnumerator Waits()
    {
        try
        {
            yield return null;
            yield return null;
        }
        finally
        {
            mTrace.Add("inner finally");
        }
    }

    /// <summary>Ends at once and fails in its clean-up.</summary>
    private sealed class FailingDispose : IEnumerator, IDisposable
    {
        public object? Current => null;

        /// <summary>
        /// Ending at once leaves Dispose as the only place where this routine can fail.
        /// </summary>
        public bool MoveNext() => false;

        public void Reset()
        {
        }

        public void Dispose() => throw new InvalidOperationException("dispose");
    }

    /// <summary>
    /// Returns the number of waits. The guard must step nested routines itself, so none may show up
    /// as Current.
    /// </summary>
    private static int Drive(IEnumerator r)
    {
        var frames = 0;
        while (r.MoveNext())
        {
            Assert.False(r.Current is IEnumerator, "a nested routine leaked to the engine");
            frames++;
        }

        return frames;
    }

    [Theory]
    [InlineData(false, "deep")]
    [InlineData(true, "dispose")]
    public void An_error_below_the_top_reaches_the_handler_once_and_the_routines_around_it_clean_up(bool inDispose, string message)
    {
        var errors = new List<Exception>();
        var guarded = new GuardedRoutine(Outer(inDispose ? new FailingDispose() : Throws()), errors.Add);
        Drive(guarded);
        Assert.Equal(message, Assert.Single(errors).Message);
        // FailingDispose writes no trace, so its case has no inner entry. "outer after inner" is
        // missing from both, as the outer routine is not resumed after an error.
        Assert.Equal(inDispose ? ["outer", "outer finally"] : ["outer", "inner finally", "outer finally"], mTrace);
        // The guard is finished after an error: another step returns false and does not call the
        // handler again.
        Assert.False(guarded.MoveNext());
        Assert.Single(errors);
    }

    [Fact]
    public void Disposing_it_while_it_waits_cleans_up_innermost_first()
    {
        var errors = new List<Exception>();
        var guarded = new GuardedRoutine(Outer(Waits()), errors.Add);
        // One step is needed first: a C# iterator that never started runs no finally block when
        // disposed.
        Assert.True(guarded.MoveNext());
        guarded.Dispose();
        Assert.Equal(["outer", "inner finally", "outer finally"], mTrace);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_and_the_outer_goes_on_in_the_same_step()
    {
        var guarded = new GuardedRoutine(Outer(Waits()), _ => Assert.Fail("no error expected"));
        // Both waits come from the inner routine; yielding the nested routine costs no step of its
        // own.
        Assert.Equal(2, Drive(guarded));
        Assert.Equal(["outer", "inner finally", "outer after inner", "outer finally"], mTrace);
    }
}
