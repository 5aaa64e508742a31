namespace Qel.Patching;

/// <summary>
/// Cancels a transfer after a span without progress: armed when the transfer starts, pushed back by every
/// <see cref="Progressed"/>. A body that keeps flowing never runs out of time, however long it takes; one that
/// stops fails a fixed time after its last byte.
/// </summary>
internal sealed class StallTimer : IDisposable
{
    private readonly CancellationTokenSource mCancel;
    private readonly ITimer? mTimer;
    private readonly TimeSpan mSpan;
    private int mFired;

    /// <param name="seconds">Seconds without progress allowed; 0 or less: never.</param>
    /// <param name="time">The clock the span is counted on.</param>
    /// <param name="outer">Cancels the transfer for other reasons (a release, a quit); not a stall.</param>
    public StallTimer(int seconds, TimeProvider time, CancellationToken outer)
    {
        Seconds = seconds;
        mCancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        if (seconds > 0)
        {
            mSpan = TimeSpan.FromSeconds(Math.Min(seconds, int.MaxValue / 1000));
            mTimer = time.CreateTimer(static s => ((StallTimer)s!).Fire(), this, mSpan, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The span allowed, in seconds.</summary>
    public int Seconds { get; }

    /// <summary>Cancelled on a stall or by the outer token.</summary>
    public CancellationToken Token => mCancel.Token;

    /// <summary>True once the span passed without progress.</summary>
    public bool Stalled => Volatile.Read(ref mFired) != 0;

    /// <summary>The text a stall is reported with.</summary>
    public string StallText => $"no byte for {Seconds} s";

    /// <summary>Bytes arrived: the span starts again.</summary>
    public void Progressed() => mTimer?.Change(mSpan, Timeout.InfiniteTimeSpan);

    private void Fire()
    {
        Volatile.Write(ref mFired, 1);
        try
        {
            mCancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // the transfer ended as the span ran out
        }
    }

    public void Dispose()
    {
        mTimer?.Dispose();
        mCancel.Dispose();
    }
}
