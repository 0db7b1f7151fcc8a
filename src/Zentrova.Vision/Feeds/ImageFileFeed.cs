using System.Diagnostics;
using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>A still picture shown as a feed, the same frame over and over.</summary>
public sealed class ImageFileFeed : ICameraFeed
{
    private readonly Mat _image;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _sequence;

    public ImageFileFeed(string path, double framesPerSecond = 30)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("picture file not found", path);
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

    public CameraFrame Read() => new(_image.Clone(), Intrinsics, Interlocked.Increment(ref _sequence), _clock.Elapsed.TotalSeconds);

    CameraFrame? ICameraFeed.Read() => Read();

    public void Dispose() => _image.Dispose();
}
