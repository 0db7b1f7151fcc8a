using System.Diagnostics;
using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// A webcam, or a video file played in a loop, through OpenCV capture. The intrinsics are those of a
/// typical webcam (about 60 degrees of vertical view) at the delivered size, since neither source says.
/// </summary>
public sealed class CaptureFeed : ICameraFeed
{
    private readonly VideoCapture _capture;
    private readonly bool _loop;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly MatPool _pool = new(4);
    private readonly ReaderGate _readGate;
    private long _sequence;

    private CaptureFeed(VideoCapture capture, string name, bool loop)
    {
        _capture = capture;
        _loop = loop;
        _readGate = new ReaderGate(Free);
        Name = name;
        var w = capture.FrameWidth;
        var h = capture.FrameHeight;
        if (w <= 0 || h <= 0) (w, h) = (640, 480);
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

    public static CaptureFeed OpenVideo(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("video file not found", path);
        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new InvalidDataException($"'{path}' is not a video OpenCV can play");
        }
        return new CaptureFeed(capture, path, loop: true);
    }

    public CameraFrame? Read()
    {
        using var _ = _readGate.Enter();
        if (_readGate.Closed) return null;
        var image = _pool.Rent();
        if (!_capture.Read(image) || image.Empty())
        {
            if (_loop)
            {
                _capture.Set(VideoCaptureProperties.PosFrames, 0);
                if (_capture.Read(image) && !image.Empty()) return Wrap(image);
            }
            _pool.Return(image);
            return null;
        }
        return Wrap(image);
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
        _pool.Dispose();
    }
}
