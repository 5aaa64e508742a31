namespace Qel.Catalog;

/// <summary>Whether work made on this thread goes to a worker or waits for the blocking wait to run it.</summary>
internal static class WorkPlacement
{
    [ThreadStatic]
    private static int tBlocking;

    [ThreadStatic]
    private static List<Action>? tHeld;

    /// <summary>True inside a blocking wait: work made now is run by the waiting thread, with no thread hop.</summary>
    public static bool Blocking => tBlocking > 0;

    public static void EnterBlocking() => tBlocking++;

    /// <summary>Ends a blocking wait; work it made but did not run goes to the workers after all.</summary>
    public static void LeaveBlocking()
    {
        if (--tBlocking > 0 || tHeld is not { Count: > 0 } held)
        {
            return;
        }

        foreach (var queue in held)
        {
            queue();
        }

        held.Clear();
    }

    public static void Hold(Action queue) => (tHeld ??= []).Add(queue);
}
