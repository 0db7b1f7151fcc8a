namespace Zentrova.Engine.Logging;

/// <summary>Where log lines go besides the in-memory tail. May be called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
