namespace Qel.Patching.Tests;

internal static class TaskWaits
{
    /// <summary>Blocks the test until the task ends, for at most 30 s of real time.</summary>
    public static bool EndsWithin(this Task task) => task.Wait(TimeSpan.FromSeconds(30));
}
