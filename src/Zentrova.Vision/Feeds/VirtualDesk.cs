using System.Collections.Concurrent;
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Imaging;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// Photographs a printed card lying on a desk with a pinhole camera, on the CPU: the picture (with a
/// paper margin) is warped onto the desk by the homography its pose induces, then lighting, defocus
/// and sensor noise are applied. Every frame carries the ground truth, so tests and benchmarks can
/// measure the tracker against it. Thread-safe; needs no engine.
/// </summary>
public static class VirtualDesk
{
    private static readonly ConcurrentDictionary<(int W, int H, int Seed), Mat> DeskCache = new();

    /// <summary>Renders a frame of the card (BGR, BGRA or grey picture) at the given pose.</summary>
    public static DeskFrame Render(Mat card, CardPose pose, DeskOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(card);
        ArgumentNullException.ThrowIfNull(pose);
        options ??= new DeskOptions();
        if (pose.WidthMeters <= 0) throw new ArgumentOutOfRangeException(nameof(pose), "the card's width must be positive");
        var intr = options.ResolveIntrinsics();
        using var picture = MatConvert.ToBgr(card);

        var frame = DeskPicture(intr.Width, intr.Height, options);
        var cvPose = pose.ToCvPose();

        double w = pose.WidthMeters, h = w * picture.Rows / picture.Cols;
        var marginPx = (int)Math.Round(options.PaperMargin * picture.Cols);
        var marginM = marginPx * w / picture.Cols;

        var corners = Project(intr, cvPose, w / 2, h / 2);
        var paperCorners = Project(intr, cvPose, w / 2 + marginM, h / 2 + marginM);
        var visible = corners is null ? 0 : VisibleShare(corners, intr.Width, intr.Height);

        if (paperCorners is not null)
        {
            using var paper = new Mat(picture.Rows + 2 * marginPx, picture.Cols + 2 * marginPx, MatType.CV_8UC3, new Scalar(238, 240, 242));
            using (var inner = new Mat(paper, new Rect(marginPx, marginPx, picture.Cols, picture.Rows)))
                picture.CopyTo(inner);
            DrawCard(frame, paper, paperCorners);
        }

        ApplyCamera(frame, options);
        return new DeskFrame(frame, intr, cvPose, corners ?? CornersBehind, visible);
    }

    /// <summary>Renders a frame of a card given as RGBA32 pixels (top row first unless <paramref name="bottomUp"/>).</summary>
    public static DeskFrame Render(byte[] rgba, int width, int height, CardPose pose, DeskOptions? options = null, bool bottomUp = false)
    {
        using var card = MatConvert.FromRgba(rgba, width, height, bottomUp);
        return Render(card, pose, options);
    }

    /// <summary>The desk without a card, with the same camera effects.</summary>
    public static DeskFrame RenderEmpty(DeskOptions? options = null)
    {
        options ??= new DeskOptions();
        var intr = options.ResolveIntrinsics();
        var frame = DeskPicture(intr.Width, intr.Height, options);
        ApplyCamera(frame, options);
        return new DeskFrame(frame, intr, CvPose.Identity, CornersBehind, 0);
    }

    private static Point2d[] CornersBehind => new Point2d[4];

    /// <summary>Projects the rectangle ±halfW × ±halfH of the card plane; null when part of it is behind the camera.</summary>
    private static Point2d[]? Project(CameraIntrinsics k, CvPose pose, double halfW, double halfH)
    {
        var model = new[] { (-halfW, -halfH), (halfW, -halfH), (halfW, halfH), (-halfW, halfH) };
        var result = new Point2d[4];
        for (var i = 0; i < 4; i++)
        {
            var (x, y, z) = pose.Apply(model[i].Item1, model[i].Item2, 0);
            if (z < 0.01) return null;
            result[i] = new Point2d(k.Fx * x / z + k.Cx - 0.5, k.Fy * y / z + k.Cy - 0.5);
        }
        return result;
    }

