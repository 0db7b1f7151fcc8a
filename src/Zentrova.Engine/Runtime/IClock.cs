namespace Zentrova.Engine.Runtime;

/// <summary>Seconds since some fixed start. Injected so the frame loop runs on simulated time in tests.</summary>
public interface IClock
{
    double Now { get; }
}
