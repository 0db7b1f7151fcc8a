using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// The pose that fits a card's four corners best next to a given one (Levenberg-Marquardt on the
/// squared reprojection error, as OpenCV's iterative solvePnP from a guess), and the mean reprojection
/// error of a pose, in plain arithmetic. OpenCV's versions make many tiny matrix calls, each with a
/// fixed cost that can reach microseconds; a squarely seen card needs them every frame, as its two
/// mirror-like poses take turns at fitting best.
/// </summary>
internal static class PoseRefiner
{
    private const int MaxIterations = 20;

    /// <summary>The refined pose; null when the start or a step puts a corner behind the camera.</summary>
    public static CvPose? Refine(ReadOnlySpan<Point3f> model, ReadOnlySpan<Point2d> image, CameraIntrinsics k, CvPose start)
    {
        Span<double> r = stackalloc double[9];
        Span<double> t = stackalloc double[3];
        start.Rotation.AsSpan().CopyTo(r);
        start.Translation.AsSpan().CopyTo(t);
        var cost = Cost(model, image, k, r, t);
        if (!double.IsFinite(cost)) return null;

        Span<double> jtj = stackalloc double[36];
        Span<double> jtr = stackalloc double[6];
        Span<double> a = stackalloc double[36];
        Span<double> step = stackalloc double[6];
        Span<double> r2 = stackalloc double[9];
        Span<double> t2 = stackalloc double[3];
        Span<double> ju = stackalloc double[6];
        Span<double> jv = stackalloc double[6];
        double fx = k.Fx, fy = k.Fy, cx = k.Cx - 0.5, cy = k.Cy - 0.5;
        var lambda = 1e-3;
        for (var iteration = 0; iteration < MaxIterations && cost > 0; iteration++)
        {
            jtj.Clear();
            jtr.Clear();
            for (var i = 0; i < model.Length; i++)
            {
                double mx = model[i].X, my = model[i].Y, mz = model[i].Z;
                // a = R m; the point in the camera is a + t; a turn by w moves it by w x a.
                double ax = r[0] * mx + r[1] * my + r[2] * mz, ay = r[3] * mx + r[4] * my + r[5] * mz, az = r[6] * mx + r[7] * my + r[8] * mz;
                double x = ax + t[0], y = ay + t[1], z = az + t[2];
                if (z <= 1e-9) return null;
                double iz = 1 / z;
                double ru = fx * x * iz + cx - image[i].X, rv = fy * y * iz + cy - image[i].Y;
                // d(u)/d(point) = (fx/z, 0, -fx x/z^2), d(v)/d(point) = (0, fy/z, -fy y/z^2).
                double ux = fx * iz, uz = -fx * x * iz * iz, vy = fy * iz, vz = -fy * y * iz * iz;
                // d(point)/dw_j = e_j x a: e_x x a = (0, -az, ay), e_y x a = (az, 0, -ax), e_z x a = (-ay, ax, 0).
                ju[0] = uz * ay; ju[1] = ux * az - uz * ax; ju[2] = -ux * ay; ju[3] = ux; ju[4] = 0; ju[5] = uz;
                jv[0] = -vy * az + vz * ay; jv[1] = -vz * ax; jv[2] = vy * ax; jv[3] = 0; jv[4] = vy; jv[5] = vz;
                for (var p = 0; p < 6; p++)
                {
                    jtr[p] += ju[p] * ru + jv[p] * rv;
                    for (var q = 0; q < 6; q++) jtj[p * 6 + q] += ju[p] * ju[q] + jv[p] * jv[q];
                }
            }
            var improved = false;
            while (!improved && lambda < 1e12)
            {
                jtj.CopyTo(a);
                for (var p = 0; p < 6; p++) a[p * 7] += lambda * Math.Max(jtj[p * 7], 1e-12);
                for (var p = 0; p < 6; p++) step[p] = -jtr[p];
                if (!Solve6(a, step))
                {
                    lambda *= 10;
                    continue;
                }
                Turn(step[0], step[1], step[2], r, r2);
                for (var p = 0; p < 3; p++) t2[p] = t[p] + step[3 + p];
                var next = Cost(model, image, k, r2, t2);
                if (double.IsFinite(next) && next < cost)
                {
                    improved = true;
                    r2.CopyTo(r);
                    t2.CopyTo(t);
                    var gain = cost - next;
                    cost = next;
                    lambda = Math.Max(lambda / 10, 1e-12);
                    double size = 0;
                    for (var p = 0; p < 6; p++) size += step[p] * step[p];
                    if (size < 1e-20 || gain <= 1e-12 * cost) return Pose(r, t);
                }
                else
                {
                    lambda *= 10;
                }
            }
            if (!improved) break;
        }
        return Pose(r, t);
    }

