/*
 * Turns a picture into the data tracking needs. Create checks the input, makes the grey working
 * copy, gathers ORB features from it and, if asked, from four tilted views, then picks the flow
 * corners. AddView takes points found in a tilted view back through the inverse homography, so all
 * points share the working picture's coordinates. Points, angles and descriptor rows grow in step:
 * index i means the same feature in each. Thumbnail data and model corners are computed on first
 * use and cached without locking.
 */
using OpenCvSharp;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// A target prepared for tracking: a working-size grey copy of its picture, ORB features (also from
/// oblique views, mapped back onto the picture) and strong corners for optical flow. Coordinates
/// are working-picture pixels with pixel centres at integers.
/// </summary>
internal sealed class TargetModel : IDisposable
{
    /// <summary>
    /// Takes ownership of gray and descriptors, which Dispose releases.
    /// </summary>
    private TargetModel(string name, string? path, double widthMeters, Mat gray, int sourceCols, int sourceRows,
        Point2f[] keyPoints, float[] keyAngles, Mat descriptors, Point2f[] flowPoints)
    {
        Name = name;
        SourcePath = path;
        WidthMeters = widthMeters;
        Gray = gray;
        // Uses the source size because the working copy's rounded sides can shift the aspect
        // slightly; 0.1 m for an 800x600 picture gives 0.075 m.
        HeightMeters = widthMeters * sourceRows / sourceCols;
        Info = new TargetInfo(name, path, widthMeters, HeightMeters, sourceCols, sourceRows, keyPoints.Length);
        KeyPoints = keyPoints;
        KeyAngles = keyAngles;
        Descriptors = descriptors;
        FlowPoints = flowPoints;
        // Pixel centres sit at integers, so the outer edge lies half a pixel further out: 640
        // columns span -0.5 to 639.5.
        Corners =
        [
            new Point2f(-0.5f, -0.5f), new Point2f(gray.Cols - 0.5f, -0.5f),
            new Point2f(gray.Cols - 0.5f, gray.Rows - 0.5f), new Point2f(-0.5f, gray.Rows - 0.5f),
        ];
    }

    public string Name { get; }
    public string? SourcePath { get; }
    public double WidthMeters { get; }
    public double HeightMeters { get; }
    public TargetInfo Info { get; }
    public Mat Gray { get; }
    public Point2f[] KeyPoints { get; }

    /// <summary>Orientation of each feature in the view it was found in, degrees.</summary>
    public float[] KeyAngles { get; }
    public Mat Descriptors { get; }
    public Point2f[] FlowPoints { get; }
    public Point2f[] Corners { get; }

    /// <summary>The picture shrunk to 40 pixels wide, for comparing with small cards on screen.</summary>
    public Mat Thumbnail
    {
        get
        {
            if (_thumbnail is not null) return _thumbnail;
            var t = new Mat();
            // The height follows the aspect but stays at least 8 rows: 640x480 gives 40x30, while
            // 640x64 would give 4 and is raised to 8.
            Cv2.Resize(Gray, t, new Size(40, Math.Max(8, (int)Math.Round(40.0 * Gray.Rows / Gray.Cols))), 0, 0, InterpolationFlags.Area);
            return _thumbnail = t;
        }
    }

    private Mat? _thumbnail;

    /// <summary>The thumbnail's pixels, row by row, as zero-mean values of unit deviation.</summary>
    public float[] ThumbnailNormalised
    {
        get
        {
            if (_thumbnailNormalised is not null) return _thumbnailNormalised;
            Thumbnail.GetArray(out byte[] px);
            double mean = px.Average(b => (double)b);
            var sd = Math.Sqrt(px.Average(b => (b - mean) * (b - mean)));
            // The floor on the deviation turns a uniformly grey thumbnail into zeros instead of
            // dividing by zero.
            return _thumbnailNormalised = px.Select(b => (float)((b - mean) / Math.Max(sd, 1e-6))).ToArray();
        }
    }

    private float[]? _thumbnailNormalised;

    /// <summary>Point on the printed card, metres from its centre, for a working-picture pixel.</summary>
    public Point3f ToModel(Point2f p) => new(
        (float)(((p.X + 0.5) / Gray.Cols - 0.5) * WidthMeters),
        (float)(((p.Y + 0.5) / Gray.Rows - 0.5) * HeightMeters),
        0f);

    /// <summary>The picture's corners on the printed card (TL, TR, BR, BL), metres.</summary>
    public Point3f[] ModelCorners => _modelCorners ??= Corners.Select(ToModel).ToArray();

    /// <summary>
    /// Callers receive this same array, so changing an element would alter the corners for
    /// everyone.
    /// </summary>
    private Point3f[]? _modelCorners;

    public static TargetModel Create(string name, string? path, Mat picture, double widthMeters, TrackerOptions o)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a target needs a name", nameof(name));
        // The negated test also refuses NaN, which a plain "<= 0" would let through.
        if (!(widthMeters > 0) || double.IsInfinity(widthMeters))
            throw new ArgumentOutOfRangeException(nameof(widthMeters), widthMeters, "the printed width must be a positive number of metres");
        if (picture.Empty()) throw new ArgumentException($"target '{name}': the picture is empty", nameof(picture));
        if (picture.Cols < 32 || picture.Rows < 32)
            throw new ArgumentException($"target '{name}': the picture is too small ({picture.Cols}x{picture.Rows}, needs at least 32x32)", nameof(picture));

