/*
 * Lets a test decide which AR frames arrive and when. Start stores the session's callback, and the
 * two push methods build a 64 by 48 frame, number it from a shared counter and hand it to that
 * callback on a short-lived thread. Start must therefore run before the first push. Target calls
 * are only noted in lists.
 */
using Zentrova.Engine.AR;

namespace Zentrova.Engine.Tests.AR;

/// <summary>A backend whose frames the test writes: targets are "made" at once, frames are pushed by hand.</summary>
internal sealed class FakeArBackend : IArBackend
{
    private Action<ArFrame>? _ready;
    private long _sequence;

    public string FeedName => "fake";
    public CameraIntrinsics Intrinsics { get; } = CameraIntrinsics.FromVerticalFov(64, 48, 60);
    public bool FaceDetectorAvailable { get; set; }
    public bool FaceMode { get; set; }
    public bool Paused { get; set; }
    public List<string> Added { get; } = [];
    public List<string> Removed { get; } = [];
    public bool Stopped { get; private set; }

    public ArTargetInfo AddImageTarget(string name, string absolutePath, float widthMeters)
    {
        // The image is never read, but its path must exist, so a wrong path fails here.
        if (!File.Exists(absolutePath)) throw new FileNotFoundException("image file not found", absolutePath);
        Added.Add(name);
        // The last value is three quarters of the width whatever the image's shape: 0.2 gives
        // 0.15.
        return new ArTargetInfo(name, absolutePath, widthMeters, widthMeters * 0.75f);
    }

    public bool RemoveImageTarget(string name)
    {
        Removed.Add(name);
        return true;
    }

    public void Start(Action<ArFrame> frameReady) => _ready = frameReady;

    public void Stop() => Stopped = true;

    /// <summary>Delivers a frame as the worker would (from another thread).</summary>
    public void Push(ArFace? face = null, params ArTargetResult[] targets)
    {
        // The pixel bytes follow the sequence number, so neighbouring frames differ: 10, 20, 30,
        // and frame 26 wraps to 4.
        var frame = new ArFrame
        {
            Sequence = ++_sequence,
            Width = 64,
            Height = 48,
            RgbaBottomUp = Enumerable.Repeat((byte)(_sequence * 10 % 256), 64 * 48 * 4).ToArray(),
            Intrinsics = Intrinsics,
            Targets = targets,
            Face = face,
            FaceSearched = FaceMode,
        };
        // Join holds Push until the callback has returned, so the test can step the player
        // straight afterwards without racing this thread.
        var t = new Thread(() => _ready!(frame));
        t.Start();
        t.Join();
    }

    /// <summary>Delivers a frame whose pixels are all <paramref name="fill"/> and that the session hands back through <paramref name="recycle"/>.</summary>
    public void PushPixels(byte fill, Action<ArFrame> recycle)
    {
        var frame = new ArFrame
        {
            Sequence = ++_sequence,
            Width = 64,
            Height = 48,
            RgbaBottomUp = Enumerable.Repeat(fill, 64 * 48 * 4).ToArray(),
            Intrinsics = Intrinsics,
            Recycle = recycle,
        };
        var t = new Thread(() => _ready!(frame));
        t.Start();
        t.Join();
    }

    public void Dispose() { }
}