    private static void DrawCard(Mat frame, Mat paper, Point2d[] dst)
    {
        // Shrink the picture first to about the size it covers on screen: warping a big picture
        // straight down aliases badly, a real lens would have averaged it.
        double edge = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = dst[i];
            var b = dst[(i + 1) % 4];
            edge = Math.Max(edge, Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y)));
        }
        var scale = Math.Min(1.0, 1.5 * edge / Math.Max(paper.Cols, paper.Rows));
        using var small = new Mat();
        if (scale < 1.0)
            Cv2.Resize(paper, small, new Size(Math.Max(4, (int)Math.Round(paper.Cols * scale)), Math.Max(4, (int)Math.Round(paper.Rows * scale))), 0, 0, InterpolationFlags.Area);
        else
            paper.CopyTo(small);

        var src = new[]
        {
            new Point2f(-0.5f, -0.5f), new Point2f(small.Cols - 0.5f, -0.5f),
            new Point2f(small.Cols - 0.5f, small.Rows - 0.5f), new Point2f(-0.5f, small.Rows - 0.5f),
        };
        var dstF = dst.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        using var hm = Cv2.GetPerspectiveTransform(src, dstF);

        // Warp picture and a coverage mask, then blend so the card's edges are anti-aliased.
        using var warped = new Mat();
        using var mask = new Mat();
        using var ones = new Mat(small.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(small, warped, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        Cv2.WarpPerspective(ones, mask, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var mask3 = new Mat();
        Cv2.CvtColor(mask, mask3, ColorConversionCodes.GRAY2BGR);
        using var inv = new Mat();
        Cv2.BitwiseNot(mask3, inv);
        using var fg = new Mat();
        using var bg = new Mat();
        Cv2.Multiply(warped, mask3, fg, 1.0 / 255);
        Cv2.Multiply(frame, inv, bg, 1.0 / 255);
        Cv2.Add(fg, bg, frame);
    }

    private static double VisibleShare(Point2d[] quad, int width, int height)
    {
        var q = quad.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        var area = Math.Abs(Cv2.ContourArea(q));
        if (area < 1e-6) return 0;
        var view = new[] { new Point2f(-0.5f, -0.5f), new Point2f(width - 0.5f, -0.5f), new Point2f(width - 0.5f, height - 0.5f), new Point2f(-0.5f, height - 0.5f) };
        var inter = Cv2.IntersectConvexConvex(q, view, out _);
        return Math.Clamp(inter / area, 0, 1);
    }

    private static Mat DeskPicture(int width, int height, DeskOptions options)
    {
        if (options.Background is { } bg && !bg.Empty())
        {
            using var bgr = MatConvert.ToBgr(bg);
            var resized = new Mat();
            Cv2.Resize(bgr, resized, new Size(width, height), 0, 0, InterpolationFlags.Area);
            return resized;
        }
        var desk = DeskCache.GetOrAdd((width, height, options.Seed), key => WoodGrain(key.W, key.H, key.Seed));
        return desk.Clone();
    }

    /// <summary>A light wooden desk top: soft grain along x with a little low-frequency variation.</summary>
    private static Mat WoodGrain(int width, int height, int seed)
    {
        var rng = new Random(seed);
        double p1 = rng.NextDouble() * 6.28, p2 = rng.NextDouble() * 6.28, p3 = rng.NextDouble() * 6.28;
        var px = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                double u = x / (double)width, v = y / (double)height;
                var warp = 0.03 * Math.Sin(6 * u + p1) + 0.02 * Math.Sin(11 * u + 3 * v + p2);
                var grain = 0.5 + 0.5 * Math.Sin((v + warp) * 90 + p3);
                var fine = 0.5 + 0.5 * Math.Sin((v + 0.6 * warp) * 410 + p1);
                var shade = 0.82 + 0.12 * grain + 0.06 * fine;
                var i = (y * width + x) * 3;
                px[i] = Sat(92 * shade);
                px[i + 1] = Sat(138 * shade);
                px[i + 2] = Sat(182 * shade);
            }
        }
        using var view = Mat.FromPixelData(height, width, MatType.CV_8UC3, px);
        return view.Clone();
    }

    private static void ApplyCamera(Mat frame, DeskOptions o)
    {
        if (Math.Abs(o.Brightness - 1.0) > 1e-9) frame.ConvertTo(frame, -1, o.Brightness, 0);
        if (o.LightGradient > 0)
        {
            int rows = frame.Rows, cols = frame.Cols;
            var ramp = new float[rows * cols];
            double ca = Math.Cos(o.LightAngleDegrees * Math.PI / 180), sa = Math.Sin(o.LightAngleDegrees * Math.PI / 180);
            var g = Math.Clamp(o.LightGradient, 0, 1);
            for (var y = 0; y < rows; y++)
                for (var x = 0; x < cols; x++)
                {
                    // t: 0 on the bright side, 1 on the dark side
                    var t = 0.5 + ((x / (double)cols - 0.5) * ca + (y / (double)rows - 0.5) * sa);
                    ramp[y * cols + x] = (float)(1.0 - g * Math.Clamp(t, 0, 1));
                }
            using var rampMat = Mat.FromPixelData(rows, cols, MatType.CV_32FC1, ramp);
            using var ramp3 = new Mat();
            Cv2.Merge(new[] { rampMat, rampMat, rampMat }, ramp3);
            using var f = new Mat();
            frame.ConvertTo(f, MatType.CV_32FC3);
            Cv2.Multiply(f, ramp3, f);
            f.ConvertTo(frame, MatType.CV_8UC3);
        }
        if (o.BlurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), o.BlurSigma);
        if (o.NoiseSigma > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            var rng = new RNG((ulong)(uint)o.Seed * 2654435761UL + 1);
            rng.Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(o.NoiseSigma));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    private static byte Sat(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);
}
