using OpenCvSharp;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// Finds small cards by their outline. A far or steeply seen card keeps too few features to be
/// matched, yet its edge (the picture's own, or the paper's around it) still stands out as a
/// four-cornered outline. Each small convex outline is tried as the card's edge, with and without a
/// paper margin and in each of its four turns: the frame inside it, brought back to a thumbnail of
/// each target, is compared with that target's thumbnail. The guesses that match well are handed on,
/// best first, as homographies for the picture alignment, which has the last word.
/// </summary>
internal sealed class OutlineSearch : IDisposable
{
    // Margins of paper around the picture tried, as a share of the picture's width.
    private static readonly double[] Margins = [0, 0.06];

    private readonly Mat _edges = new(), _thumb = new();

    public readonly record struct Guess(TargetSlot Target, double[] Homography, double Score);

    /// <summary>
    /// Outlines in <paramref name="gray"/> (a frame level whose pixel u is full-frame pixel
    /// <paramref name="toFrame"/> u) spanning at most <paramref name="maxExtent"/> full-frame pixels,
    /// matched against the candidates' thumbnails; guesses scoring at least <paramref name="least"/>,
    /// best first, one per outline.
    /// </summary>
    public List<Guess> Find(Mat gray, int toFrame, IReadOnlyList<TargetSlot> candidates, double minArea, int maxExtent, double least)
    {
        var guesses = new List<Guess>();
        if (candidates.Count == 0) return guesses;
        Cv2.Canny(gray, _edges, 30, 90);
        Cv2.Dilate(_edges, _edges, null);
        Cv2.FindContours(_edges, out Point[][] contours, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple);
        var seen = new List<Point2f>();
        foreach (var contour in contours)
        {
            if (contour.Length < 4) continue;
            var perimeter = Cv2.ArcLength(contour, true);
            if (perimeter * toFrame < 40 || perimeter * toFrame > 4 * maxExtent) continue;
            var corners = Cv2.ApproxPolyDP(contour, 0.05 * perimeter, true);
            if (corners.Length != 4 || !Cv2.IsContourConvex(corners)) continue;
            if (Cv2.ContourArea(corners) * toFrame * toFrame < minArea) continue;
            var quad = Clockwise(corners, toFrame);
            // The inner and outer side of the same drawn edge give nearly the same outline.
            var centre = new Point2f(quad.Average(p => p.X), quad.Average(p => p.Y));
            if (seen.Any(c => Math.Abs(c.X - centre.X) < 3 && Math.Abs(c.Y - centre.Y) < 3)) continue;
            seen.Add(centre);
            if (Best(gray, toFrame, quad, candidates) is { } g && g.Score >= least) guesses.Add(g);
        }
        guesses.Sort((a, b) => b.Score.CompareTo(a.Score));
        return guesses;
    }

    /// <summary>The outline's corners in full-frame pixels, clockwise on screen (as a card seen from the front).</summary>
    private static Point2f[] Clockwise(Point[] c, int toFrame)
    {
        var q = c.Select(p => new Point2f(p.X * toFrame, p.Y * toFrame)).ToArray();
        double area = 0;
        for (var i = 0; i < 4; i++) area += (double)q[i].X * q[(i + 1) % 4].Y - (double)q[(i + 1) % 4].X * q[i].Y;
        if (area < 0) Array.Reverse(q);
        return q;
    }

    private Guess? Best(Mat gray, int toFrame, Point2f[] quad, IReadOnlyList<TargetSlot> candidates)
    {
        Guess? best = null;
        var dst = new Point2f[4];
        // Targets of the same working size share the warps: the frame is brought back once per guess.
        foreach (var group in candidates.GroupBy(t => (t.Model.Gray.Cols, t.Model.Gray.Rows, t.Model.Thumbnail.Cols, t.Model.Thumbnail.Rows)))
        {
            var (c, r, thumbCols, thumbRows) = group.Key;
            float cols = c, rows = r;
            double s = cols / thumbCols;
            foreach (var margin in Margins)
            {
                var mx = (float)(margin * cols);
                var src = new[]
                {
                    new Point2f(-0.5f - mx, -0.5f - mx), new Point2f(cols - 0.5f + mx, -0.5f - mx),
                    new Point2f(cols - 0.5f + mx, rows - 0.5f + mx), new Point2f(-0.5f - mx, rows - 0.5f + mx),
                };
                for (var turn = 0; turn < 4; turn++)
                {
                    for (var i = 0; i < 4; i++) dst[i] = quad[(i + turn) % 4];
                    using var h = Cv2.GetPerspectiveTransform(src, dst);
                    h.GetArray(out double[] hv);
                    // Thumbnail pixel u is picture pixel s u + (s - 1) / 2; frame pixel x is level pixel x / toFrame.
                    var o = (s - 1) / 2;
                    var toThumb = Feeds.CvPose.Multiply(hv, [s, 0, o, 0, s, o, 0, 0, 1]);
                    var level = Feeds.CvPose.Multiply([1.0 / toFrame, 0, 0, 0, 1.0 / toFrame, 0, 0, 0, 1], toThumb);
                    using var lm = Mat.FromPixelData(3, 3, MatType.CV_64FC1, level);
                    Cv2.WarpPerspective(gray, _thumb, lm, new Size(thumbCols, thumbRows), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
                    foreach (var t in group)
                    {
                        var score = Correlation(_thumb, t.Model.ThumbnailNormalised);
                        if (float.IsFinite(score) && (best is null || score > best.Value.Score)) best = new Guess(t, hv, score);
                    }
                }
            }
        }
        return best;
    }

    /// <summary>Normalised cross-correlation of a thumbnail-sized picture with a thumbnail given as zero-mean, unit-deviation values.</summary>
    private static unsafe float Correlation(Mat picture, float[] normalised)
    {
        var n = normalised.Length;
        if (!picture.IsContinuous() || picture.Total() != n) return float.NaN;
        var p = new ReadOnlySpan<byte>((void*)picture.Data, n);
        double sum = 0, sumSq = 0, cross = 0;
        for (var i = 0; i < n; i++)
        {
            double v = p[i];
            sum += v;
            sumSq += v * v;
            cross += v * normalised[i];
        }
        var mean = sum / n;
        var variance = sumSq / n - mean * mean;
        // The normalised thumbnail sums to zero, so the picture's mean drops out of the cross term.
        return variance < 1 ? float.NaN : (float)(cross / n / Math.Sqrt(variance));
    }

    public void Dispose()
    {
        _edges.Dispose();
        _thumb.Dispose();
    }
}
