using System.Diagnostics;
using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// A still picture shown as a feed, the same frame over and over; with <c>fit</c>, scaled (keeping its
/// proportions) to fit that frame size.
/// </summary>
public sealed class ImageFileFeed : ICameraFeed
{
    private Mat _image;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly MatPool _pool = new(4);
    private readonly ReaderGate _readGate;
    private long _sequence;
    private readonly long _pictureId = CameraFrame.NewPictureId();

    public ImageFileFeed(string path, double framesPerSecond = 30, Size? fit = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("picture file not found", path);
        _readGate = new ReaderGate(Free);
        _image = Cv2.ImRead(path, ImreadModes.Color);
        if (_image.Empty())
        {
            _image.Dispose();
            throw new InvalidDataException($"'{path}' is not a picture OpenCV can read");
        }
        if (fit is { } box && FitInside(_image.Size(), box) is { } scaled && scaled != _image.Size())
        {
            var resized = new Mat();
            Cv2.Resize(_image, resized, scaled, 0, 0, scaled.Width < _image.Cols ? InterpolationFlags.Area : InterpolationFlags.Linear);
            _image.Dispose();
            _image = resized;
        }
        Name = path;
        FramesPerSecond = framesPerSecond;
        Intrinsics = CameraIntrinsics.FromVerticalFov(_image.Cols, _image.Rows, 60);
    }

    /// <summary>The largest size of the same proportions as <paramref name="size"/> inside <paramref name="box"/>.</summary>
    internal static Size FitInside(Size size, Size box)
    {
        var scale = Math.Min((double)box.Width / size.Width, (double)box.Height / size.Height);
        return new Size(Math.Max(1, (int)Math.Round(size.Width * scale)), Math.Max(1, (int)Math.Round(size.Height * scale)));
    }

    public string Name { get; }
    public CameraIntrinsics Intrinsics { get; }
    public double FramesPerSecond { get; }

    public CameraFrame Read()
    {
        using var _ = _readGate.Enter();
        ObjectDisposedException.ThrowIf(_readGate.Closed, this);
        var copy = _pool.Rent(_image.Rows, _image.Cols, _image.Type());
        _image.CopyTo(copy);
        // The picture never changes: every frame shows the same one.
        return new CameraFrame(copy, Intrinsics, Interlocked.Increment(ref _sequence), _clock.Elapsed.TotalSeconds, _pool) { PictureId = _pictureId };
    }

    CameraFrame? ICameraFeed.Read() => Read();

    /// <summary>Closes the feed; never waits for a read in progress (the reader frees the picture after).</summary>
    public void Dispose() => _readGate.Close();

    private void Free()
    {
        _pool.Dispose();
        _image.Dispose();
    }
}
