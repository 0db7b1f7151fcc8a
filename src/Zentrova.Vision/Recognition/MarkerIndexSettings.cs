namespace Zentrova.Vision.Recognition;

/// <summary>Tuning of the marker index. The defaults are what the recognition service runs with.</summary>
public sealed record MarkerIndexSettings
{
    /// <summary>Marker pictures are scaled down to this longer side before their features are taken.</summary>
    public int MarkerMaxSide { get; init; } = 512;

    public int MarkerFeatures { get; init; } = 1000;

    /// <summary>Snapshots larger than this are scaled down first (the app sends 854 pixels high).</summary>
    public int QueryMaxSide { get; init; } = 1000;

    public int QueryFeatures { get; init; } = 2000;

    /// <summary>How many of the best-scoring markers get geometric verification.</summary>
    public int Candidates { get; init; } = 8;

    /// <summary>RANSAC inliers a homography needs before a marker counts as seen.</summary>
    public int MinInliers { get; init; } = 15;

    /// <summary>A verification with this many inliers ends the search early.</summary>
    public int ConfidentInliers { get; init; } = 30;

    public float RatioTest { get; init; } = 0.8f;

    public double RansacThreshold { get; init; } = 5.0;
}
