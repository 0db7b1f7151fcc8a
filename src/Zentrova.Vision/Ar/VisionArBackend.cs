using System.Numerics;
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Faces;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Ar;

/// <summary>
/// The AR backend on OpenCV: a capture thread reads the feed at its own rate and keeps only the newest
/// frame; a tracking thread processes that frame (image targets, and the face in face mode) and hands
/// the result to the engine. Frames that arrive while one is being processed replace each other, so
/// tracking never falls behind the camera and never blocks the main thread.
/// </summary>
public sealed class VisionArBackend : IArBackend
{
    /// <summary>Average width of an adult face, for the face's distance from its size on screen.</summary>
    public const float FaceWidthMeters = 0.15f;

    private readonly ImageTracker _tracker;
    private readonly FaceDetector? _faces;
    private readonly object _slotGate = new();
    private readonly AutoResetEvent _frameArrived = new(false);
    private CameraFrame? _newest;
    private CancellationTokenSource? _stop;
    private Thread? _capture;
    private Thread? _processing;
    private Action<ArFrame>? _frameReady;
    private volatile bool _faceMode;
    private volatile bool _paused;

    public VisionArBackend(ICameraFeed feed, TrackerOptions? trackerOptions = null, FaceDetector? faceDetector = null)
    {
        Feed = feed ?? throw new ArgumentNullException(nameof(feed));
        _tracker = new ImageTracker(trackerOptions);
        _faces = faceDetector ?? FaceDetector.TryLoad();
    }

    /// <summary>Opens the feed named by a camera option ("virtual", "webcam:N", a file) and a backend over it.</summary>
    public static VisionArBackend Open(string? cameraOption) => new(CameraFeeds.Open(cameraOption));

    public ICameraFeed Feed { get; }

    /// <summary>The virtual desk when that is the feed (to move the card), else null.</summary>
    public VirtualCameraFeed? VirtualDesk => Feed as VirtualCameraFeed;

    public ImageTracker Tracker => _tracker;

    public string FeedName => Feed.Name;

    public CameraIntrinsics Intrinsics => Feed.Intrinsics;

    public bool FaceDetectorAvailable => _faces is not null;

    public bool FaceMode
    {
        get => _faceMode;
        set => _faceMode = value;
    }

    /// <summary>While set, the capture thread reads no frame (a virtual desk draws nothing) and nothing is tracked.</summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    /// <summary>The tracker's newest answer (worker-written; for overlays and diagnostics).</summary>
    public TrackingResult? LastResult { get; private set; }

    /// <summary>Why the feed stopped giving frames, when it did.</summary>
    public string? FeedError { get; private set; }

    public long FramesCaptured { get; private set; }

    public long FramesProcessed { get; private set; }

    public ArTargetInfo AddImageTarget(string name, string absolutePath, float widthMeters)
    {
        var info = _tracker.AddTarget(name, absolutePath, widthMeters);
        return new ArTargetInfo(info.Name, absolutePath, (float)info.WidthMeters, (float)info.HeightMeters);
    }

    public bool RemoveImageTarget(string name) => _tracker.RemoveTarget(name);

    public void Start(Action<ArFrame> frameReady)
    {
        ArgumentNullException.ThrowIfNull(frameReady);
        if (_stop is not null) throw new InvalidOperationException("the AR backend is already running");
        _frameReady = frameReady;
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        _capture = new Thread(() => CaptureLoop(token)) { IsBackground = true, Name = "ar-capture" };
        _processing = new Thread(() => ProcessLoop(token)) { IsBackground = true, Name = "ar-tracking" };
        _capture.Start();
        _processing.Start();
    }

    public void Stop()
    {
        if (_stop is null) return;
        _stop.Cancel();
        _frameArrived.Set();
        _capture?.Join(2000);
        _processing?.Join(2000);
        _stop.Dispose();
        _stop = null;
        lock (_slotGate)
        {
            _newest?.Dispose();
            _newest = null;
        }
    }

