using Qel.Engine;

namespace Qel.Tests;

/// <summary>
/// Keeps every log line written while it lives, with its level. Workers log too, so writers and readers lock
/// <see cref="Lines"/>.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly IDisposable mSink;
    private readonly SettingScope? mQuiet;

    /// <param name="quiet">The console echo off meanwhile (<see cref="SettingScope.QuietConsole"/>).</param>
    public LogCapture(bool quiet = false)
    {
        mQuiet = quiet ? SettingScope.QuietConsole() : null;
        mSink = Log.AddSink((level, line) =>
        {
            lock (Lines)
            {
                Lines.Add((level, line));
            }
        });
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>A copy of the lines so far.</summary>
    public List<(LogLevel Level, string Text)> Snapshot()
    {
        lock (Lines)
        {
            return [.. Lines];
        }
    }

    public void Dispose()
    {
        mSink.Dispose();
        mQuiet?.Dispose();
    }
}
