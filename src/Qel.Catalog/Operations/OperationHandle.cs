using Qel.Engine;

namespace Qel.Catalog;

/// <summary>
/// A caller's hold on an asynchronous operation of the catalog. Its outcome is read on the main thread: the
/// operation advances when the handle is polled, when a routine waits on <see cref="UntilDone"/>, in
/// <see cref="ContentCatalog.Update"/> and in the blocking <see cref="WaitForCompletionUntyped"/>. A released handle
/// is no longer valid: it reads as done, with no status, result or exception.
/// </summary>
public abstract class OperationHandle
{
    private protected OperationHandle()
    {
    }

    /// <summary>False once the handle was released (by the caller or by an automatic release).</summary>
    public abstract bool IsValid { get; }

    /// <summary>True once the operation has ended, and always for a handle that is no longer valid.</summary>
    public abstract bool IsDone { get; }

    public abstract OperationStatus Status { get; }

    /// <summary>Why the operation failed (its message names the location); none otherwise.</summary>
    public abstract Exception? OperationException { get; }

    /// <summary>The result as an untyped value; none until it succeeded.</summary>
    public abstract object? UntypedResult { get; }

    /// <summary>A wait for a step routine to yield; it ends once <see cref="IsDone"/>, which the catalog's background work brings.</summary>
    public Wait UntilDone() => Wait.UntilBackground(() => IsDone);

    /// <summary>Blocks the calling (main) thread until the operation has ended, and gives its result.</summary>
    public abstract object? WaitForCompletionUntyped();

    /// <summary>Gives up this hold; what only this handle kept loaded is released. Safe to call more than once.</summary>
    public abstract void Release();
}

/// <summary>A hold on an operation that produces a <typeparamref name="T"/>.</summary>
public sealed class OperationHandle<T> : OperationHandle
{
    private readonly Operation<T> mOp;
    private readonly bool mAutoRelease;
    private Action<OperationHandle<T>>? mCompleted;
    private bool mReleased;
    private bool mAutoReleased;

    internal OperationHandle(Operation<T> op, bool autoRelease = false)
    {
        mOp = op;
        mAutoRelease = autoRelease;
        op.Hold();
        op.Catalog?.Track(op);
        if (autoRelease)
        {
            op.WhenEnded(Ended);
        }
    }

    /// <summary>
    /// Raised on the main thread once the operation has ended (at once when it already has); an automatic
    /// release happens after these calls.
    /// </summary>
    public event Action<OperationHandle<T>>? Completed
    {
        add
        {
            if (value is null || !IsValid)
            {
                return;
            }

            if (mOp.IsDone)
            {
                value(this);
                return;
            }

            if (mCompleted is null && !mAutoRelease)
            {
                mOp.WhenEnded(Ended);
            }

            mCompleted += value;
        }

        remove => mCompleted -= value;
    }

    public override bool IsValid => !mReleased && !mOp.IsGone;

    public override bool IsDone
    {
        get
        {
            if (!IsValid)
            {
                return true;
            }

            mOp.Advance();
            return mOp.IsDone;
        }
    }

    public override OperationStatus Status => IsDone && IsValid ? mOp.Status : OperationStatus.None;

    public override Exception? OperationException => IsDone && IsValid ? mOp.Error : null;

    /// <summary>The result once the operation succeeded; default otherwise.</summary>
    public T? Result => Status == OperationStatus.Succeeded ? mOp.Result : default;

    public override object? UntypedResult => Result;

    /// <summary>
    /// Blocks the calling thread until the operation has ended and gives its result (default when it failed).
    /// This is the catalog's one blocking wait, for the synchronous loads that ask for it. A scene that is
    /// created at the end of the frame being run cannot be waited for inside that frame: the wait returns with
    /// the handle not yet done. A handle released automatically gives the result it ended with.
    /// </summary>
    public T? WaitForCompletion()
    {
        WorkPlacement.EnterBlocking();
        try
        {
            while (IsValid)
            {
                mOp.Advance();
                if (mOp.IsDone || !mOp.Block())
                {
                    break;
                }
            }
        }
        finally
        {
            WorkPlacement.LeaveBlocking();
        }

        // A handle released automatically at the end still gives the result it ended with.
        return mAutoReleased && mOp.Status == OperationStatus.Succeeded ? mOp.Result : Result;
    }

    public override object? WaitForCompletionUntyped() => WaitForCompletion();

    public override void Release()
    {
        if (mReleased)
        {
            return;
        }

        mReleased = true;
        mOp.Unhold();
    }

    public override string ToString() => mOp.ToString() ?? base.ToString()!;

    // Completion calls first, then the automatic release.
    private void Ended()
    {
        var calls = mCompleted;
        mCompleted = null;
        if (calls is not null && IsValid)
        {
            calls(this);
        }

        if (mAutoRelease && !mReleased)
        {
            mAutoReleased = true;
            Release();
        }
    }
}

