using System.Collections;

/// <summary>
/// A step routine with an outcome: another routine yields it, which runs it to its end (in the same frame when it
/// has nothing to wait for), and then reads the outcome from its properties. Disposing it runs the clean-up of a
/// routine stopped part-way, as the engine does when the owner of the routine goes.
/// </summary>
internal abstract class PatchStep : IEnumerator, IDisposable
{
    private IEnumerator? mBody;
    private bool mEnded;

    public object? Current => mBody?.Current;

    public bool MoveNext()
    {
        if (mEnded)
        {
            return false;
        }

        mBody ??= Run();
        if (mBody.MoveNext())
        {
            return true;
        }

        // What the routine held on the way (a patch list, the cache's check of it) goes with it; the outcome stays.
        mEnded = true;
        Dispose();
        mBody = null;
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => (mBody as IDisposable)?.Dispose();

    /// <summary>The routine itself; it sets the outcome's properties before it ends.</summary>
    protected abstract IEnumerator Run();
}
