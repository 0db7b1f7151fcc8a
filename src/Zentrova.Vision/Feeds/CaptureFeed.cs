using System.Diagnostics;
using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// A webcam, or a video file played in a loop, through OpenCV capture. The intrinsics are those of a
/// typical webcam (about 60 degrees of vertical view) at the delivered size, since neither source says.
/// A video may be given a frame size to fit (its proportions kept); a webcam is asked for one and
/// delivers what it can.
/// </summary>
public sealed class CaptureFeed : ICameraFeed
{
    private readonly VideoCapture _capture;
    private readonly bool _loop;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly MatPool _pool = new(4);
    private readonly ReaderGate _readGate;
    private long _sequence;

    private readonly Size? _fit;
    private readonly Mat _raw = new();

    private CaptureFeed(VideoCapture capture, string name, bool loop, Size? fit = null)
    {
        _capture = capture;
        _loop = loop;
        _readGate = new ReaderGate(Free);
        Name = name;
        var w = capture.FrameWidth;
        var h = capture.FrameHeight;
        if (w <= 0 || h <= 0) (w, h) = (640, 480);
        if (fit is { } box)
        {
            var scaled = ImageFileFeed.FitInside(new Size(w, h), box);
            if (scaled != new Size(w, h))
            {
                _fit = scaled;
                (w, h) = (scaled.Width, scaled.Height);
            }
        }
        Intrinsics = CameraIntrinsics.FromVerticalFov(w, h, 60);
        var fps = capture.Fps;
        FramesPerSecond = fps is > 1 and < 240 ? fps : 30;
    }

    public string Name { get; }
    public CameraIntrinsics Intrinsics { get; }
    public double FramesPerSecond { get; }

    public static CaptureFeed OpenWebcam(int index, int width = 640, int height = 480)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "webcam numbers start at 0");
        var capture = new VideoCapture(index);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new IOException($"webcam {index} cannot be opened");
        }
        capture.Set(VideoCaptureProperties.FrameWidth, width);
        capture.Set(VideoCaptureProperties.FrameHeight, height);
        return new CaptureFeed(capture, $"webcam:{index}", loop: false);
    }

    public static CaptureFeed OpenVideo(string path, Size? fit = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("video file not found", path);
        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new InvalidDataException($"'{path}' is not a video OpenCV can play");
        }
        return new CaptureFeed(capture, path, loop: true, fit);
    }

    public CameraFrame? Read()
    {
        using var _ = _readGate.Enter();
        if (_readGate.Closed) return null;
        var image = _pool.Rent();
        var into = _fit is null ? image : _raw;
        if (!_capture.Read(into) || into.Empty())
        {
            if (_loop)
            {
                _capture.Set(VideoCaptureProperties.PosFrames, 0);
                if (_capture.Read(into) && !into.Empty()) return Wrap(Fit(into, image));
            }
            _pool.Return(image);
            return null;
        }
        return Wrap(Fit(into, image));
    }

    /// <summary>The frame scaled into the pooled picture when the feed has a size to fit.</summary>
    private Mat Fit(Mat read, Mat image)
    {
        if (_fit is not { } size || ReferenceEquals(read, image)) return image;
        Cv2.Resize(read, image, size, 0, 0, size.Width < read.Cols ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return image;
    }

    private CameraFrame Wrap(Mat image)
    {
        if (image.Channels() != 3)
        {
            var bgr = Imaging.MatConvert.ToBgr(image);
            image.Dispose();
            image = bgr;
        }
        var k = image.Cols == Intrinsics.Width && image.Rows == Intrinsics.Height ? Intrinsics : Intrinsics.ScaledTo(image.Cols, image.Rows);
        return new CameraFrame(image, k, Interlocked.Increment(ref _sequence), _clock.Elapsed.TotalSeconds, _pool);
    }

    /// <summary>Closes the device or file; never waits for a read in progress (the reader closes it after).</summary>
    public void Dispose() => _readGate.Close();

    private void Free()
    {
        _capture.Dispose();
        _raw.Dispose();
        _pool.Dispose();
    }
}
