using Qel.Engine;

namespace Qel.Catalog;

/// <summary>Where an operation stands.</summary>
public enum OperationStatus
{
    /// <summary>Still running, or the handle is no longer valid.</summary>
    None,

    Succeeded,

    Failed,
}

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

    /// <summary>A wait for a step routine to yield; it ends once <see cref="IsDone"/>.</summary>
    public Wait UntilDone() => Wait.Until(() => IsDone);

    /// <summary>Blocks the calling (main) thread until the operation has ended, and gives its result.</summary>
    public abstract object? WaitForCompletionUntyped();

    /// <summary>Gives up this hold; what only this handle kept loaded is released. Safe to call more than once.</summary>
    public abstract void Release();
}

/// <summary>A hold on an operation that produces a <typeparamref name="T"/>.</summary>
public sealed class OperationHandle<T> : OperationHandle
{
    internal OperationHandle()
    {
    }

    public override bool IsValid => throw new NotImplementedException();

    public override bool IsDone => throw new NotImplementedException();

    public override OperationStatus Status => throw new NotImplementedException();

    public override Exception? OperationException => throw new NotImplementedException();

    /// <summary>The result once the operation succeeded; default otherwise.</summary>
    public T? Result => throw new NotImplementedException();

    public override object? UntypedResult => Result;

    /// <summary>
    /// Blocks the calling thread until the operation has ended and gives its result (default when it failed).
    /// This is the catalog's one blocking wait, for the synchronous loads that ask for it.
    /// </summary>
    public T? WaitForCompletion() => throw new NotImplementedException();

    public override object? WaitForCompletionUntyped() => WaitForCompletion();

    public override void Release() => throw new NotImplementedException();
}

/// <summary>A failure of a catalog operation; the message names the location or file.</summary>
public sealed class ContentException : Exception
{
    public ContentException()
    {
    }

    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception? inner)
        : base(message, inner)
    {
    }
}