        using var grayFull = Imaging.MatConvert.ToGray(picture);
        // Only ever shrinks: with a working size of 640, 1280x960 is halved to 640x480, and a
        // 300x200 picture keeps its size.
        var scale = Math.Min(1.0, (double)o.TargetWorkingSize / Math.Max(grayFull.Cols, grayFull.Rows));
        // Not in a using, since the finished model keeps this Mat; the catch block below disposes
        // it when feature extraction fails.
        var gray = new Mat();
        if (scale < 1.0)
            Cv2.Resize(grayFull, gray, new Size(Math.Max(32, (int)Math.Round(grayFull.Cols * scale)), Math.Max(32, (int)Math.Round(grayFull.Rows * scale))), 0, 0, InterpolationFlags.Area);
        else
            grayFull.CopyTo(gray);

        var points = new List<Point2f>();
        var angles = new List<float>();
        var descriptors = new List<Mat>();
        try
        {
            // Twelve pyramid levels at a factor of 1.2 cover a scale range of about 7.4 (1.2 to
            // the 11th).
            using var orb = ORB.Create(o.TargetFeatures, 1.2f, 12, 19, 0, 2, ORBScoreType.Harris, 19, 12);
            AddView(orb, gray, null, points, angles, descriptors);
            if (o.ObliqueViews)
            {
                // Tilts one axis at a time, 50 degrees either way, so features that change under
                // perspective are also described as they look from the side.
                foreach (var (tilt, turn) in new[] { (50.0, 0.0), (-50.0, 0.0), (0.0, 50.0), (0.0, -50.0) })
                {
                    using var h = ObliqueHomography(gray.Cols, gray.Rows, tilt, turn);
                    using var view = new Mat();
                    Cv2.WarpPerspective(gray, view, h, new Size(gray.Cols, gray.Rows), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
                    AddView(orb, view, h, points, angles, descriptors);
                }
            }
            // With MinInliers at 10, fewer than 20 features are refused. For a positive MinInliers
            // this also guarantees that the concatenation below has at least one Mat.
            if (points.Count < o.MinInliers * 2)
                throw new InvalidDataException($"target '{name}': the picture has too little detail to be tracked ({points.Count} features)");

            var all = new Mat();
            // Stacks the views in the order they were added, which keeps descriptor row i with
            // points[i].
            Cv2.VConcat(descriptors.ToArray(), all);
            // Corners keep a distance of a fortieth of the shorter side, at least 4 pixels: 12 for
            // 640x480, 4 for 100x100. This spreads them over the picture.
            var flow = Cv2.GoodFeaturesToTrack(gray, o.TrackPoints, 0.01, Math.Max(4, Math.Min(gray.Cols, gray.Rows) / 40.0), null!, 5, false, 0.04);
            return new TargetModel(name, path, widthMeters, gray, picture.Cols, picture.Rows, points.ToArray(), angles.ToArray(), all, flow);
        }
        catch
        {
            gray.Dispose();
            throw;
        }
        finally
        {
            // The concatenation copied the rows, so the per-view Mats can go on success as well as
            // on failure.
            foreach (var d in descriptors) d.Dispose();
        }
    }

    private static void AddView(ORB orb, Mat view, Mat? viewFromPicture, List<Point2f> points, List<float> angles, List<Mat> descriptors)
    {
        var desc = new Mat();
        orb.DetectAndCompute(view, null, out var keys, desc);
        // A view without features adds nothing to any list, which keeps them aligned and keeps an
        // empty Mat out of the concatenation.
        if (keys.Length == 0)
        {
            desc.Dispose();
            return;
        }
        var pts = keys.Select(k => k.Pt).ToArray();
        if (viewFromPicture is not null)
        {
            // The homography leads from picture to view, so its inverse brings the points back.
            using var inv = viewFromPicture.Inv();
            pts = Cv2.PerspectiveTransform(pts, inv);
        }
        points.AddRange(pts);
        angles.AddRange(keys.Select(k => k.Angle));
        descriptors.Add(desc);
    }

    /// <summary>How the picture looks from a steep angle, squeezed back into its own frame.</summary>
    private static Mat ObliqueHomography(int cols, int rows, double tiltDegrees, double turnDegrees)
    {
        // Sets only the size of the projection, which the fit below rescales; the perspective
        // itself comes from the pose.
        double f = Math.Max(cols, rows) * 1.2;
        var pose = new Feeds.CardPose(1.0, tiltDegrees, turnDegrees, WidthMeters: 1.0).ToCvPose();
        double w = 1.0, h = (double)rows / cols;
        var src = new[] { new Point2f(0, 0), new Point2f(cols, 0), new Point2f(cols, rows), new Point2f(0, rows) };
        var dst = new Point2f[4];
        var model = new[] { (-w / 2, -h / 2), (w / 2, -h / 2), (w / 2, h / 2), (-w / 2, h / 2) };
        for (var i = 0; i < 4; i++)
        {
            var (x, y, z) = pose.Apply(model[i].Item1, model[i].Item2, 0);
            dst[i] = new Point2f((float)(f * x / z), (float)(f * y / z));
        }
        // Fit the projected quad into the picture's box so no detail is lost off the edge.
        float minX = dst.Min(p => p.X), maxX = dst.Max(p => p.X), minY = dst.Min(p => p.Y), maxY = dst.Max(p => p.Y);
        // One scale for both axes preserves the projected shape. In a 640x480 box, a 400x480 quad
        // gets min(1.6, 1.0) = 1.0, so its height fits exactly and some width stays empty.
        var s = Math.Min(cols / (maxX - minX), rows / (maxY - minY));
        for (var i = 0; i < 4; i++) dst[i] = new Point2f((dst[i].X - minX) * s, (dst[i].Y - minY) * s);
        return Cv2.GetPerspectiveTransform(src, dst);
    }

    public void Dispose()
    {
        _thumbnail?.Dispose();
        Gray.Dispose();
        Descriptors.Dispose();
    }
}
