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
    /// <summary>The log file is started afresh past this size; the one before is kept beside it as "NAME.1".</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    private static readonly object Gate = new();
    private static StreamWriter? sFile;
    private static string? sPath;
    private static long sFileBytes;
    private static readonly List<Action<LogLevel, string>> Sinks = [];

    /// <summary>Size at which the log file is rotated (tests make it small).</summary>
    internal static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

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

            if (sFile is not null)
            {
                var text = $"{DateTime.UtcNow:O} {Prefix(level)}{line}";
                sFile.WriteLine(text);
                sFileBytes += System.Text.Encoding.UTF8.GetByteCount(text) + Environment.NewLine.Length;
                if (sFileBytes > MaxFileBytes)
                {
                    RotateAndOpen();
                }
            }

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

    /// <summary>
    /// Opens (appends to) the log file; lines are flushed as written so a crash keeps them. The file is kept bounded:
    /// when it is already past <see cref="DefaultMaxFileBytes"/>, or grows past it while running, it becomes the
    /// previous log "NAME.1" (replacing the one before) and a new file is started, so at most two are kept.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            sFile?.Dispose();
            sFile = null;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            sPath = path;
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > MaxFileBytes)
            {
                Rotate();
                Open(FileMode.Create);
            }
            else
            {
                Open(FileMode.Append);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            sFile?.Dispose();
            sFile = null;
            sPath = null;
        }
    }

    // Called under the gate, with the file open: a failure stops only the file, never the line's other outputs.
    private static void RotateAndOpen()
    {
        sFile?.Dispose();
        sFile = null;
        try
        {
            Rotate();
            Open(FileMode.Create);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sPath = null;
        }
    }

    private static void Rotate()
    {
        try
        {
            File.Move(sPath!, sPath + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous log cannot be kept; starting the current one afresh still keeps the folder bounded.
        }
    }

    private static void Open(FileMode mode)
    {
        var stream = new FileStream(sPath!, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        sFileBytes = stream.Length;
        sFile = new StreamWriter(stream) { AutoFlush = true };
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
