namespace Zentrova.Vision.Tracking;

public enum TrackingState
{
    /// <summary>Not in this frame.</summary>
    NotFound,

    /// <summary>Found by feature matching in this frame.</summary>
    Detected,

    /// <summary>Followed from the previous frame by optical flow.</summary>
    Tracked,
}
