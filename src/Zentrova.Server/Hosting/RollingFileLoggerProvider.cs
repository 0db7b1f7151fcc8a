/*
 * Connects Microsoft.Extensions.Logging to the engine's rolling file sink. A logger only adds its
 * category and formats the text; the provider turns that into an engine entry with a UTC time and
 * writes it to the one sink that its loggers share. Disposing the provider disposes that sink
 * under all of them.
 */
using Microsoft.Extensions.Logging;
using Zentrova.Engine.Logging.Sinks;
using EngineLevel = Zentrova.Engine.Logging.LogLevel;
using EngineEntry = Zentrova.Engine.Logging.LogEntry;

namespace Zentrova.Server.Hosting;

/// <summary>
/// Writes the server's log to files in its data folder that roll over at a size and keep a few old
/// ones, so a busy server's request log never fills the disk.
/// </summary>
public sealed class RollingFileLoggerProvider(string folder, string baseName = "servidor", long maxBytes = 4 * 1024 * 1024, int keepFiles = 5) : ILoggerProvider
{
    private readonly RollingFileLogSink _sink = new(folder, baseName, maxBytes, keepFiles);

    public string CurrentFile => _sink.CurrentFile;

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose() => _sink.Dispose();

    private void Write(LogLevel level, string category, string message)
    {
        // Critical and Error both become Error, Warning stays, and Information becomes Info; lower
        // levels were already dropped by IsEnabled.
        var l = level >= LogLevel.Error ? EngineLevel.Error : level == LogLevel.Warning ? EngineLevel.Warning : EngineLevel.Info;
        // Requests log from several threads at once, so the lock lets one entry through at a time.
        lock (_sink) _sink.Write(new EngineEntry(DateTime.UtcNow, l, category + ": " + message));
    }

    private sealed class FileLogger(RollingFileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            // Only the exception's type and message reach the file, not its stack trace or inner
            // exceptions.
            if (exception is not null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            owner.Write(logLevel, category, text);
        }
    }
}
