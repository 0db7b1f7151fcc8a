using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Imaging;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// Photographs a printed card lying on a desk with a pinhole camera, on the CPU: the picture (with a
/// paper margin) is warped onto the desk by the homography its pose induces, then lighting, defocus
/// and sensor noise are applied. Every frame carries the ground truth, so tests and benchmarks can
/// measure the tracker against it. Thread-safe; needs no engine. A live feed keeps a
/// <see cref="DeskRenderer"/>, which draws the desk only when the pose changes.
/// </summary>
public static class VirtualDesk
{
    private const int WoodCacheLimit = 4;
    private static readonly object WoodGate = new();
    // Few entries (one per frame size in practice); the oldest goes first.
    private static readonly LinkedList<((int W, int H, int Seed) Key, Mat Wood)> WoodCache = new();

    /// <summary>Renders a frame of the card (BGR, BGRA or grey picture) at the given pose.</summary>
    public static DeskFrame Render(Mat card, CardPose pose, DeskOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(card);
        ArgumentNullException.ThrowIfNull(pose);
        options ??= new DeskOptions();
        if (pose.WidthMeters <= 0) throw new ArgumentOutOfRangeException(nameof(pose), "the card's width must be positive");
        using var picture = MatConvert.ToBgr(card);
        var frame = new Mat();
        var scene = DrawScene(frame, picture, pose, options);
        ApplyLens(frame, options);
        AddNoise(frame, options, options.Seed, null);
        return new DeskFrame(frame, scene.Intrinsics, scene.TruePose, scene.Corners, scene.Visible);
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
        var frame = new Mat();
        var scene = DrawScene(frame, null, null, options);
        ApplyLens(frame, options);
        AddNoise(frame, options, options.Seed, null);
        return new DeskFrame(frame, scene.Intrinsics, scene.TruePose, scene.Corners, scene.Visible);
    }

    /// <summary>What a drawn scene truly shows.</summary>
    internal readonly record struct Scene(CameraIntrinsics Intrinsics, CvPose TruePose, Point2d[] Corners, double Visible, bool HasCard);

    /// <summary>
    /// Draws desk, card and lighting into <paramref name="frame"/> (BGR, the camera's size): everything
    /// that stays the same while the card does not move. A null picture or pose leaves the desk empty.
    /// </summary>
    internal static Scene DrawScene(Mat frame, Mat? pictureBgr, CardPose? pose, DeskOptions options)
    {
        var intr = options.ResolveIntrinsics();
        DeskPicture(frame, intr.Width, intr.Height, options);
        if (pictureBgr is null || pose is null)
        {
            ApplyLight(frame, options);
            return new Scene(intr, CvPose.Identity, new Point2d[4], 0, false);
        }
        var cvPose = pose.ToCvPose();
        double w = pose.WidthMeters, h = w * pictureBgr.Rows / pictureBgr.Cols;
        var marginPx = (int)Math.Round(options.PaperMargin * pictureBgr.Cols);
        var marginM = marginPx * w / pictureBgr.Cols;

        var corners = Project(intr, cvPose, w / 2, h / 2);
        var paperCorners = Project(intr, cvPose, w / 2 + marginM, h / 2 + marginM);
        var visible = corners is null ? 0 : VisibleShare(corners, intr.Width, intr.Height);

        if (paperCorners is not null)
        {
            using var paper = new Mat(pictureBgr.Rows + 2 * marginPx, pictureBgr.Cols + 2 * marginPx, MatType.CV_8UC3, new Scalar(238, 240, 242));
            using (var inner = new Mat(paper, new Rect(marginPx, marginPx, pictureBgr.Cols, pictureBgr.Rows)))
                pictureBgr.CopyTo(inner);
            DrawCard(frame, paper, paperCorners);
        }
        ApplyLight(frame, options);
        return new Scene(intr, cvPose, corners ?? new Point2d[4], visible, true);
    }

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

    private static void DeskPicture(Mat frame, int width, int height, DeskOptions options)
    {
        if (options.Background is { } bg && !bg.Empty())
        {
            using var bgr = MatConvert.ToBgr(bg);
            Cv2.Resize(bgr, frame, new Size(width, height), 0, 0, InterpolationFlags.Area);
            return;
        }
        Wood(width, height, options.GrainSeed).CopyTo(frame);
    }

    /// <summary>The wooden desk of that size and grain, drawn once and kept (a handful of sizes at most).</summary>
    private static Mat Wood(int width, int height, int seed)
    {
        var key = (width, height, seed);
        lock (WoodGate)
        {
            for (var n = WoodCache.First; n is not null; n = n.Next)
                if (n.Value.Key == key) return n.Value.Wood;
        }
        var wood = WoodGrain(width, height, seed);
        lock (WoodGate)
        {
            for (var n = WoodCache.First; n is not null; n = n.Next)
                if (n.Value.Key == key)
                {
                    wood.Dispose();
                    return n.Value.Wood;
                }
            WoodCache.AddLast((key, wood));
            // An evicted desk is left to the collector: another thread may still be copying it.
            if (WoodCache.Count > WoodCacheLimit) WoodCache.RemoveFirst();
        }
        return wood;
    }