    /// <summary>Mean distance in pixels between the corners and the pose's projection of the model.</summary>
    public static double MeanError(ReadOnlySpan<Point3f> model, ReadOnlySpan<Point2d> image, CameraIntrinsics k, CvPose pose)
    {
        var r = pose.Rotation;
        var t = pose.Translation;
        double fx = k.Fx, fy = k.Fy, cx = k.Cx - 0.5, cy = k.Cy - 0.5, sum = 0;
        for (var i = 0; i < model.Length; i++)
        {
            double mx = model[i].X, my = model[i].Y, mz = model[i].Z;
            var x = r[0] * mx + r[1] * my + r[2] * mz + t[0];
            var y = r[3] * mx + r[4] * my + r[5] * mz + t[1];
            var z = r[6] * mx + r[7] * my + r[8] * mz + t[2];
            double du = fx * x / z + cx - image[i].X, dv = fy * y / z + cy - image[i].Y;
            sum += Math.Sqrt(du * du + dv * dv);
        }
        return sum / model.Length;
    }

    private static CvPose Pose(ReadOnlySpan<double> r, ReadOnlySpan<double> t) => new(r.ToArray(), t.ToArray());

    private static double Cost(ReadOnlySpan<Point3f> model, ReadOnlySpan<Point2d> image, CameraIntrinsics k, ReadOnlySpan<double> r, ReadOnlySpan<double> t)
    {
        double fx = k.Fx, fy = k.Fy, cx = k.Cx - 0.5, cy = k.Cy - 0.5, sum = 0;
        for (var i = 0; i < model.Length; i++)
        {
            double mx = model[i].X, my = model[i].Y, mz = model[i].Z;
            var x = r[0] * mx + r[1] * my + r[2] * mz + t[0];
            var y = r[3] * mx + r[4] * my + r[5] * mz + t[1];
            var z = r[6] * mx + r[7] * my + r[8] * mz + t[2];
            if (z <= 1e-9) return double.NaN;
            double du = fx * x / z + cx - image[i].X, dv = fy * y / z + cy - image[i].Y;
            sum += du * du + dv * dv;
        }
        return sum;
    }

    /// <summary>into = exp([w]x) r: the rotation r turned further by the rotation vector w.</summary>
    private static void Turn(double wx, double wy, double wz, ReadOnlySpan<double> r, Span<double> into)
    {
        var angle = Math.Sqrt(wx * wx + wy * wy + wz * wz);
        Span<double> e = stackalloc double[9];
        if (angle < 1e-15)
        {
            e.Clear();
            e[0] = e[4] = e[8] = 1;
        }
        else
        {
            double x = wx / angle, y = wy / angle, z = wz / angle, c = Math.Cos(angle), s = Math.Sin(angle), v = 1 - c;
            e[0] = c + x * x * v; e[1] = x * y * v - z * s; e[2] = x * z * v + y * s;
            e[3] = y * x * v + z * s; e[4] = c + y * y * v; e[5] = y * z * v - x * s;
            e[6] = z * x * v - y * s; e[7] = z * y * v + x * s; e[8] = c + z * z * v;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                into[i * 3 + j] = e[i * 3] * r[j] + e[i * 3 + 1] * r[3 + j] + e[i * 3 + 2] * r[6 + j];
    }

    /// <summary>Solves the 6 x 6 system a x = b in place (b becomes x) by elimination with pivoting; false when singular.</summary>
    private static bool Solve6(Span<double> a, Span<double> b)
    {
        const int n = 6;
        for (var col = 0; col < n; col++)
        {
            var pivot = col;
            for (var row = col + 1; row < n; row++)
                if (Math.Abs(a[row * n + col]) > Math.Abs(a[pivot * n + col])) pivot = row;
            if (Math.Abs(a[pivot * n + col]) < 1e-300) return false;
            if (pivot != col)
            {
                for (var j = 0; j < n; j++) (a[col * n + j], a[pivot * n + j]) = (a[pivot * n + j], a[col * n + j]);
                (b[col], b[pivot]) = (b[pivot], b[col]);
            }
            for (var row = col + 1; row < n; row++)
            {
                var f = a[row * n + col] / a[col * n + col];
                if (f == 0) continue;
                for (var j = col; j < n; j++) a[row * n + j] -= f * a[col * n + j];
                b[row] -= f * b[col];
            }
        }
        for (var row = n - 1; row >= 0; row--)
        {
            var s = b[row];
            for (var j = row + 1; j < n; j++) s -= a[row * n + j] * b[j];
            b[row] = s / a[row * n + row];
        }
        return true;
    }
}
