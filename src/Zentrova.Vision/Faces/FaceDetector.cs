using OpenCvSharp;

namespace Zentrova.Vision.Faces;

/// <summary>
/// Frontal face detection with OpenCV's Haar cascade from the system's OpenCV data (Debian's
/// opencv-data package). <see cref="TryLoad"/> returns null when the data is not installed.
/// </summary>
public sealed class FaceDetector : IDisposable
{
    public static readonly string[] StandardCascadePaths =
    [
        "/usr/share/opencv4/haarcascades/haarcascade_frontalface_default.xml",
        "/usr/share/opencv/haarcascades/haarcascade_frontalface_default.xml",
        "/usr/local/share/opencv4/haarcascades/haarcascade_frontalface_default.xml",
    ];

    private readonly CascadeClassifier _cascade;
    private readonly object _gate = new();

    private FaceDetector(CascadeClassifier cascade, string path)
    {
        _cascade = cascade;
        CascadePath = path;
    }

    public string CascadePath { get; }

    /// <summary>Loads the cascade from <paramref name="path"/>, or from the first standard place that has it.</summary>
    public static FaceDetector? TryLoad(string? path = null)
    {
        foreach (var candidate in path is null ? StandardCascadePaths : [path])
        {
            if (!File.Exists(candidate)) continue;
            var cascade = new CascadeClassifier();
            if (cascade.Load(candidate) && !cascade.Empty()) return new FaceDetector(cascade, candidate);
            cascade.Dispose();
        }
        return null;
    }

    /// <summary>The largest face in a BGR or grey frame, in frame pixels; null when there is none.</summary>
    public Rect? Detect(Mat frame)
    {
        using var gray = Imaging.MatConvert.ToGray(frame);
        // Half size is plenty for a face that fills a good part of a selfie view, and four times cheaper.
        var scale = gray.Cols > 400 ? 0.5 : 1.0;
        using var small = new Mat();
        if (scale < 1) Cv2.Resize(gray, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        else gray.CopyTo(small);
        Cv2.EqualizeHist(small, small);
        Rect[] faces;
        lock (_gate)
            faces = _cascade.DetectMultiScale(small, 1.15, 4, HaarDetectionTypes.ScaleImage, new Size(30, 30));
        if (faces.Length == 0) return null;
        var best = faces.MaxBy(f => f.Width * f.Height);
        return new Rect((int)(best.X / scale), (int)(best.Y / scale), (int)(best.Width / scale), (int)(best.Height / scale));
    }

    public void Dispose() => _cascade.Dispose();
}
