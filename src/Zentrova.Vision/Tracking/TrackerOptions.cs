namespace Zentrova.Vision.Tracking;

/// <summary>Tuning of the image tracker. The defaults suit 640 x 480 feeds.</summary>
public sealed record TrackerOptions
{
    /// <summary>ORB features looked for in a frame when detecting.</summary>
    public int FrameFeatures { get; init; } = 1000;

    /// <summary>ORB features kept per target view.</summary>
    public int TargetFeatures { get; init; } = 300;

    /// <summary>Longest side of the target picture the tracker works on, pixels.</summary>
    public int TargetWorkingSize { get; init; } = 640;

    /// <summary>Extra views of each target as seen under a steep angle, so strongly tilted cards match.</summary>
    public bool ObliqueViews { get; init; } = true;

    /// <summary>Lowe's ratio: best match must be clearly better than the second best.</summary>
    public double RatioTest { get; init; } = 0.8;

    /// <summary>Matches consistent with one homography before a target counts as found.</summary>
    public int MinInliers { get; init; } = 15;

    public double RansacThresholdPx { get; init; } = 4.0;

    /// <summary>Smallest area a found target may cover, in pixels.</summary>
    public double MinTargetAreaPx { get; init; } = 600;

    /// <summary>Least correlation between the picture, warped into place, and the frame for a target to count as there.</summary>
    public double MinAlignmentScore { get; init; } = 0.3;

    /// <summary>Points followed by optical flow per target.</summary>
    public int TrackPoints { get; init; } = 160;

    /// <summary>Below this many surviving points the target is considered lost.</summary>
    public int MinTrackPoints { get; init; } = 12;

    /// <summary>Forward-backward optical-flow disagreement that drops a point, pixels.</summary>
    public double MaxFlowErrorPx { get; init; } = 1.0;

    /// <summary>
    /// After this many plain searches in a row that found nothing, the next search also covers the
    /// frame enlarged, for far or steep cards (0: never).
    /// </summary>
    public int FineSearchInterval { get; init; } = 1;

    /// <summary>Lets a detection use several cores (enlarged search, matching); off, it stays on the calling thread.</summary>
    public bool ParallelDetection { get; init; } = true;

    /// <summary>While some target is tracked, untracked targets are searched for every this many frames.</summary>
    public int DetectionInterval { get; init; } = 6;

    /// <summary>Tracked points are re-anchored on the target picture every this many frames (against drift).</summary>
    public int RefineInterval { get; init; } = 10;

    /// <summary>One-euro smoothing of the corners: cutoff at rest (Hz) and speed coefficient.</summary>
    public double SmoothingMinCutoff { get; init; } = 1.0;

    public double SmoothingBeta { get; init; } = 0.05;

    /// <summary>Switches the corner smoothing off (raw poses every frame).</summary>
    public bool Smoothing { get; init; } = true;
}
