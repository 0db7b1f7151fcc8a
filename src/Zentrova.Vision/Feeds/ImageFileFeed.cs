using System.Diagnostics;
using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>A still picture shown as a feed, the same frame over and over.</summary>
public sealed class ImageFileFeed : ICameraFeed
{
    private readonly Mat _image;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly MatPool _pool = new(4);
    private readonly ReaderGate _readGate;
    private long _sequence;

    public ImageFileFeed(string path, double framesPerSecond = 30)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("picture file not found", path);
        _readGate = new ReaderGate(Free);
        _image = Cv2.ImRead(path, ImreadModes.Color);
        if (_image.Empty())
        {
            _image.Dispose();
            throw new InvalidDataException($"'{path}' is not a picture OpenCV can read");
        }
        Name = path;
        FramesPerSecond = framesPerSecond;
        Intrinsics = CameraIntrinsics.FromVerticalFov(_image.Cols, _image.Rows, 60);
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
        return new CameraFrame(copy, Intrinsics, Interlocked.Increment(ref _sequence), _clock.Elapsed.TotalSeconds, _pool);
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
