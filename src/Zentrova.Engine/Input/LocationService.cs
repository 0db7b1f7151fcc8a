namespace Zentrova.Engine.Input;

/// <summary>
/// Last known device position. The backend answers a start request with a fix or a failure some
/// frames later; without a backend that provides locations the service fails on start.
/// </summary>
public sealed class LocationService
{
    public bool IsEnabledByUser { get; internal set; }
    public LocationStatus Status { get; private set; } = LocationStatus.Stopped;
    public double Latitude { get; private set; }
    public double Longitude { get; private set; }

    internal bool StartRequested { get; private set; }

    public void Start()
    {
        if (Status is LocationStatus.Running or LocationStatus.Initializing) return;
        Status = LocationStatus.Initializing;
        StartRequested = true;
    }

    public void Stop()
    {
        Status = LocationStatus.Stopped;
        StartRequested = false;
    }

    internal void Fix(double latitude, double longitude)
    {
        Latitude = latitude;
        Longitude = longitude;
        if (Status == LocationStatus.Initializing) Status = LocationStatus.Running;
    }

    internal void Fail()
    {
        if (Status == LocationStatus.Initializing) Status = LocationStatus.Failed;
        StartRequested = false;
    }
}
