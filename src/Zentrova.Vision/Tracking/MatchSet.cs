using OpenCvSharp;

namespace Zentrova.Vision.Tracking;

/// <summary>Feature matches of one target in one frame: picture point, frame point and how much the feature turned.</summary>
internal sealed class MatchSet
{
    private const int Bins = 36;
    private const float BinDegrees = 360f / Bins;
    private readonly List<float> _turns = [];

    public List<Point2f> Src { get; } = [];
    public List<Point2f> Dst { get; } = [];

    public int Count => Src.Count;

    public void Add(Point2f picture, Point2f frame, float turnDegrees)
    {
        Src.Add(picture);
        Dst.Add(frame);
        _turns.Add(turnDegrees);
    }

    /// <summary>
    /// Keeps the matches whose turn lies within 30 degrees of the most common one (perspective bends
    /// the features' orientations somewhat, stray matches turn any which way). False when fewer than
    /// <paramref name="least"/> remain.
    /// </summary>
    public bool KeepConsistentTurn(int least)
    {
        if (Count < least) return false;
        Span<int> histogram = stackalloc int[Bins];
        foreach (var t in _turns) histogram[Bin(t)]++;
        int peak = 0, peakVotes = -1;
        for (var b = 0; b < Bins; b++)
        {
            var votes = histogram[(b + Bins - 1) % Bins] + 2 * histogram[b] + histogram[(b + 1) % Bins];
            if (votes > peakVotes) { peakVotes = votes; peak = b; }
        }
        var centre = (peak + 0.5f) * BinDegrees;
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            var d = Math.Abs(Wrap(_turns[i] - centre));
            if (d > 30) continue;
            Src[kept] = Src[i];
            Dst[kept] = Dst[i];
            _turns[kept] = _turns[i];
            kept++;
        }
        Src.RemoveRange(kept, Count - kept);
        Dst.RemoveRange(kept, Dst.Count - kept);
        _turns.RemoveRange(kept, _turns.Count - kept);
        return kept >= least;
    }

    private static int Bin(float degrees)
    {
        var w = Wrap(degrees);
        if (w < 0) w += 360;
        return Math.Min(Bins - 1, (int)(w / BinDegrees));
    }

    /// <summary>Angle folded into (-180, 180].</summary>
    private static float Wrap(float degrees)
    {
        var w = degrees % 360f;
        if (w > 180) w -= 360;
        else if (w <= -180) w += 360;
        return w;
    }
}
