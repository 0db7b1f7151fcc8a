using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;

namespace Zentrova.Desktop.Simulator;

/// <summary>
/// A camera whose source can be changed while the program runs (the simulator panel's camera choice):
/// readers keep one feed object and get frames from whichever source is current. Only the reader
/// (the capture worker) ever waits here: the main thread reads <see cref="Current"/> and switches
/// without a lock, and a source switched away from is closed by the reader once its read is done.
/// </summary>
public sealed class SwitchableCameraFeed(ICameraFeed initial) : ICameraFeed, Zentrova.Vision.Faces.IFaceViewFeed
{
    private volatile bool _faceView;

    private readonly object _readGate = new();
    private volatile ICameraFeed _current = initial;
    private ICameraFeed? _retired;
    private volatile bool _disposed;

    public ICameraFeed Current => _current;

    public string Name => Current.Name;
    public CameraIntrinsics Intrinsics => Current.Intrinsics;
    public double FramesPerSecond => Current.FramesPerSecond;

    /// <summary>Face mode reaches whichever source is current, also one switched to later.</summary>
    public bool FaceView
    {
        get => _faceView;
        set
        {
            _faceView = value;
            if (_current is Zentrova.Vision.Faces.IFaceViewFeed f) f.FaceView = value;
        }
    }

    public CameraFrame? Read()
    {
        lock (_readGate)
        {
            CloseRetired();
            if (_current is Zentrova.Vision.Faces.IFaceViewFeed f && f.FaceView != _faceView) f.FaceView = _faceView;
            if (_disposed)
            {
                _current.Dispose();
                return null;
            }
            return _current.Read();
        }
    }

    /// <summary>Puts <paramref name="next"/> in place; the previous source is closed now or after the read in progress.</summary>
    public void Switch(ICameraFeed next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var old = _current;
        _current = next;
        // A source switched to and away again before any read is closed at once.
        Interlocked.Exchange(ref _retired, old)?.Dispose();
        if (!Monitor.TryEnter(_readGate)) return;
        try
        {
            CloseRetired();
        }
        finally
        {
            Monitor.Exit(_readGate);
        }
    }

    private void CloseRetired() => Interlocked.Exchange(ref _retired, null)?.Dispose();

    public void Dispose()
    {
        _disposed = true;
        if (!Monitor.TryEnter(_readGate)) return;
        try
        {
            CloseRetired();
            _current.Dispose();
        }
        finally
        {
            Monitor.Exit(_readGate);
        }
    }
}
