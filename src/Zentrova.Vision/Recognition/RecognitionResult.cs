namespace Zentrova.Vision.Recognition;

/// <summary>The outcome of one query: the marker id, or null when nothing was verified.</summary>
public sealed record RecognitionResult(string? MarkerId, int Inliers, int CandidatesChecked, int QueryFeatures)
{
    public bool Found => MarkerId is not null;

    /// <summary>The markers that reached verification, best ranked first.</summary>
    public IReadOnlyList<string> Candidates { get; init; } = [];

    /// <summary>Time spent ranking markers through the inverted file.</summary>
    public double RankMilliseconds { get; init; }

    /// <summary>Time spent matching descriptors and fitting homographies.</summary>
    public double VerifyMilliseconds { get; init; }
}
