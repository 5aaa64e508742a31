namespace Qel.Patching;

/// <summary>
/// Where the patch engine reports work it runs off the caller's thread, so a host that waits on such work (a headless
/// run on virtual time) knows to wait for it.
/// </summary>
public interface IBackgroundWork
{
    /// <summary>Tracks <paramref name="work"/> until it has ended. Safe to call from any thread.</summary>
    void Track(Task work);
}
