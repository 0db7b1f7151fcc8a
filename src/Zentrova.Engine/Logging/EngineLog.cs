namespace Zentrova.Engine.Logging;

/// <summary>
/// The engine log. Lines are kept in a bounded in-memory tail (tests read it) and passed to every
/// sink. Safe to call from any thread; a failing sink never breaks the caller.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private readonly LogEntry[] _ring;
    private int _next;
    private int _count;
    private ILogSink[] _sinks = [];

    public EngineLog(int tailCapacity = 2000) => _ring = new LogEntry[Math.Max(1, tailCapacity)];

    /// <summary>Raised after a line is written, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Logged;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error, with what was running when it was thrown.</summary>
    public void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message ?? "");
        ILogSink[] sinks;
        lock (_gate)
        {
            _ring[_next] = entry;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
            sinks = _sinks;
        }
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch (Exception e) { Console.Error.WriteLine($"log sink {sink.GetType().Name} failed: {e.Message}"); }
        }
        Logged?.Invoke(entry);
    }

    /// <summary>The most recent lines, oldest first (a copy).</summary>
    public IReadOnlyList<LogEntry> Tail
    {
        get
        {
            lock (_gate)
            {
                var result = new LogEntry[_count];
                var start = (_next - _count + _ring.Length) % _ring.Length;
                for (var i = 0; i < _count; i++) result[i] = _ring[(start + i) % _ring.Length];
                return result;
            }
        }
    }

    /// <summary>Whether any line in the tail contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text, LogLevel? level = null) =>
        Tail.Any(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));

    public void ClearTail()
    {
        lock (_gate) { _count = 0; _next = 0; }
    }
}
