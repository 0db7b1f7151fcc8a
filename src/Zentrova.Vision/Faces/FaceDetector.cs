using OpenCvSharp;

namespace Zentrova.Vision.Faces;

/// <summary>
/// Frontal face detection with OpenCV's Haar cascades from the system's OpenCV data (Debian's
/// opencv-data package): the face cascade finds the face, the eye cascade inside it gives the roll.
/// A frontal cascade only finds faces within about 15 degrees of upright, so a face that is not found
/// upright is looked for in the picture turned by the last roll seen and by a few steps either side.
/// <see cref="TryLoad"/> returns null when the data is not installed.
/// </summary>
public sealed class FaceDetector : IDisposable
{
    public static readonly string[] StandardCascadePaths =
    [
        "/usr/share/opencv4/haarcascades/haarcascade_frontalface_default.xml",
        "/usr/share/opencv/haarcascades/haarcascade_frontalface_default.xml",
        "/usr/local/share/opencv4/haarcascades/haarcascade_frontalface_default.xml",
    ];

    /// <summary>Turns of the picture tried, after the last roll seen, when no face is found upright (degrees).</summary>
    private static readonly double[] RollSteps = [0, -25, 25, -50, 50];

    /// <summary>Width the picture is searched at: a face that fills a good part of a selfie view needs no more.</summary>
    private const int SearchWidth = 256;

    private readonly CascadeClassifier _cascade;
    private readonly CascadeClassifier? _eyes;
    private readonly object _gate = new();
    private double _lastRoll;

    private FaceDetector(CascadeClassifier cascade, CascadeClassifier? eyes, string path)
    {
        _cascade = cascade;
        _eyes = eyes;
        CascadePath = path;
    }

    public string CascadePath { get; }

    /// <summary>Whether the eye cascade was found next to the face cascade (without it the roll comes from the turned searches only).</summary>
    public bool HasEyeDetector => _eyes is not null;

    /// <summary>Loads the cascade from <paramref name="path"/>, or from the first standard place that has it.</summary>
    public static FaceDetector? TryLoad(string? path = null)
    {
        foreach (var candidate in path is null ? StandardCascadePaths : [path])
        {
            if (!File.Exists(candidate)) continue;
            var cascade = new CascadeClassifier();
            if (cascade.Load(candidate) && !cascade.Empty())
                return new FaceDetector(cascade, LoadEyes(Path.GetDirectoryName(candidate)!), candidate);
            cascade.Dispose();
        }
        return null;
    }

    private static CascadeClassifier? LoadEyes(string folder)
    {
        var path = Path.Combine(folder, "haarcascade_eye.xml");
        if (!File.Exists(path)) return null;
        var eyes = new CascadeClassifier();
        if (eyes.Load(path) && !eyes.Empty()) return eyes;
        eyes.Dispose();
        return null;
    }

    /// <summary>The largest face in a BGR or grey frame, in frame pixels; null when there is none.</summary>
    public Rect? Detect(Mat frame) => Find(frame)?.Bounds;

