namespace Qel.Patching;

/// <summary>
/// A batch's byte counts, added to by every transfer and read by the main thread at any time. Each count is read
/// whole; a reader between two adds of one event may see the first without the second, never a torn number. A
/// file's own counts (<see cref="OneFile"/>) add to the batch's as well.
/// </summary>
internal sealed class TransferProgress(long total, TransferProgress? whole = null)
{
    private long mTotal = total;
    private long mDone;
    private long mFetched;

    /// <summary>Bytes to fetch or had: the listed sizes, less what chunk plans reuse, plus the indexes fetched.</summary>
    public long Total => Interlocked.Read(ref mTotal);

    /// <summary>Bytes on disk towards the jobs: fetched now, or kept from an earlier start.</summary>
    public long Done => Interlocked.Read(ref mDone);

    /// <summary>Bytes received by this batch, for a rate.</summary>
    public long Fetched => Interlocked.Read(ref mFetched);

    /// <summary>Counts of one file, starting at nothing, whose every change is the batch's too.</summary>
    public TransferProgress OneFile() => new(0, this);

    /// <summary>Bytes that came now and count towards a job.</summary>
    public void Received(long bytes)
    {
        whole?.Received(bytes);
        Interlocked.Add(ref mDone, bytes);
        Interlocked.Add(ref mFetched, bytes);
    }

    /// <summary>Bytes an earlier start left on disk, taken as they are.</summary>
    public void Kept(long bytes)
    {
        whole?.Kept(bytes);
        Interlocked.Add(ref mDone, bytes);
    }

    /// <summary>Bytes counted done that cannot be used after all (a resume whose whole file fails its digest): they come again.</summary>
    public void Discarded(long bytes) => Kept(-bytes);

    /// <summary>The total changes: a chunk plan leaves out what it reuses (negative), a fallback puts it back.</summary>
    public void Replanned(long bytes)
    {
        whole?.Replanned(bytes);
        Interlocked.Add(ref mTotal, bytes);
    }

    /// <summary>Bytes fetched on top of the listed sizes (a chunk index): counted in the total first, so done never passes it.</summary>
    public void Extra(long bytes)
    {
        Replanned(bytes);
        Received(bytes);
    }
}
