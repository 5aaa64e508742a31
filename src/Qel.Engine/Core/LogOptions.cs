namespace Qel.Engine;

/// <summary>How the log file of <see cref="Log.OpenFile"/> is kept.</summary>
public sealed class LogOptions
{
    /// <summary>The options of a log opened without any.</summary>
    public static LogOptions Default { get; } = new();

    /// <summary>Size at which the log file is started afresh, the one before kept beside it as "NAME.1".</summary>
    public long MaxFileBytes { get; init; } = Log.DefaultMaxFileBytes;
}
