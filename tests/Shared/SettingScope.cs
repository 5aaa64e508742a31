using Qel.Engine;

namespace Qel.Tests;

/// <summary>
/// A process-wide setting a test (or its fixture) changes for as long as it runs, put back as it was once the
/// scope is disposed, so the tests after it start from the process as it was.
/// </summary>
internal sealed class SettingScope : IDisposable
{
    private static readonly Lock QuietGate = new();
    private static int sQuiet;
    private static bool sConsoleBefore;

    private Action? mUndo;

    private SettingScope(Action undo) => mUndo = undo;

    /// <summary>Sets a setting to <paramref name="value"/>; disposing sets it back to what <paramref name="get"/> read first.</summary>
    public static SettingScope Set<T>(Func<T> get, Action<T> set, T value)
    {
        var before = get();
        set(value);
        return new SettingScope(() => set(before));
    }

    /// <summary>
    /// The log's console echo off, for tests that log a lot. Tests of other collections run beside each other and
    /// turn it off too, so it is counted: it comes back as it was when the last of them ends.
    /// </summary>
    public static SettingScope QuietConsole()
    {
        lock (QuietGate)
        {
            if (sQuiet++ == 0)
            {
                sConsoleBefore = Log.ToConsole;
                Log.ToConsole = false;
            }
        }

        return new SettingScope(static () =>
        {
            lock (QuietGate)
            {
                if (--sQuiet == 0)
                {
                    Log.ToConsole = sConsoleBefore;
                }
            }
        });
    }

    public void Dispose() => Interlocked.Exchange(ref mUndo, null)?.Invoke();
}

/// <summary>A class fixture that keeps the log's console echo off while its class's tests run.</summary>
public sealed class QuietConsoleFixture : IDisposable
{
    private readonly SettingScope mQuiet = SettingScope.QuietConsole();

    public void Dispose() => mQuiet.Dispose();
}
