namespace Qel.Engine;

/// <summary>
/// Process-wide log: every line goes to the console and, once <see cref="OpenFile"/> ran, to a log file.
/// Tests add a sink to read what was logged. Logging never throws: a line the file cannot take (a full disk, a
/// folder that refuses it) still reaches the console and the sinks; the file is left out until a line fits again,
/// with one warning when it stops and one line when it goes on.
/// </summary>
public static class Log
{
    /// <summary>The log file is started afresh past this size; the one before is kept beside it as "NAME.1".</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    private static readonly object Gate = new();
    private static LogFile? sFile;
    private static long sLeftOut;
    private static bool sSuspended;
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
            if (sFile is not null && sSuspended)
            {
                TryResume();
            }

            Emit(level, line);
            if (sFile is null)
            {
                return;
            }

            if (sSuspended)
            {
                sLeftOut++;
            }
            else if (sFile.Append(FileLine(level, line)) is { } why)
            {
                // Said where the file cannot hear it; the lines go on to the console and the sinks.
                sSuspended = true;
                sLeftOut = 1;
                Emit(LogLevel.Warning, $"[Log] cannot write {sFile.FullPath} ({why}): the file log is suspended, lines go to the console only until one can be written");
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

    /// <summary>
    /// Appends to the log file at <paramref name="path"/> from now on, each line as it is written, so a crash keeps
    /// them and other processes logging into the same file interleave whole lines. The file is kept bounded: when
    /// it is already past <see cref="LogOptions.MaxFileBytes"/> (default <see cref="DefaultMaxFileBytes"/>), or grows past it while running, it becomes the previous
    /// log "NAME.1" (replacing the one before) and a new file is started, so at most two are kept. A file that
    /// cannot be written is reported by the first line that misses it.
    /// </summary>
    public static void OpenFile(string path, LogOptions? options = null)
    {
        lock (Gate)
        {
            sFile?.Dispose();
            sFile = null;
            sSuspended = false;
            sLeftOut = 0;
            try
            {
                sFile = new LogFile(path, (options ?? LogOptions.Default).MaxFileBytes);
            }
            catch (Exception e)
            {
                // A path no file can have (the rest reports its faults line by line): the console only, this run.
                Emit(LogLevel.Warning, $"[Log] cannot write {path} ({e.GetType().Name}: {e.Message}): no file log this run, lines go to the console only");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            sFile?.Dispose();
            sFile = null;
            sSuspended = false;
            sLeftOut = 0;
        }
    }

    // Under the gate, while the file is suspended: the line that says so is the first the file gets again.
    private static void TryResume()
    {
        var line = $"[Log] {sFile!.FullPath} can be written again: the file log goes on ({sLeftOut} line(s) left out of it)";
        if (sFile.Append(FileLine(LogLevel.Info, line)) is null)
        {
            sSuspended = false;
            sLeftOut = 0;
            Emit(LogLevel.Info, line);
        }
    }

    // The console and the sinks; neither may stop the line's other outputs or reach the caller.
    private static void Emit(LogLevel level, string line)
    {
        if (ToConsole)
        {
            try
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(Prefix(level) + line);
            }
            catch (Exception)
            {
                // A console that cannot be written (a closed or full output) has nowhere to be reported.
            }
        }

        foreach (var sink in Sinks)
        {
            try
            {
                sink(level, line);
            }
            catch (Exception)
            {
                // A sink's own fault is the sink's; the log goes on.
            }
        }
    }

    private static byte[] FileLine(LogLevel level, string line) =>
        System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} {Prefix(level)}{line}{Environment.NewLine}");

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
