using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>A source of camera frames: the virtual desk, a webcam, or a picture or video file.</summary>
public interface ICameraFeed : IDisposable
{
    /// <summary>What the feed shows, for logs ("virtual", "webcam:0", a file path).</summary>
    string Name { get; }

    /// <summary>Pinhole model of the frames this feed delivers.</summary>
    CameraIntrinsics Intrinsics { get; }

    /// <summary>Rate the feed delivers at; a reader should not ask faster.</summary>
    double FramesPerSecond { get; }

    /// <summary>The next frame, or null when the source has none to give (device gone, unreadable file).</summary>
    CameraFrame? Read();
}
