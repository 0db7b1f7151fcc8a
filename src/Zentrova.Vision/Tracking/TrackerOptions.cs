namespace Zentrova.Vision.Tracking;

/// <summary>Tuning of the image tracker. The defaults suit 640 x 480 feeds.</summary>
public sealed record TrackerOptions
{
    /// <summary>ORB features looked for in a frame when detecting.</summary>
    public int FrameFeatures { get; init; } = 800;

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

    /// <summary>
    /// Frames wider than this are searched on the pyramid level that fits (a 1280 x 720 feed on its
    /// 640 x 360 level); the full-size frame then serves the enlarged search for far cards.
    /// </summary>
    public int DetectionWidth { get; init; } = 800;

    /// <summary>
    /// Cards are followed on the finest frame level where they span at most this many pixels: a near
    /// card needs no more to be placed to a fraction of a pixel, and costs a quarter per level.
    /// </summary>
    public int FollowExtentPx { get; init; } = 360;

    /// <summary>A card spanning fewer pixels than this is aligned on the frame enlarged twice.</summary>
    public int SmallCardExtentPx { get; init; } = 160;

    /// <summary>
    /// Threads OpenCV's own pool may use, set for the whole process when a tracker is created (0 leaves
    /// it alone). The tracker's steps are small: with OpenCV spreading each one over every core, idle
    /// workers spin between them and a frame costs many times its wall time in processor time. The
    /// tracker's coarse work runs side by side by itself (<see cref="ParallelDetection"/>).
    /// </summary>
    public int OpenCvThreads { get; init; } = 1;

    /// <summary>
    /// A card that leaves a few matches but is not found is searched for again in the region around
    /// them, on the full-size frame enlarged this many times (1 or less: never).
    /// </summary>
    public int RegionZoom { get; init; } = 2;

    /// <summary>
    /// When features find nothing, small four-cornered outlines in the frame are tried as the edges of
    /// far or steep cards (checked against each target's picture).
    /// </summary>
    public bool OutlineSearch { get; init; } = true;

    /// <summary>Lets a detection use several cores (enlarged search, matching); off, it stays on the calling thread.</summary>
    public bool ParallelDetection { get; init; } = true;

    /// <summary>
    /// While some target is followed, the others are searched for in one slice of the frame every this
    /// many frames (0: not at all); the slices cover the whole search in a dozen turns, about a second.
    /// </summary>
    public int DetectionInterval { get; init; } = 3;

    /// <summary>Tracked points are re-anchored on the target picture every this many frames (against drift).</summary>
    public int RefineInterval { get; init; } = 10;

    /// <summary>One-euro smoothing of the corners: cutoff at rest (Hz) and speed coefficient.</summary>
    public double SmoothingMinCutoff { get; init; } = 1.0;

    public double SmoothingBeta { get; init; } = 0.05;

    /// <summary>Switches the corner smoothing off (raw poses every frame).</summary>
    public bool Smoothing { get; init; } = true;
}