    /// <summary>
    /// The largest face in a BGR or grey frame with its centre, width and roll; null when there is none.
    /// Remembers the roll for the next frame, so one detector follows one camera.
    /// </summary>
    public FaceObservation? Find(Mat frame)
    {
        using var gray = Imaging.MatConvert.ToGray(frame);
        var scale = gray.Cols > SearchWidth ? (double)SearchWidth / gray.Cols : 1.0;
        using var small = new Mat();
        if (scale < 1) Cv2.Resize(gray, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        else gray.CopyTo(small);
        Cv2.EqualizeHist(small, small);

        lock (_gate)
        {
            var tried = new List<double>(RollSteps.Length + 1);
            foreach (var step in RollSteps)
            {
                var angle = Math.Round(_lastRoll + step);
                if (Math.Abs(angle) > 75 || tried.Contains(angle)) continue;
                tried.Add(angle);
                if (FindTurned(small, angle) is not { } found) continue;
                var f = found.Scaled(1 / scale);
                // The eyes are looked for in the frame's own pixels: at search size they are a few pixels wide.
                var eyes = EyeRoll(gray, f, angle);
                // A face found only in a turned picture must show its eyes: turning invites false faces.
                if (angle != 0 && _eyes is not null && eyes is null) continue;
                var roll = angle + (eyes ?? 0);
                _lastRoll = roll;
                return f with { RollDegrees = roll };
            }
            _lastRoll = 0;
            return null;
        }
    }

    /// <summary>Forgets the last roll (a new camera, or a face that went away long ago).</summary>
    public void Reset()
    {
        lock (_gate) _lastRoll = 0;
    }

    // The picture turned by -angle about its centre makes a face rolled by angle upright.
    private FaceObservation? FindTurned(Mat small, double angle)
    {
        var centre = new Point2f(small.Cols / 2f, small.Rows / 2f);
        using var upright = new Mat();
        if (angle == 0) small.CopyTo(upright);
        else
        {
            using var turn = Cv2.GetRotationMatrix2D(centre, angle, 1.0);
            Cv2.WarpAffine(small, upright, turn, small.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        }

        var minSide = Math.Max(24, small.Cols / 6);
        var faces = _cascade.DetectMultiScale(upright, 1.15, angle == 0 ? 4 : 5, HaarDetectionTypes.ScaleImage, new Size(minSide, minSide));
        if (faces.Length == 0) return null;
        var best = faces.MaxBy(f => f.Width * f.Height);

        // Back from the turned picture to the frame: the inverse turn of the box's centre.
        double bx = best.X + best.Width / 2.0, by = best.Y + best.Height / 2.0;
        double a = angle * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        double dx = bx - centre.X, dy = by - centre.Y;
        // GetRotationMatrix2D turns counter-clockwise on screen for a positive angle (y down): undo it.
        var x = centre.X + c * dx - s * dy;
        var y = centre.Y + s * dx + c * dy;
        return new FaceObservation(x, y, best.Width, best.Height, angle);
    }

    /// <summary>
    /// Roll of the eye line of a face (degrees, clockwise on screen) relative to <paramref name="angle"/>,
    /// from the frame around the face turned upright; null without one eye on each side.
    /// </summary>
    private double? EyeRoll(Mat gray, FaceObservation face, double angle)
    {
        if (_eyes is null) return null;
        var side = (int)Math.Round(face.Width * 1.5);
        var box = new Rect((int)Math.Round(face.CenterX - side / 2.0), (int)Math.Round(face.CenterY - side / 2.0), side, side);
        var inside = box.Intersect(new Rect(0, 0, gray.Cols, gray.Rows));
        if (inside.Width < 32 || inside.Height < 32) return null;
        // Eyes of at least a dozen pixels are enough: shrink big faces first, it is cheaper.
        var shrink = Math.Min(1.0, 160.0 / face.Width);
        using var crop = new Mat(gray, inside);
        using var work = new Mat();
        Cv2.Resize(crop, work, new Size(0, 0), shrink, shrink, InterpolationFlags.Area);
        var centre = new Point2f((float)((face.CenterX - inside.X) * shrink), (float)((face.CenterY - inside.Y) * shrink));
        using var upright = new Mat();
        using (var turn = Cv2.GetRotationMatrix2D(centre, angle, 1.0))
            Cv2.WarpAffine(work, upright, turn, work.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        Cv2.EqualizeHist(upright, upright);
        var w = face.Width * shrink;
        var band = new Rect((int)(centre.X - w / 2), (int)(centre.Y - w / 2 + w / 6), (int)w, (int)(w / 2));
        band = band.Intersect(new Rect(0, 0, upright.Cols, upright.Rows));
        if (band.Width < 16 || band.Height < 8) return null;
        using var region = new Mat(upright, band);
        var minEye = Math.Max(6, (int)(w / 8));
        var eyes = _eyes.DetectMultiScale(region, 1.1, 3, HaarDetectionTypes.ScaleImage, new Size(minEye, minEye), new Size((int)(w / 2), (int)(w / 2)));
        // One eye on each half of the face, the largest of each.
        var left = eyes.Where(e => e.X + e.Width / 2 < band.Width / 2).OrderByDescending(e => e.Width).FirstOrDefault();
        var right = eyes.Where(e => e.X + e.Width / 2 >= band.Width / 2).OrderByDescending(e => e.Width).FirstOrDefault();
        if (left.Width == 0 || right.Width == 0) return null;
        double lx = left.X + left.Width / 2.0, ly = left.Y + left.Height / 2.0;
        double rx = right.X + right.Width / 2.0, ry = right.Y + right.Height / 2.0;
        var roll = Math.Atan2(ry - ly, rx - lx) * 180 / Math.PI;
        // Eyes found in the brows or the nostrils give wild lines; the turned searches cover real leans.
        return Math.Abs(roll) <= 20 ? roll : null;
    }

    public void Dispose()
    {
        _cascade.Dispose();
        _eyes?.Dispose();
    }
}

/// <summary>
/// A face found in a frame: its centre and upright size in frame pixels (top-left origin), and its roll
/// in degrees, positive when the face leans clockwise on screen.
/// </summary>
public readonly record struct FaceObservation(double CenterX, double CenterY, double Width, double Height, double RollDegrees)
{
    /// <summary>The upright box around the centre (the roll left out).</summary>
    public Rect Bounds => new((int)Math.Round(CenterX - Width / 2), (int)Math.Round(CenterY - Height / 2), (int)Math.Round(Width), (int)Math.Round(Height));

    internal FaceObservation Scaled(double f) => new(CenterX * f, CenterY * f, Width * f, Height * f, RollDegrees);
}
