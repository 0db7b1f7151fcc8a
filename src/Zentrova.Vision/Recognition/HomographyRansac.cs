using OpenCvSharp;

namespace Zentrova.Vision.Recognition;

/// <summary>
/// RANSAC for a homography between two point sets, small and allocation-light: models from four random
/// correspondences solved directly, iterations cut short once the best model is likely found, and a
/// least-squares fit on the inliers at the end. Recognition runs it for every candidate marker, most
/// of which share only chance correspondences with the snapshot, so a rejection must cost little.
/// Deterministic: the samples come from a fixed seed.
/// </summary>
internal static class HomographyRansac
{
    /// <summary>The homography (row-major, h22 = 1) with the most inliers, and their count; null when none.</summary>
    public static (double[]? H, int Inliers) Fit(Point2f[] src, Point2f[] dst, double threshold, int maxIterations, double confidence = 0.995)
    {
        var n = src.Length;
        if (n < 4) return (null, 0);
        var t2 = threshold * threshold;
        var rng = new Random(n * 7919 + 17);
        double[]? best = null;
        var bestCount = 0;
        var h = new double[9];
        Span<int> pick = stackalloc int[4];
        var iterations = maxIterations;
        for (var it = 0; it < iterations; it++)
        {
            for (var k = 0; k < 4; k++)
            {
                int r;
                do r = rng.Next(n);
                while (pick[..k].Contains(r));
                pick[k] = r;
            }
            // A card seen from its printed side keeps the turning sense of any three of its points; a
            // sample that flips one is no view of a card and costs no solve.
            if (!SameOrientation(src, dst, pick)) continue;
            if (!Solve4(src, dst, pick, h)) continue;
            var count = Count(src, dst, h, t2, null, bestCount);
            if (count <= bestCount) continue;
            bestCount = count;
            best = (double[])h.Clone();
            // Enough iterations that an all-inlier sample was drawn with the wanted confidence.
            var w = (double)count / n;
            var needed = Math.Log(1 - confidence) / Math.Log(Math.Max(1e-12, 1 - Math.Pow(w, 4)));
            if (double.IsFinite(needed)) iterations = Math.Min(iterations, (int)Math.Ceiling(needed) + 1);
        }
        if (best is null || bestCount < 8) return (best, bestCount);

        // Least squares on the inliers, kept when it does not lose any.
        var mask = new bool[n];
        Count(src, dst, best, t2, mask);
        var inSrc = src.Where((_, i) => mask[i]).ToArray();
        var inDst = dst.Where((_, i) => mask[i]).ToArray();
        using var srcMat = Mat.FromPixelData(inSrc.Length, 1, MatType.CV_32FC2, inSrc);
        using var dstMat = Mat.FromPixelData(inDst.Length, 1, MatType.CV_32FC2, inDst);
        using var refined = Cv2.FindHomography(srcMat, dstMat, 0);
        if (!refined.Empty())
        {
            var r = new double[9];
            for (var i = 0; i < 9; i++) r[i] = refined.At<double>(i / 3, i % 3);
            var c = Count(src, dst, r, t2, null);
            if (c >= bestCount) return (r, c);
        }
        return (best, bestCount);
    }

    /// <summary>
    /// Inliers of <paramref name="h"/>; stops as soon as it can no longer beat <paramref name="toBeat"/>
    /// (what it then returns is at most that), which is most models of a random sample.
    /// </summary>
    private static int Count(Point2f[] src, Point2f[] dst, double[] h, double t2, bool[]? mask, int toBeat = -1)
    {
        var count = 0;
        for (var i = 0; i < src.Length; i++)
        {
            if (mask is null && count + (src.Length - i) <= toBeat) return count;
            double x = src[i].X, y = src[i].Y;
            var w = h[6] * x + h[7] * y + h[8];
            if (Math.Abs(w) < 1e-9) continue;
            var u = (h[0] * x + h[1] * y + h[2]) / w - dst[i].X;
            var v = (h[3] * x + h[4] * y + h[5]) / w - dst[i].Y;
            var inlier = u * u + v * v < t2;
            if (inlier) count++;
            if (mask is not null) mask[i] = inlier;
        }
        return count;
    }

    private static bool SameOrientation(Point2f[] src, Point2f[] dst, ReadOnlySpan<int> pick)
    {
        for (var a = 0; a < 2; a++)
            for (var b = a + 1; b < 3; b++)
                for (var c = b + 1; c < 4; c++)
                {
                    var s = Cross(src[pick[a]], src[pick[b]], src[pick[c]]);
                    var d = Cross(dst[pick[a]], dst[pick[b]], dst[pick[c]]);
                    if (s * d <= 0) return false;
                }
        return true;
    }

    private static double Cross(Point2f a, Point2f b, Point2f c) =>
        ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);

    /// <summary>The homography through four correspondences by Gaussian elimination; false when they are degenerate.</summary>
    private static bool Solve4(Point2f[] src, Point2f[] dst, ReadOnlySpan<int> pick, double[] h)
    {
        Span<double> a = stackalloc double[8 * 9];
        for (var k = 0; k < 4; k++)
        {
            double x = src[pick[k]].X, y = src[pick[k]].Y, u = dst[pick[k]].X, v = dst[pick[k]].Y;
            var r0 = a.Slice(2 * k * 9, 9);
            r0[0] = x; r0[1] = y; r0[2] = 1; r0[3] = 0; r0[4] = 0; r0[5] = 0; r0[6] = -u * x; r0[7] = -u * y; r0[8] = u;
            var r1 = a.Slice((2 * k + 1) * 9, 9);
            r1[0] = 0; r1[1] = 0; r1[2] = 0; r1[3] = x; r1[4] = y; r1[5] = 1; r1[6] = -v * x; r1[7] = -v * y; r1[8] = v;
        }
        for (var col = 0; col < 8; col++)
        {
            var pivot = col;
            for (var row = col + 1; row < 8; row++)
                if (Math.Abs(a[row * 9 + col]) > Math.Abs(a[pivot * 9 + col])) pivot = row;
            if (Math.Abs(a[pivot * 9 + col]) < 1e-9) return false;
            if (pivot != col)
                for (var j = 0; j < 9; j++) (a[col * 9 + j], a[pivot * 9 + j]) = (a[pivot * 9 + j], a[col * 9 + j]);
            var inv = 1 / a[col * 9 + col];
            for (var row = 0; row < 8; row++)
            {
                if (row == col) continue;
                var f = a[row * 9 + col] * inv;
                if (f == 0) continue;
                for (var j = col; j < 9; j++) a[row * 9 + j] -= f * a[col * 9 + j];
            }
        }
        for (var i = 0; i < 8; i++) h[i] = a[i * 9 + 8] / a[i * 9 + i];
        h[8] = 1;
        return true;
    }
}