    private void CaptureLoop(CancellationToken token)
    {
        var period = TimeSpan.FromSeconds(1.0 / Math.Max(1, Feed.FramesPerSecond));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        var failures = 0;
        while (!token.IsCancellationRequested)
        {
            if (_paused)
            {
                token.WaitHandle.WaitOne(50);
                due = clock.Elapsed;
                continue;
            }
            CameraFrame? frame;
            try
            {
                frame = Feed.Read();
            }
            catch (Exception e)
            {
                FeedError = e.Message;
                frame = null;
            }
            if (frame is null)
            {
                FeedError ??= $"la cámara '{Feed.Name}' no entrega imágenes";
                // A camera that went away may come back; do not spin.
                failures++;
                token.WaitHandle.WaitOne(Math.Min(1000, 50 * failures));
                continue;
            }
            failures = 0;
            FramesCaptured++;
            lock (_slotGate)
            {
                _newest?.Dispose();
                _newest = frame;
            }
            _frameArrived.Set();

            due += period;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) token.WaitHandle.WaitOne(wait);
            else if (wait < -period) due = clock.Elapsed; // fell behind: do not try to catch up
        }
    }

    private void ProcessLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            _frameArrived.WaitOne(200);
            CameraFrame? frame;
            lock (_slotGate)
            {
                frame = _newest;
                _newest = null;
            }
            if (frame is null) continue;
            using (frame)
            {
                try
                {
                    var ar = Process(frame);
                    FramesProcessed++;
                    _frameReady?.Invoke(ar);
                }
                catch (Exception e)
                {
                    FeedError = $"error de seguimiento: {e.Message}";
                }
            }
        }
    }

    /// <summary>Processes one frame synchronously (the worker's step; also for tests and tools).</summary>
    public ArFrame Process(CameraFrame frame)
    {
        var result = _tracker.Process(frame.Image, frame.Intrinsics, frame.TimestampSeconds);
        LastResult = result;
        var targets = new ArTargetResult[result.Targets.Count];
        for (var i = 0; i < targets.Length; i++)
        {
            var t = result.Targets[i];
            var status = t.State switch
            {
                TrackingState.Detected => ArTargetStatus.Detected,
                TrackingState.Tracked => ArTargetStatus.Tracked,
                _ => ArTargetStatus.NoPose,
            };
            var pose = t.Pose is null ? ArPose.Identity : ArPose.FromVisionPose(t.Pose.Rotation, t.Pose.Translation);
            targets[i] = new ArTargetResult(t.Name, t.Pose is null ? ArTargetStatus.NoPose : status, pose);
        }

        ArFace? face = null;
        var searched = false;
        if (_faceMode && _faces is not null)
        {
            searched = true;
            if (_faces.Detect(frame.Image) is { } box) face = ToFace(box, frame.Intrinsics);
        }

        return new ArFrame
        {
            Sequence = frame.Sequence,
            Width = frame.Image.Cols,
            Height = frame.Image.Rows,
            RgbaBottomUp = Imaging.MatConvert.ToRgba(frame.Image, bottomUp: true),
            Intrinsics = frame.Intrinsics,
            Targets = targets,
            Face = face,
            FaceSearched = searched,
        };
    }

    internal static ArFace ToFace(Rect box, CameraIntrinsics k)
    {
        var cx = box.X + box.Width / 2.0;
        var cy = box.Y + box.Height / 2.0;
        var z = k.Fx * FaceWidthMeters / Math.Max(1, box.Width);
        var x = (cx - k.Cx) * z / k.Fx;
        var y = -(cy - k.Cy) * z / k.Fy;
        return new ArFace(new Vector3((float)x, (float)y, (float)z), FaceWidthMeters, box.X, box.Y, box.Width, box.Height);
    }

    public void Dispose()
    {
        Stop();
        _tracker.Dispose();
        _faces?.Dispose();
        Feed.Dispose();
        _frameArrived.Dispose();
    }
}
