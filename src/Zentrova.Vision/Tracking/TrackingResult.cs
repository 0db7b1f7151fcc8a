namespace Zentrova.Vision.Tracking;

/// <summary>The tracker's answer for one frame: one observation per active target, in the order they were added.</summary>
public sealed record TrackingResult(
    long FrameNumber,
    double TimestampSeconds,
    IReadOnlyList<TargetObservation> Targets,
    bool RanDetection,
    double DetectionMs,
    double TrackingMs)
{
    public TargetObservation? Find(string name)
    {
        for (var i = 0; i < Targets.Count; i++)
            if (Targets[i].Name == name) return Targets[i];
        return null;
    }
}
