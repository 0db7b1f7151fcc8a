using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tracking;

internal static class Geometry
{
    public static Point2f[] Project(Mat h, Point2f[] points) => Cv2.PerspectiveTransform(points, h);

    /// <summary>Maps points by a row-major 3 x 3 homography into <paramref name="into"/>.</summary>
    public static void Project(ReadOnlySpan<double> h, ReadOnlySpan<Point2f> points, Span<Point2f> into)
    {
        for (var i = 0; i < points.Length; i++)
        {
            double x = points[i].X, y = points[i].Y;
            var w = h[6] * x + h[7] * y + h[8];
            into[i] = new Point2f((float)((h[0] * x + h[1] * y + h[2]) / w), (float)((h[3] * x + h[4] * y + h[5]) / w));
        }
    }

    /// <summary>
    /// A convex polygon moved <paramref name="inset"/> pixels inside its edges (each edge shifted
    /// inwards, corners where the shifted edges meet), then shifted by (-dx, -dy) and rounded.
    /// </summary>
    public static Point[] Inset(Point2f[] q, double inset, int dx, int dy)
    {
        var n = q.Length;
        double cx = 0, cy = 0;
        foreach (var p in q) { cx += p.X; cy += p.Y; }
        cx /= n; cy /= n;
        // Each edge as a line n·x = c, its normal pointing inwards, c moved by the inset.
        Span<double> nx = stackalloc double[n], ny = stackalloc double[n], c = stackalloc double[n];
        for (var i = 0; i < n; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % n];
            double ex = b.X - a.X, ey = b.Y - a.Y, len = Math.Sqrt(ex * ex + ey * ey);
            if (len < 1e-9) return Rounded(q, dx, dy);
            double ux = -ey / len, uy = ex / len;
            if (ux * (cx - a.X) + uy * (cy - a.Y) < 0) { ux = -ux; uy = -uy; }
            nx[i] = ux; ny[i] = uy;
            c[i] = ux * a.X + uy * a.Y + inset;
        }
        var result = new Point[n];
        for (var i = 0; i < n; i++)
        {
            var j = (i + n - 1) % n; // the edge ending at corner i
            var det = nx[j] * ny[i] - ny[j] * nx[i];
            if (Math.Abs(det) < 1e-9) return Rounded(q, dx, dy);
            var x = (c[j] * ny[i] - ny[j] * c[i]) / det;
            var y = (nx[j] * c[i] - c[j] * nx[i]) / det;
            result[i] = new Point((int)Math.Round(x - dx), (int)Math.Round(y - dy));
        }
        return result;
    }

    private static Point[] Rounded(Point2f[] q, int dx, int dy) =>
        q.Select(p => new Point((int)Math.Round(p.X - dx), (int)Math.Round(p.Y - dy))).ToArray();

    /// <summary>
    /// Whether four projected picture corners (TL, TR, BR, BL) can be a real view of a flat card:
    /// convex, not mirrored, not degenerate and large enough on screen.
    /// </summary>
    public static bool PlausibleQuad(ReadOnlySpan<Point2f> q, Size frame, double minArea)
    {
        if (q.Length != 4) return false;
        foreach (var p in q)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0) return false; // concave, twisted or mirrored
            var ab = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
            var bc = Math.Sqrt((c.X - b.X) * (c.X - b.X) + (c.Y - b.Y) * (c.Y - b.Y));
            if (ab < 4 || bc < 4) return false;
            var sin = cross / (ab * bc);
            if (sin < 0.2) return false; // corner angle under ~12 degrees or over ~168
        }
        double top = Dist(q[0], q[1]), bottom = Dist(q[3], q[2]), left = Dist(q[0], q[3]), right = Dist(q[1], q[2]);
        if (Math.Max(top, bottom) > 8 * Math.Min(top, bottom) || Math.Max(left, right) > 8 * Math.Min(left, right)) return false;
        if (Area(q) < minArea) return false;
        // Extent limit: a card cannot be hundreds of frames wide.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in q)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        if (Math.Max(maxX - minX, maxY - minY) > 20 * Math.Max(frame.Width, frame.Height)) return false;
        return AreaInside(q, frame) >= minArea;
    }

    /// <summary>Area of a simple polygon (shoelace).</summary>
    private static double Area(ReadOnlySpan<Point2f> q)
    {
        double sum = 0;
        for (var i = 0; i < q.Length; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Length];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return Math.Abs(sum) / 2;
    }

    /// <summary>Area of the convex quad that lies inside the frame: the quad clipped by each frame edge in turn.</summary>
    private static double AreaInside(ReadOnlySpan<Point2f> quad, Size frame)
    {
        // A convex quad clipped by four half-planes has at most eight corners.
        Span<Point2f> a = stackalloc Point2f[8];
        Span<Point2f> b = stackalloc Point2f[8];
        quad.CopyTo(a);
        var n = quad.Length;
        n = Clip(a, n, b, 0, 1, 0);                 // x >= 0
        n = Clip(b, n, a, 0, -1, -frame.Width);     // x <= width
        n = Clip(a, n, b, 1, 1, 0);                 // y >= 0
        n = Clip(b, n, a, 1, -1, -frame.Height);    // y <= height
        return n < 3 ? 0 : Area(a[..n]);
    }

    /// <summary>Keeps the part of the polygon where sign * coordinate >= limit (Sutherland-Hodgman, one edge).</summary>
    private static int Clip(Span<Point2f> from, int n, Span<Point2f> into, int axis, float sign, float limit)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % n];
            var dp = sign * (axis == 0 ? p.X : p.Y) - limit;
            var dq = sign * (axis == 0 ? q.X : q.Y) - limit;
            if (dp >= 0 && m < into.Length) into[m++] = p;
            if ((dp >= 0) != (dq >= 0) && m < into.Length)
            {
                var t = dp / (dp - dq);
                into[m++] = new Point2f(p.X + t * (q.X - p.X), p.Y + t * (q.Y - p.Y));
            }
        }
        return m;
    }

    private static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    public static double[,] CameraMatrix(CameraIntrinsics k) => new[,]
    {
        { k.Fx, 0, k.Cx - 0.5 },
        { 0, k.Fy, k.Cy - 0.5 },
        { 0, 0, 1 },
    };

    /// <summary>
    /// Camera-from-card pose from the picture's four corners in the frame. A small or squarely seen card
    /// fits two mirror-like poses almost equally well. With a prior (the previous frame's pose) the one
    /// next to it is kept; the other one is taken only when it fits clearly better (well under the kept one's reprojection error) for
    /// <see cref="PoseChoice.FramesToSwitch"/> frames in a row, so a noisy frame never flips the card.
    /// </summary>
    public static CvPose? SolvePose(Point3f[] modelCorners, Point2d[] corners, CameraIntrinsics k, CvPose? prior, PoseChoice choice)
    {
        try
        {
            var img = corners.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
            var cam = CameraMatrix(k);
            var dist = new double[5];
            var rvec = new double[3];
            var tvec = new double[3];
            Cv2.SolvePnP(modelCorners, img, cam, dist, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            if (!Valid(tvec)) return null;
            var best = new CvPose(ToMatrix(rvec), tvec);
            // Next to the prior already: that is the solution the prior would lead to, and the costly
            // refinement from the prior can be spared (the common case, a card followed frame to frame).
            if (prior is null || best.AngleToDegrees(prior) < SameSolutionDegrees)
            {
                choice.Clear();
                return best;
            }
            return ChoosePose(modelCorners, corners, k, best, prior, choice);
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    internal const double SameSolutionDegrees = 3;

    /// <summary>
    /// Given the pose that fits best on its own, <paramref name="best"/>, and a prior that is not next
    /// to it: the pose next to the prior, or the best one once it has fitted clearly better for a few
    /// frames (see <see cref="SolvePose"/>).
    /// </summary>
    public static CvPose ChoosePose(Point3f[] modelCorners, ReadOnlySpan<Point2d> corners, CameraIntrinsics k, CvPose best, CvPose prior, PoseChoice choice)
    {
        var near = PoseRefiner.Refine(modelCorners, corners, k, prior);
        if (near is null || !Valid(near.Translation))
        {
            choice.Clear();
            return best;
        }
        // Same solution reached both ways: nothing to choose.
        if (near.AngleToDegrees(best) < SameSolutionDegrees)
        {
            choice.Clear();
            return best;
        }
        // Clearly better: a fraction of the kept one's error, not merely a little less; a small card's
        // corners fit both solutions to a fraction of a pixel, so a fixed margin would never let go
        // of a wrong first guess.
        var errBest = PoseRefiner.MeanError(modelCorners, corners, k, best);
        var errNear = PoseRefiner.MeanError(modelCorners, corners, k, near);
        var clearlyBetter = errBest + 0.05 < errNear && errBest < 0.6 * errNear;
        if (!clearlyBetter)
        {
            choice.Clear();
            return near;
        }
        return choice.VoteToSwitch() ? best : near;
    }

    private static bool Valid(double[] t) => t.All(double.IsFinite) && t[2] > 0;

    private static double[] ToMatrix(double[] rvec)
    {
        using var rv = Mat.FromArray(rvec);
        using var rm = new Mat();
        Cv2.Rodrigues(rv, rm);
        rm.GetArray(out double[] r);
        return r;
    }
}

/// <summary>How many frames in a row the other planar pose has fitted clearly better than the kept one.</summary>
internal sealed class PoseChoice
{
    public const int FramesToSwitch = 3;
    private int _votes;

    public void Clear() => _votes = 0;

    /// <summary>Counts one more frame for the other pose; true (and cleared) once it has held long enough.</summary>
    public bool VoteToSwitch()
    {
        if (++_votes < FramesToSwitch) return false;
        _votes = 0;
        return true;
    }
}
