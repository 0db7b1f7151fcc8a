using OpenCvSharp;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// What the tracker saw of one target in one frame. Corners are the picture's outer corners
/// (top-left, top-right, bottom-right, bottom-left) in frame pixels; the pose is camera-from-target
/// with the target's centre as origin, x along its width, y down its height, z into the card.
/// </summary>
public sealed record TargetObservation(
    string Name,
    TrackingState State,
    CvPose? Pose,
    Point2d[]? Corners,
    Point2d[]? RawCorners,
    int Points)
{
    public bool IsTracked => State != TrackingState.NotFound;
}
