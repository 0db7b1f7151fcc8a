using System.Numerics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.AR;

/// <summary>
/// The engine side of AR: owns the backend, takes its results over onto the main thread through the
/// world's queue (only the newest frame is kept), refreshes the camera background texture, and moves
/// every image target onto its tracked pose at the start of the frame, before any behaviour step.
/// One per world, registered as a service: <see cref="Start"/>, then <see cref="Of"/>.
/// </summary>
public sealed class ArSession : IFrameSystem, IDisposable
{
    private readonly World _world;
    private readonly List<ImageTargetBehaviour> _targets = [];
    private readonly List<ImageTargetBehaviour> _applying = [];
    private readonly List<ArCamera> _cameras = [];
    private ArFrame? _pending;
    private readonly Action _takePending;
    private int _posted;
    private bool _started;
    private bool _disposed;

    private ArSession(World world, IArBackend? backend)
    {
        _world = world;
        _takePending = TakePending;
        Backend = backend;
        BackgroundTexture = new Texture2D(Math.Max(1, backend?.Intrinsics.Width ?? 640), Math.Max(1, backend?.Intrinsics.Height ?? 480)) { Name = "ArCameraFeed" };
    }

    /// <summary>Null when the world runs without a camera (tests, servers): nothing is ever tracked.</summary>
    public IArBackend? Backend { get; private set; }

    /// <summary>The newest frame taken over on the main thread.</summary>
    public ArFrame? CurrentFrame { get; private set; }

    /// <summary>The camera picture of <see cref="CurrentFrame"/>, for the renderer's background.</summary>
    public Texture2D BackgroundTexture { get; }

    public CameraIntrinsics Intrinsics => CurrentFrame?.Intrinsics ?? Backend?.Intrinsics ?? CameraIntrinsics.FromVerticalFov(640, 480, 60);

    public bool FaceDetectorAvailable => Backend?.FaceDetectorAvailable ?? false;

    /// <summary>
    /// Whether the backend pauses while no AR camera is active. Hosts whose scenes switch their AR
    /// camera off (the app's home menu) leave it on; a host that tracks without any AR camera turns it off.
    /// </summary>
    public bool PauseWithoutCamera { get; set; } = true;

    /// <summary>Camera frames taken over so far.</summary>
    public long FramesApplied { get; private set; }

    internal const string NoCamera = "no hay cámara AR";

    public FramePhase Phases => FramePhase.Input;

    public int Order => -100;

