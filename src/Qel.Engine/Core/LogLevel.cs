namespace Qel.Engine;

/// <summary>The three log levels of the game.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
