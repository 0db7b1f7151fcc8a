namespace Zentrova.Vision.Recognition;

/// <summary>The outcome of one query: the marker id, or null when nothing was verified.</summary>
public sealed record RecognitionResult(string? MarkerId, int Inliers, int CandidatesChecked, int QueryFeatures)
{
    public bool Found => MarkerId is not null;
}
