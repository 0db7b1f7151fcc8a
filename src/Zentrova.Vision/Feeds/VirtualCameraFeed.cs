using System.Diagnostics;
using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// The virtual desk as a live feed. The card picture and its pose can be changed at any time from any
/// thread (the desktop moves the card with the keyboard); every frame carries the ground truth.
/// </summary>
public sealed class VirtualCameraFeed : ICameraFeed
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _cardGate = new();
    private Mat _card;
    private long _sequence;
    private volatile CardPose? _pose = new();

    public VirtualCameraFeed(Mat? card = null, DeskOptions? options = null, double framesPerSecond = 30)
    {
        _card = card is null ? SampleCards.Create(1) : Imaging.MatConvert.ToBgr(card);
        Options = options ?? new DeskOptions();
        Intrinsics = Options.ResolveIntrinsics();
        FramesPerSecond = framesPerSecond;
    }

    public string Name => "virtual";
    public CameraIntrinsics Intrinsics { get; }
    public double FramesPerSecond { get; }
    public DeskOptions Options { get; set; }

    /// <summary>Where the card lies; null takes it off the desk.</summary>
    public CardPose? Pose
    {
        get => _pose;
        set => _pose = value;
    }

    /// <summary>Puts another picture on the card (copied).</summary>
    public void SetCard(Mat picture)
    {
        var copy = Imaging.MatConvert.ToBgr(picture);
        lock (_cardGate)
        {
            _card.Dispose();
            _card = copy;
        }
    }

    /// <summary>Puts the picture of an image file on the card.</summary>
    public void SetCard(string imagePath)
    {
        using var picture = Cv2.ImRead(imagePath, ImreadModes.Color);
        if (picture.Empty()) throw new InvalidDataException($"cannot read the card picture '{imagePath}'");
        SetCard(picture);
    }

    public CameraFrame Read()
    {
        var seq = Interlocked.Increment(ref _sequence);
        var options = Options with { Seed = Options.Seed + (int)seq };
        var pose = _pose;
        var t = _clock.Elapsed.TotalSeconds;
        if (pose is null)
        {
            var empty = VirtualDesk.RenderEmpty(options);
            return new CameraFrame(empty.Image, empty.Intrinsics, seq, t);
        }
        DeskFrame desk;
        lock (_cardGate) desk = VirtualDesk.Render(_card, pose, options);
        return new CameraFrame(desk.Image, desk.Intrinsics, seq, t) { TruePose = desk.TruePose, TrueCorners = desk.Corners };
    }

    CameraFrame? ICameraFeed.Read() => Read();

    public void Dispose()
    {
        lock (_cardGate) _card.Dispose();
    }
}
