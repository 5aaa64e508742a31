using System.Collections;

/// <summary>
/// Runs a step routine and every routine it runs to their ends, as the engine would, but turns an error
/// raised at any depth into one call of the error handler instead of ending the routine silently. Disposing
/// it disposes the routines still running, so their clean-up (a request's release) runs when the owner goes.
/// </summary>
internal sealed class GuardedRoutine : IEnumerator, IDisposable
{
    private readonly Stack<IEnumerator> mStack = new(4);
    private readonly Action<Exception> mOnError;
    private object? mCurrent;

    public GuardedRoutine(IEnumerator body, Action<Exception> onError)
    {
        mStack.Push(body);
        mOnError = onError;
    }

    public object? Current => mCurrent;

    public bool MoveNext()
    {
        while (mStack.Count > 0)
        {
            var top = mStack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // The failed routine has already run its own clean-up; the ones around it have not.
                mStack.Pop();
                return Fail(ex);
            }

            if (!more)
            {
                mStack.Pop();
                try
                {
                    (top as IDisposable)?.Dispose();
                }
                catch (Exception ex)
                {
                    return Fail(ex);
                }

                continue;
            }

            if (top.Current is IEnumerator inner)
            {
                mStack.Push(inner);
                continue;
            }

            mCurrent = top.Current;
            return true;
        }

        mCurrent = null;
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    private bool Fail(Exception ex)
    {
        Dispose();
        mCurrent = null;
        mOnError(ex);
        return false;
    }

    public void Dispose()
    {
        while (mStack.Count > 0)
        {
            if (mStack.Pop() is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception)
                {
                    // Clean-up of a routine that is being dropped; the first error is the one that matters.
                }
            }
        }
    }
}