    /// <summary>A light wooden desk top: soft grain along x with a little low-frequency variation.</summary>
    private static Mat WoodGrain(int width, int height, int seed)
    {
        var rng = new Random(seed);
        double p1 = rng.NextDouble() * 6.28, p2 = rng.NextDouble() * 6.28, p3 = rng.NextDouble() * 6.28;
        using var u = new Mat();
        using var v = new Mat();
        Grid(width, height, u, v);
        using var s1 = new Mat();
        using var s2 = new Mat();
        using var arg = new Mat();
        // warp = 0.03 sin(6u + p1) + 0.02 sin(11u + 3v + p2)
        u.ConvertTo(arg, MatType.CV_32FC1, 6, p1);
        Sin(arg, s1);
        Cv2.AddWeighted(u, 11, v, 3, p2, arg);
        Sin(arg, s2);
        using var warp = new Mat();
        Cv2.AddWeighted(s1, 0.03, s2, 0.02, 0, warp);
        // grain = sin((v + warp) 90 + p3), fine = sin((v + 0.6 warp) 410 + p1)
        Cv2.AddWeighted(v, 90, warp, 90, p3, arg);
        Sin(arg, s1);
        Cv2.AddWeighted(v, 410, warp, 0.6 * 410, p1, arg);
        Sin(arg, s2);
        // shade = 0.82 + 0.12 (0.5 + 0.5 grain) + 0.06 (0.5 + 0.5 fine)
        using var shade = new Mat();
        Cv2.AddWeighted(s1, 0.06, s2, 0.03, 0.91, shade);
        using var shade3 = new Mat();
        Cv2.Merge([shade, shade, shade], shade3);
        Cv2.Multiply(shade3, new Scalar(92, 138, 182), shade3);
        var wood = new Mat();
        shade3.ConvertTo(wood, MatType.CV_8UC3);
        return wood;
    }

    /// <summary>Fills <paramref name="u"/> with x / width and <paramref name="v"/> with y / height (float, full size).</summary>
    private static void Grid(int width, int height, Mat u, Mat v)
    {
        var xs = new float[width];
        for (var x = 0; x < width; x++) xs[x] = x / (float)width;
        var ys = new float[height];
        for (var y = 0; y < height; y++) ys[y] = y / (float)height;
        using var row = Mat.FromPixelData(1, width, MatType.CV_32FC1, xs);
        using var column = Mat.FromPixelData(height, 1, MatType.CV_32FC1, ys);
        Cv2.Repeat(row, height, 1, u);
        Cv2.Repeat(column, 1, width, v);
    }

    private static void Sin(Mat radians, Mat result)
    {
        using var ones = new Mat(radians.Size(), MatType.CV_32FC1, Scalar.All(1));
        using var cos = new Mat();
        Cv2.PolarToCart(ones, radians, cos, result);
    }

    /// <summary>Exposure and uneven light.</summary>
    private static void ApplyLight(Mat frame, DeskOptions o)
    {
        if (Math.Abs(o.Brightness - 1.0) > 1e-9) frame.ConvertTo(frame, -1, o.Brightness, 0);
        if (o.LightGradient <= 0) return;
        int rows = frame.Rows, cols = frame.Cols;
        double ca = Math.Cos(o.LightAngleDegrees * Math.PI / 180), sa = Math.Sin(o.LightAngleDegrees * Math.PI / 180);
        var g = Math.Clamp(o.LightGradient, 0, 1);
        using var u = new Mat();
        using var v = new Mat();
        Grid(cols, rows, u, v);
        // t: 0 on the bright side, 1 on the dark side; the light is 1 - g t.
        using var t = new Mat();
        Cv2.AddWeighted(u, ca, v, sa, 0.5 - 0.5 * ca - 0.5 * sa, t);
        Cv2.Max(t, 0, t);
        Cv2.Min(t, 1, t);
        using var ramp = new Mat();
        t.ConvertTo(ramp, MatType.CV_32FC1, -g, 1);
        using var ramp3 = new Mat();
        Cv2.Merge([ramp, ramp, ramp], ramp3);
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        Cv2.Multiply(f, ramp3, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>Defocus.</summary>
    internal static void ApplyLens(Mat frame, DeskOptions o)
    {
        if (o.BlurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), o.BlurSigma);
    }

    /// <summary>Sensor noise of the given seed; <paramref name="scratch"/> (two Mats) is reused when given.</summary>
    internal static void AddNoise(Mat frame, DeskOptions o, int seed, Mat[]? scratch)
    {
        if (o.NoiseSigma <= 0) return;
        var noise = scratch?[0] ?? new Mat();
        var wide = scratch?[1] ?? new Mat();
        try
        {
            noise.Create(frame.Size(), MatType.CV_16SC3);
            var rng = new RNG((ulong)(uint)seed * 2654435761UL + 1);
            rng.Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(o.NoiseSigma));
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
        finally
        {
            if (scratch is null)
            {
                noise.Dispose();
                wide.Dispose();
            }
        }
    }
}
