using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;

namespace Zentrova.Desktop.Simulator;

/// <summary>
/// A camera whose source can be changed while the program runs (the simulator panel's camera choice):
/// readers keep one feed object and get frames from whichever source is current.
/// </summary>
public sealed class SwitchableCameraFeed(ICameraFeed initial) : ICameraFeed
{
    private readonly object _gate = new();
    private ICameraFeed _current = initial;

    public ICameraFeed Current
    {
        get { lock (_gate) return _current; }
    }

    public string Name => Current.Name;
    public CameraIntrinsics Intrinsics => Current.Intrinsics;
    public double FramesPerSecond => Current.FramesPerSecond;

    public CameraFrame? Read()
    {
        lock (_gate) return _current.Read();
    }

    /// <summary>Puts <paramref name="next"/> in place and closes the previous source.</summary>
    public void Switch(ICameraFeed next)
    {
        ICameraFeed old;
        lock (_gate)
        {
            old = _current;
            _current = next;
        }
        old.Dispose();
    }

    public void Dispose()
    {
        lock (_gate) _current.Dispose();
    }
}
