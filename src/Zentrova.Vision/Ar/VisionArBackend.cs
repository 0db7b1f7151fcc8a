using System.Collections.Concurrent;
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
/// tracking never falls behind the camera and never blocks the main thread. Pictures handed to the
/// engine come from a small pool that the session gives back once a later frame replaced them; stopping
/// and disposing never wait for the workers, which free what is left when they end.
/// </summary>
public sealed class VisionArBackend : IArBackend
{
    /// <summary>Average width of an adult face, for the face's distance from its size on screen.</summary>
    public const float FaceWidthMeters = 0.15f;

    private readonly ImageTracker _tracker;
    private readonly FaceDetector? _faces;
    private readonly ConcurrentQueue<PixelBuffer> _freeBuffers = new();
    private int _workers;
    private int _disposeRequested;
    private int _freed;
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
        set
        {
            _faceMode = value;
            // A virtual camera turns round to show the user's (drawn) face.
            if (Feed is IFaceViewFeed f) f.FaceView = value;
        }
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

    /// <summary>
    /// A camera picture in the engine's layout. Frames that repeat the same picture share it: it goes
    /// back to the pool once no frame out with it (and not the backend, while it may show it again)
    /// uses it any more.
    /// </summary>
    private sealed class PixelBuffer : IDisposable
    {
        private int _users;

