/*
 * Bridges Microsoft.Extensions.Logging to the engine log: CreateLogger gives each category its own
 * logger over the shared EngineLog, and that logger drops entries below its category's threshold,
 * formats the rest as one text and writes it at a matching engine level.
 */
using Microsoft.Extensions.Logging;
using Zentrova.Engine.Logging;

namespace Zentrova.Desktop.Hosting;

/// <summary>Sends the embedded server's log lines to the engine log, so one log holds the whole run.</summary>
public sealed class EngineLogLoggerProvider(EngineLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(EngineLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Categories starting with "Microsoft" need Warning or above, others Information, so an
        /// Information entry from "Microsoft.Hosting" is dropped.
        /// </summary>
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) =>
            level >= (category.StartsWith("Microsoft", StringComparison.Ordinal) ? Microsoft.Extensions.Logging.LogLevel.Warning : Microsoft.Extensions.Logging.LogLevel.Information);

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(level)) return;
            // Formatters usually leave the exception out, so its message is added in brackets; the
            // stack trace is not logged.
            var text = "Servidor: " + formatter(state, exception) + (exception is null ? "" : " (" + exception.Message + ")");
            switch (level)
            {
                // Critical ranks above Error, so it lands here too.
                case >= Microsoft.Extensions.Logging.LogLevel.Error:
                    log.Error(text);
                    break;
                case Microsoft.Extensions.Logging.LogLevel.Warning:
                    log.Warning(text);
                    break;
                default:
                    log.Info(text);
                    break;
            }
        }
    }
}
