using OpenCvSharp;

namespace Zentrova.Vision.Recognition;

public sealed partial class MarkerIndex
{
    /// <summary>
    /// A second look at a snapshot the first pass found nothing in. A card seen steeply is foreshortened
    /// along one direction of the picture further than the markers' own foreshortened views reach, and
    /// its corners no longer look like the printed ones. The snapshot is stretched back along each of
    /// <see cref="MarkerIndexSettings.SteepViewAngles"/> in turn (the vertical: a card lying on a table
    /// before a phone held above it), and each stretched picture is ranked and verified as a snapshot of
    /// its own, its points measured in the snapshot, so its homography and outline check are the
    /// snapshot's. The first one verified answers. Nothing in the first pass tells a steep card from a
    /// textured picture without a marker (their best candidates get the same 4-11 inliers), so every
    /// snapshot not found gets the look: it costs about half a query.
    /// </summary>
    /// <param name="grey">The snapshot made grey and normalised (<see cref="MarkerFeatures.Normalised"/>), as the first pass took it.</param>
    /// <param name="firstScores">The first pass's scores, when the look adds them to its own.</param>
    private RecognitionResult QuerySteepViews(Mat grey, RecognitionResult first, float[]? firstScores)
    {
        if (Settings.SteepViewStretch <= 1 || Settings.SteepViewAngles.Length == 0 || first.QueryFeatures < 8) return first;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var work = AtWorkingSize(grey);
        double extract = first.ExtractMilliseconds, rank = first.RankMilliseconds, quantize = first.QuantizeMilliseconds, verify = first.VerifyMilliseconds;
        var tried = 0;
        RecognitionResult? found = null;
        foreach (var angle in Settings.SteepViewAngles)
        {
            tried++;
            var features = Stretched(work, angle, Settings.SteepViewStretch, Settings.SteepViewScale, Settings.SteepViewFeatures);
            extract += watch.Elapsed.TotalMilliseconds;
            var result = Query(features, Settings.SteepViewCandidates, Settings.SteepViewWordsPerFeature, Settings.SteepViewBranchesPerLevel, 0,
                prior: firstScores, priorWeight: Settings.SteepViewFirstPassWeight);
            rank += result.RankMilliseconds;
            quantize += result.QuantizeMilliseconds;
            verify += result.VerifyMilliseconds;
            if (result.Found)
            {
                found = result with { QueryFeatures = first.QueryFeatures };
                break;
            }
            watch.Restart();
        }
        return (found ?? first) with
        {
            ExtractMilliseconds = extract, RankMilliseconds = rank, QuantizeMilliseconds = quantize, VerifyMilliseconds = verify,
            SteepViewsTried = tried, FirstPassInliers = first.Inliers,
        };
    }

    /// <summary>How a given marker fares in the first stretched look at a snapshot (as <see cref="Explain"/> does for the first pass).</summary>
    public RecognitionExplanation ExplainSteepView(Mat snapshot, string id)
    {
        if (Settings.SteepViewAngles.Length == 0) return new RecognitionExplanation(-1, 0, 0, 0);
        using var grey = MarkerFeatures.Normalised(snapshot);
        using var work = AtWorkingSize(grey);
        return Explain(Stretched(work, Settings.SteepViewAngles[0], Settings.SteepViewStretch, Settings.SteepViewScale, Settings.SteepViewFeatures), id);
    }

    /// <summary>
    /// A normalised grey picture at the first pass's working size. The stretched picture is made from it
    /// and not normalised again: stretching its levels a second time would make a plain picture's noise
    /// into corners.
    /// </summary>
    private Mat AtWorkingSize(Mat grey)
    {
        var work = new Mat();
        var scale = Math.Min(1.0, Settings.QueryMaxSide / (double)Math.Max(grey.Width, grey.Height));
        if (scale < 1) Cv2.Resize(grey, work, new Size(), scale, scale, InterpolationFlags.Area);
        else grey.CopyTo(work);
        return work;
    }

    /// <summary>
    /// The features of <paramref name="work"/> (grey, light evened out) stretched by <paramref name="stretch"/>
    /// along the direction <paramref name="degrees"/> (0: across, 90: down the picture) and scaled by
    /// <paramref name="scale"/>, with their points taken back into <paramref name="work"/>'s frame.
    /// </summary>
    internal static MarkerFeatures Stretched(Mat work, double degrees, double stretch, double scale, int maxFeatures)
    {
        var a = degrees * Math.PI / 180;
        double dx = Math.Cos(a), dy = Math.Sin(a);
        // A = scale * (I + (stretch - 1) d dT): lengths along d grow by the stretch, across it they stay.
        var k = stretch - 1;
        double m00 = scale * (1 + k * dx * dx), m01 = scale * k * dx * dy, m10 = m01, m11 = scale * (1 + k * dy * dy);
        // Replicated edges: a black border would give the corners of the frame itself.
        using var view = MarkerFeatures.WarpInView(work, m00, m01, m10, m11, InterpolationFlags.Linear, BorderTypes.Replicate, out var tx, out var ty);
        var f = MarkerFeatures.ExtractFromNormalised(view, maxFeatures, int.MaxValue);
        var det = m00 * m11 - m01 * m10;
        var points = new float[f.Points.Length];
        for (var i = 0; i < f.Count; i++)
        {
            double u = f.Points[2 * i] - tx, v = f.Points[2 * i + 1] - ty;
            points[2 * i] = (float)((m11 * u - m01 * v) / det);
            points[2 * i + 1] = (float)((-m10 * u + m00 * v) / det);
        }
        return new MarkerFeatures(points, f.Descriptors, work.Width, work.Height);
    }
}