        public PixelBuffer(int width, int height)
        {
            Width = width;
            Height = height;
            Bytes = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
            unsafe
            {
                fixed (byte* p = Bytes) Header = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)p);
            }
        }

        public int Width { get; }
        public int Height { get; }
        public byte[] Bytes { get; }

        /// <summary>An OpenCV picture over <see cref="Bytes"/> (pinned, so the address stays).</summary>
        public Mat Header { get; }

        public void Use() => Interlocked.Increment(ref _users);

        /// <summary>True when that was the last user.</summary>
        public bool Unuse() => Interlocked.Decrement(ref _users) == 0;

        public void Dispose() => Header.Dispose();
    }

    /// <summary>A frame object with its targets' results, going out again once the session released it.</summary>
    private sealed class FrameSlot
    {
        public FrameSlot(VisionArBackend owner) => Recycle = _ => owner.ReturnSlot(this);

        public Action<ArFrame> Recycle { get; }

        public ArFrame? Frame { get; set; }

        /// <summary>The targets' results of <see cref="Frame"/>, reused while their number stays the same.</summary>
        public ArTargetResult[] Targets { get; set; } = [];

        public PixelBuffer? Pixels { get; set; }
    }

    private const int BufferPoolLimit = 4;
    private const int SlotPoolLimit = 8;
    private readonly ConcurrentQueue<FrameSlot> _freeSlots = new();

    // Worker only: the picture of the frame processed last (the backend keeps a use of it) and its id,
    // so that a frame repeating it goes out with the same pixels, neither converted nor uploaded again.
    private PixelBuffer? _lastPixels;
    private long _lastPicture;
    private long _faceSearchedOn;
    private ArFace? _lastFace;

    private PixelBuffer RentBuffer(int width, int height)
    {
        while (_freeBuffers.TryDequeue(out var b))
        {
            if (b.Width == width && b.Height == height) return b;
            b.Dispose();
        }
        return new PixelBuffer(width, height);
    }

    private void Unuse(PixelBuffer buffer)
    {
        if (!buffer.Unuse()) return;
        if (Volatile.Read(ref _freed) != 0 || _freeBuffers.Count >= BufferPoolLimit) buffer.Dispose();
        else _freeBuffers.Enqueue(buffer);
    }

    private void ReturnSlot(FrameSlot slot)
    {
        if (slot.Pixels is { } pixels)
        {
            slot.Pixels = null;
            Unuse(pixels);
        }
        if (_freeSlots.Count < SlotPoolLimit) _freeSlots.Enqueue(slot);
    }

    /// <summary>Pictures waiting in the pool (for tests).</summary>
    internal int PooledBuffers => _freeBuffers.Count;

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
        _capture = new Thread(() => Worker(() => CaptureLoop(token))) { IsBackground = true, Name = "ar-capture" };
        _processing = new Thread(() => Worker(() => ProcessLoop(token))) { IsBackground = true, Name = "ar-tracking" };
        Interlocked.Add(ref _workers, 2);
        _capture.Start();
        _processing.Start();
    }

    /// <summary>Asks the workers to end and returns at once; a frame being tracked still completes.</summary>
    public void Stop()
    {
        if (_stop is null) return;
        _stop.Cancel();
        _frameArrived.Set();
        _stop = null;
        _capture = null;
        _processing = null;
        Interlocked.Exchange(ref _newest, null)?.Dispose();
    }

    private void Worker(Action loop)
    {
        try
        {
            loop();
        }
        finally
        {
            // The last worker out frees what a Dispose during its run left behind.
            if (Interlocked.Decrement(ref _workers) == 0 && Volatile.Read(ref _disposeRequested) != 0) Free();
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
            Interlocked.Exchange(ref _newest, frame)?.Dispose();
            if (token.IsCancellationRequested) Interlocked.Exchange(ref _newest, null)?.Dispose();
            else _frameArrived.Set();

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
            var frame = Interlocked.Exchange(ref _newest, null);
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
        int width = frame.Image.Cols, height = frame.Image.Rows;
        var repeat = frame.PictureId != 0 && frame.PictureId == _lastPicture && _lastPixels is { } held && held.Width == width && held.Height == height;
        var result = _tracker.Process(frame.Image, frame.Intrinsics, frame.TimestampSeconds, repeat);
        LastResult = result;
        var slot = _freeSlots.TryDequeue(out var free) ? free : new FrameSlot(this);
        if (slot.Targets.Length != result.Targets.Count) slot.Targets = new ArTargetResult[result.Targets.Count];
        var targets = slot.Targets;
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

        var pixels = _lastPixels;
        if (!repeat || pixels is null)
        {
            pixels = RentBuffer(width, height);
            pixels.Use();
            Imaging.BottomUpRgba.Convert(frame.Image, pixels.Header, pixels.Bytes);
            if (_lastPixels is { } before) Unuse(before);
            _lastPixels = pixels;
            _lastPicture = frame.PictureId;
        }
        pixels.Use();
        slot.Pixels = pixels;

        ArFace? face = null;
        var searched = false;
        if (_faceMode && _faces is not null)
        {
            searched = true;
            // The same picture shows the same face.
            if (repeat && _faceSearchedOn == frame.PictureId) face = _lastFace;
            else
            {
                face = _faces.Find(frame.Image) is { } found ? ToFace(found, frame.Intrinsics) : null;
                _faceSearchedOn = frame.PictureId;
                _lastFace = face;
            }
        }
        else
        {
            _faceSearchedOn = 0;
        }

        // A frame object goes out again once the session released it.
        var ar = slot.Frame ??= new ArFrame { Sequence = 0, Width = 0, Height = 0, RgbaBottomUp = pixels.Bytes, Intrinsics = frame.Intrinsics };
        ar.Sequence = frame.Sequence;
        ar.Width = width;
        ar.Height = height;
        ar.RgbaBottomUp = pixels.Bytes;
        ar.Intrinsics = frame.Intrinsics;
        ar.Targets = targets;
        ar.Face = face;
        ar.FaceSearched = searched;
        ar.Recycle = slot.Recycle;
        return ar;
    }

    internal static ArFace ToFace(Rect box, CameraIntrinsics k) =>
        ToFace(new FaceObservation(box.X + box.Width / 2.0, box.Y + box.Height / 2.0, box.Width, box.Height, 0), k);

    internal static ArFace ToFace(FaceObservation f, CameraIntrinsics k)
    {
        var z = k.Fx * FaceWidthMeters / Math.Max(1, f.Width);
        var x = (f.CenterX - k.Cx) * z / k.Fx;
        var y = -(f.CenterY - k.Cy) * z / k.Fy;
        var box = f.Bounds;
        return new ArFace(new Vector3((float)x, (float)y, (float)z), FaceWidthMeters, box.X, box.Y, box.Width, box.Height)
        {
            RollDegrees = (float)f.RollDegrees,
        };
    }

    /// <summary>Stops without waiting; the tracker and the feed are closed now, or by the last worker as it ends.</summary>
    public void Dispose()
    {
        Stop();
        Volatile.Write(ref _disposeRequested, 1);
        if (Volatile.Read(ref _workers) == 0) Free();
    }

    private void Free()
    {
        if (Interlocked.Exchange(ref _freed, 1) != 0) return;
        _tracker.Dispose();
        _faces?.Dispose();
        Feed.Dispose();
        if (Interlocked.Exchange(ref _lastPixels, null) is { } last) Unuse(last);
        while (_freeBuffers.TryDequeue(out var b)) b.Dispose();
        _frameArrived.Dispose();
    }
}
