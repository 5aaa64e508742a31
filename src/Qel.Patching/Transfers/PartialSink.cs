namespace Qel.Patching;

/// <summary>
/// A download's way into its partial file. Disposed without <see cref="Finish"/>, it keeps the bytes for a resume when
/// their validator is beside them, and abandons them otherwise.
/// </summary>
internal sealed class PartialSink(PartialFile partial, FileStream stream) : IDisposable
{
    private bool mClosed;
    private bool mEnded;

    /// <summary>True once the validator is beside the bytes.</summary>
    public bool Resumable { get; set; }

    public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    /// <summary>Every byte is in: flushes and closes the partial, which stays for its commit. Throws when the bytes cannot be written.</summary>
    public void Finish()
    {
        stream.Flush();
        mClosed = true;
        stream.Dispose();
        mEnded = true;
    }

    /// <summary>The bytes are of no use: closes and removes the partial and its validator.</summary>
    public void Abandon()
    {
        Close();
        mEnded = true;
        partial.Abandon();
    }

    public void Dispose()
    {
        Close();
        if (!mEnded && !Resumable)
        {
            Abandon();
        }
    }

    private void Close()
    {
        if (mClosed)
        {
            return;
        }

        mClosed = true;
        try
        {
            stream.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the bytes kept so far are checked again by the next start
        }
    }
}
