/*
 * Holds calls until scaled game time reaches their due moment, so a time scale of zero holds them
 * back. The frame loop runs the due ones once per frame, after step routines, and destroying a
 * component cancels its waiting calls.
 */
namespace Qel.Engine;

/// <summary>Calls scheduled on a component after some seconds of game time.</summary>
public sealed class DelayedCalls
{
    private readonly EngineHost mEngine;
    private readonly List<Entry> mEntries = [];
    private readonly List<Entry> mDue = [];

    internal DelayedCalls(EngineHost engine) => mEngine = engine;

    public int Count => mEntries.Count;

    /// <summary>
    /// A negative delay counts as zero; 2.5 seconds added at game time 10 gives 12.5.
    /// </summary>
    internal void Add(Component owner, string? name, Action action, float seconds) =>
        mEntries.Add(new Entry(owner, name, action, mEngine.Time.GameTime + Math.Max(0, seconds)));

    internal void Cancel(Component owner, string? name) =>
        mEntries.RemoveAll(e => e.Owner == owner && (name is null || e.Name == name));

    internal bool IsPending(Component owner, string? name)
    {
        foreach (var e in mEntries)
        {
            if (e.Owner == owner && (name is null || e.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    internal void RunDue()
    {
        if (mEntries.Count == 0)
        {
            return;
        }

        var now = mEngine.Time.GameTime;
        // Due entries leave the list before any runs, so actions can add calls without disturbing
        // this loop; those wait for a later frame.
        for (var i = 0; i < mEntries.Count;)
        {
            if (mEntries[i].Due <= now + Wait.TimeTolerance)
            {
                mDue.Add(mEntries[i]);
                mEntries.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }

        foreach (var e in mDue)
        {
            // An earlier action in this batch may have destroyed the owner, whose cancel searches
            // only the waiting list.
            if (e.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                Log.Error($"[Engine] delayed call {e.Name ?? "(action)"} on '{e.Owner.Object.PathName}' failed: {ex}");
            }
        }

        mDue.Clear();
    }

    private readonly record struct Entry(Component Owner, string? Name, Action Action, double Due);
}
