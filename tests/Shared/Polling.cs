using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Qel.Tests;

/// <summary>Waiting for what no event announces, such as a file another process writes.</summary>
internal static class Polling
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Checks <paramref name="condition"/> every few milliseconds until it holds; past <paramref name="timeout"/>, throws a
    /// <see cref="TimeoutException"/> naming <paramref name="what"/> it waited for (by default the condition's text).
    /// </summary>
    public static async Task RunUntil(Func<bool> condition, TimeSpan timeout, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= timeout)
            {
                throw new TimeoutException($"waited {timeout.TotalSeconds} s for {what}");
            }

            await Task.Delay(Interval);
        }
    }
}
