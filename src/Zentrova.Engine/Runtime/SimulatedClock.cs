namespace Zentrova.Engine.Runtime;

/// <summary>A clock that moves only when told to.</summary>
public sealed class SimulatedClock : IClock
{
    private double _now;

    public double Now => Volatile.Read(ref _now);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        Volatile.Write(ref _now, _now + seconds);
    }
}
