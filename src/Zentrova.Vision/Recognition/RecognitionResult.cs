namespace Zentrova.Vision.Recognition;

/// <summary>The outcome of one query: the marker id, or null when nothing was verified.</summary>
public sealed record RecognitionResult(string? MarkerId, int Inliers, int CandidatesChecked, int QueryFeatures)
{
    public bool Found => MarkerId is not null;

    /// <summary>The markers that reached verification, best ranked first.</summary>
    public IReadOnlyList<string> Candidates { get; init; } = [];

    /// <summary>Time spent ranking markers through the inverted file.</summary>
    public double RankMilliseconds { get; init; }

    /// <summary>Of the ranking, the time spent finding the snapshot features' words in the vocabulary.</summary>
    public double QuantizeMilliseconds { get; init; }

    /// <summary>Time spent taking the snapshot's features, when the query started from a picture.</summary>
    public double ExtractMilliseconds { get; init; }

    /// <summary>Time spent matching descriptors and fitting homographies.</summary>
    public double VerifyMilliseconds { get; init; }

    /// <summary>Of the verification, the time spent matching all descriptors of the markers the quick pass was unsure of.</summary>
    public double ThoroughMilliseconds { get; init; }

    /// <summary>How many markers got that thorough matching.</summary>
    public int ThoroughChecked { get; init; }

    /// <summary>Stretched looks at a steeply seen card taken after the first pass found nothing (0: none).</summary>
    public int SteepViewsTried { get; init; }

    /// <summary>The most inliers the first pass gave any marker, when stretched looks followed it.</summary>
    public int FirstPassInliers { get; init; }
}

/// <summary>
/// How one marker fares against a snapshot: its place in the ranking (1 is first), its ranking score,
/// and the inliers of the quick (shared words) and the thorough (all descriptors) verification.
/// </summary>
public sealed record RecognitionExplanation(int Rank, float Score, int WordInliers, int FullInliers)
{
    /// <summary>
    /// The correspondences full matching finds that fit its homography: the rank of the marker feature's
    /// word among the snapshot feature's nearest words (-1 when not among them), their signatures'
    /// distance and the distance of the 128 bits kept for verification.
    /// </summary>
    public IReadOnlyList<(int WordRank, int SignatureDistance, int Distance)> TrueMatches { get; init; } = [];

    /// <summary>Postings the ranking looked at, by the distance of their signature to the snapshot feature's.</summary>
    public IReadOnlyList<long> ScannedSignatures { get; init; } = [];
}
