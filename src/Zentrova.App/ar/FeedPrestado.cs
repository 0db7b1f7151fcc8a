using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;

namespace Zentrova.App.Ar;

/// <summary>
/// A camera feed lent to the AR backend: reads go through, disposal stays with the owner (the
/// desktop or a test keeps the feed to move the card and closes it itself).
/// </summary>
public sealed class FeedPrestado(ICameraFeed feed) : ICameraFeed, Zentrova.Vision.Faces.IFaceViewFeed
{
    public bool FaceView
    {
        get => Feed is Zentrova.Vision.Faces.IFaceViewFeed f && f.FaceView;
        set
        {
            if (Feed is Zentrova.Vision.Faces.IFaceViewFeed f) f.FaceView = value;
        }
    }

    public ICameraFeed Feed { get; } = feed ?? throw new ArgumentNullException(nameof(feed));

    public string Name => Feed.Name;

    public CameraIntrinsics Intrinsics => Feed.Intrinsics;

    public double FramesPerSecond => Feed.FramesPerSecond;

    public CameraFrame? Read() => Feed.Read();

    public void Dispose() { }
}
