using Zentrova.App.Ar;

namespace Zentrova.App.Scan;

// The scanner's link to the tracking event handler.
public partial class UploadScan
{
    public DefaultTrackableEventHandler? Trackable;
    public DefaultTrackableEventHandler? trackable;

    /// <summary>Both references, looked up in the scene when not set there.</summary>
    private void BuscarTrackable()
    {
        if (Trackable is null || Trackable.IsDestroyed) Trackable = World.FindObjectOfType<DefaultTrackableEventHandler>(true);
        if (trackable is null || trackable.IsDestroyed) trackable = Trackable;
    }
}