    /// <summary>Creates the world's session over a backend (or none) and starts it.</summary>
    public static ArSession Start(World world, IArBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Find<ArSession>() is { } existing)
        {
            // A camera-less session made on first use takes the camera when it arrives.
            if (existing.Backend is not null || backend is null)
                throw new InvalidOperationException("this world already has an AR session");
            existing.Attach(backend);
            return existing;
        }
        var session = new ArSession(world, backend);
        world.Services.Register(session);
        world.AddSystem(session);
        world.Quitting += session.Dispose;
        session.Run();
        return session;
    }

    /// <summary>The world's session; a camera-less one is made on first use when none was started.</summary>
    public static ArSession Of(World world) => world.Services.Find<ArSession>() ?? Start(world, null);

    private void Attach(IArBackend backend)
    {
        Backend = backend;
        Run();
        foreach (var t in _targets.ToArray())
            if (t.IsAlive()) t.RetryWithoutCamera();
    }

    private void Run()
    {
        if (_started || Backend is null) return;
        _started = true;
        Backend.Start(OnFrameReady);
        _world.Log.Info($"AR: cámara '{Backend.FeedName}' iniciada");
    }

    // Worker thread: keep only the newest frame and ask the main thread to take it once.
    private void OnFrameReady(ArFrame frame)
    {
        // A frame the main thread did not take in time goes back to the backend's pool.
        Interlocked.Exchange(ref _pending, frame)?.Release();
        if (Interlocked.Exchange(ref _posted, 1) == 0)
            _world.MainThread.Post(_takePending);
    }

    private void TakePending()
    {
        Volatile.Write(ref _posted, 0);
        var frame = Interlocked.Exchange(ref _pending, null);
        if (frame is not null) Apply(frame);
    }

    /// <summary>Takes a frame over (main thread). Backends deliver through the queue; tests may call it directly.</summary>
    public void Apply(ArFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var previous = CurrentFrame;
        CurrentFrame = frame;
        FramesApplied++;
        // The background shows the frame's own pixels until a later frame replaces it, so the picture
        // is not copied on the main thread; the frame goes back to the backend only once the texture
        // no longer shows it.
        if (frame.Width > 0 && frame.Height > 0 && frame.RgbaBottomUp.Length == frame.Width * frame.Height * 4)
        {
            if (BackgroundTexture.Width != frame.Width || BackgroundTexture.Height != frame.Height)
                BackgroundTexture.Reinitialize(frame.Width, frame.Height);
            // A frame that repeats the picture shown (a still camera) shares its pixels: nothing to upload.
            if (!BackgroundTexture.IsShowing(frame.RgbaBottomUp))
            {
                BackgroundTexture.ShowPixels(frame.RgbaBottomUp);
                BackgroundTexture.Apply(false);
            }
        }
        else
        {
            BackgroundTexture.ReleasePixels();
        }
        if (previous is not null && !ReferenceEquals(previous, frame)) previous.Release();
        // A target's step may remove targets (its object destroyed): walk a copy, kept from frame to frame.
        _applying.Clear();
        _applying.AddRange(_targets);
        foreach (var t in _applying)
            if (t.IsAlive()) t.ApplyFrame(frame);
        _applying.Clear();
    }

    void IFrameSystem.Run(World world, FramePhase phase)
    {
        // Face mode follows whether a face camera is in use; with no AR camera showing the picture
        // (the home menu) the feed is not read and nothing is tracked.
        if (Backend is not null)
        {
            var face = false;
            var any = false;
            foreach (var c in _cameras)
            {
                if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
                any = true;
                face |= c.Mode == ArCameraMode.Face;
            }
            if (Backend.FaceMode != face) Backend.FaceMode = face;
            var paused = PauseWithoutCamera && !any;
            if (Backend.Paused != paused) Backend.Paused = paused;
        }
    }

    /// <summary>The AR camera in use: the active face camera in face mode, else the active world camera.</summary>
    public ArCamera? ActiveCamera
    {
        get
        {
            ArCamera? world = null;
            foreach (var c in _cameras)
            {
                if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
                if (c.Mode == ArCameraMode.Face) return c;
                world ??= c;
            }
            return world;
        }
    }

    /// <summary>World pose of the camera that took the frames: the active AR camera's, or the origin.</summary>
    public (Vector3 Position, Quaternion Rotation) CameraPose
    {
        get
        {
            var cam = ActiveCamera;
            return cam is null ? (Vector3.Zero, Quaternion.Identity) : (cam.Transform.Position, cam.Transform.Rotation);
        }
    }

    internal void Register(ArCamera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Unregister(ArCamera camera) => _cameras.Remove(camera);

    internal void Register(ImageTargetBehaviour target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    internal void Unregister(ImageTargetBehaviour target) => _targets.Remove(target);

    /// <summary>Makes the backend's target on a worker; <paramref name="done"/> runs on the main thread.</summary>
    internal void CreateTarget(string name, string path, float width, Action<ArTargetInfo?, string?> done)
    {
        if (Backend is null)
        {
            done(null, NoCamera);
            return;
        }
        var backend = Backend;
        var op = _world.RunInBackground(() => backend.AddImageTarget(name, path, width));
        op.Completed += _ => done(op.Result, op.Error);
    }

    internal void RemoveTarget(string name) => Backend?.RemoveImageTarget(name);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Quitting -= Dispose;
        Backend?.Stop();
        Backend?.Dispose();
        Interlocked.Exchange(ref _pending, null)?.Release();
        BackgroundTexture.Dispose();
        CurrentFrame?.Release();
    }
}
