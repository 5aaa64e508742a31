namespace Qel.Engine;

/// <summary>The three log levels of the game.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Process-wide log: every line goes to the console and, once <see cref="OpenFile"/> ran, to a log file.
/// Tests add a sink to read what was logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? sFile;
    private static readonly List<Action<LogLevel, string>> Sinks = [];

    /// <summary>Whether lines are echoed to the console (off in tests that log a lot).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Warning(string line) => Write(LogLevel.Warning, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        lock (Gate)
        {
            if (ToConsole)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(Prefix(level) + line);
            }

            sFile?.WriteLine($"{DateTime.UtcNow:O} {Prefix(level)}{line}");
            foreach (var sink in Sinks)
            {
                sink(level, line);
            }
        }
    }

    /// <summary>Adds a sink that sees every line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }

        return new Removal(sink);
    }

    /// <summary>Opens (appends to) the log file; lines are flushed as written so a crash keeps them.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            sFile?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            sFile = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            sFile?.Dispose();
            sFile = null;
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "W ",
        LogLevel.Error => "E ",
        _ => "I ",
    };

    private sealed class Removal(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(sink);
            }
        }
    }
}
