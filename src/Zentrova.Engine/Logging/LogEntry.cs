/*
 * Holds one log line as an immutable value and formats it as UTC time, a five-character level tag
 * and the message.
 */
namespace Zentrova.Engine.Logging;

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message)
{
    public override string ToString() => $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {LevelTag(Level)} {Message}";

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
