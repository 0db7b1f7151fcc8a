using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zentrova.Engine.Input;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Desktop.Input;

/// <summary>
/// Phone input from the desktop: the left mouse button is the first finger; Ctrl + drag adds a second
/// finger mirrored about a point beside the press, and the wheel pinches about the screen centre
/// (Shift + wheel scrolls); keys and typed text go through; a right-button drag turns the emulated
/// gyroscope; location is off. It reads the window's events of the frame from the
/// <see cref="WindowInputQueue"/>, in order, so a click between two frames is not lost. Scripted input is
/// injected ahead of the devices.
/// </summary>
public sealed class RaylibInputBackend(WindowInputQueue window) : IInputBackend, IInputInjector
{
    private const float WheelStep = 1.1f;
    private const float WheelPinchStart = 300f;
    private const double WheelIdleSeconds = 0.3;
    public const float GyroDegreesPerPixel = 0.3f;

    private readonly Queue<Action<InputFeed>> _injected = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly Func<double> _clock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    private bool _capabilitiesSent;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _fingerDown;
    private bool _pinchFinger;
    private Vector2 _pinchCentre;
    private bool _wheelPinch;
    private float _wheelDistance;
    private double _wheelLast;
    private bool _gyroDrag;
    private Vector2 _gyroLastMouse;
    private float _yaw;
    private float _pitch;
    private double _lastPoll = double.NaN;

    /// <summary>The phone area in the window; set by the window every frame.</summary>
    public PhoneArea Area { get; set; }

    /// <summary>When false, the devices are ignored (the pointer is over the simulator panel or a script drives input).</summary>
    public bool DevicesEnabled { get; set; } = true;

    /// <summary>Emulated device attitude as yaw and pitch in degrees, turned by right-button drags.</summary>
    public Vector2 GyroYawPitch => new(_yaw, _pitch);

    /// <summary>The position the location service reports (settings Location:Latitude and Location:Longitude); null: location off.</summary>
    public (double Latitude, double Longitude)? Location { get; set; }

    /// <summary>Adds scripted events for the next poll.</summary>
    public void Inject(Action<InputFeed> events) => _injected.Enqueue(events);

    public void Poll(InputFeed feed)
    {
        var now = _clock();
        var dt = double.IsNaN(_lastPoll) ? 0 : now - _lastPoll;
        _lastPoll = now;
        if (!_capabilitiesSent)
        {
            feed.Capabilities(gyroscope: true, location: Location is not null, touch: true);
            _capabilitiesSent = true;
        }
        if (feed.LocationRequested)
        {
            if (Location is { } fix) feed.Location(fix.Latitude, fix.Longitude);
            else feed.LocationFailed();
        }
        while (_injected.TryDequeue(out var inject)) inject(feed);
        if (!DevicesEnabled)
        {
            ReleaseAll(feed);
            return;
        }
        var gyroDelta = Vector2.Zero;
        _typed.Clear();
        foreach (var e in window.Frame)
        {
            switch (e.Kind)
            {
                case WindowInputEvent.Kinds.Move:
                    Pointer(feed, e.Position);
                    if (_gyroDrag)
                    {
                        gyroDelta += e.Position - _gyroLastMouse;
                        _gyroLastMouse = e.Position;
                    }
                    break;
                case WindowInputEvent.Kinds.ButtonDown when e.Button == MouseButton.Left:
                    Press(feed, e.Position);
                    break;
                case WindowInputEvent.Kinds.ButtonUp when e.Button == MouseButton.Left:
                    Release(feed, e.Position);
                    break;
                case WindowInputEvent.Kinds.ButtonDown when e.Button == MouseButton.Right && Area.Contains(e.Position):
                    _gyroDrag = true;
                    _gyroLastMouse = e.Position;
                    break;
                case WindowInputEvent.Kinds.ButtonUp when e.Button == MouseButton.Right:
                    _gyroDrag = false;
                    break;
                case WindowInputEvent.Kinds.Wheel:
                    Wheel(feed, e.Wheel, e.Position, now);
                    break;
                case WindowInputEvent.Kinds.KeyDown or WindowInputEvent.Kinds.KeyUp:
                    if (KeyMap.ToEngine(e.Key) is { } code) feed.Key(code, e.Kind == WindowInputEvent.Kinds.KeyDown);
                    break;
                case WindowInputEvent.Kinds.Char when e.Char <= 0xFFFF:
                    _typed.Append((char)e.Char);
                    break;
            }
        }
        if (_typed.Length > 0) feed.Text(_typed.ToString());
        if (_fingerDown)
        {
            var pos = Area.ToScreen(window.MousePosition);
            feed.TouchMove(0, pos);
            if (_pinchFinger) feed.TouchMove(1, Mirror(pos));
        }
        EndIdleWheel(feed, now);
        Gyro(feed, gyroDelta, (float)dt);
    }

    private void Pointer(InputFeed feed, Vector2 window)
    {
        var pos = Area.ToScreen(window);
        if (pos == _lastMouse) return;
        feed.MouseMove(pos);
        _lastMouse = pos;
        if (!_fingerDown) return;
        feed.TouchMove(0, pos);
        if (_pinchFinger) feed.TouchMove(1, Mirror(pos));
    }

    private void Press(InputFeed feed, Vector2 windowPos)
    {
        if (_fingerDown || !Area.Contains(windowPos)) return;
        var pos = Area.ToScreen(windowPos);
        _fingerDown = true;
        feed.TouchBegin(0, pos);
        if (window.IsKeyDown(KeyboardKey.LeftControl) || window.IsKeyDown(KeyboardKey.RightControl))
        {
            // The second finger starts a little to the right so the pinch never begins at zero distance.
            _pinchFinger = true;
            _pinchCentre = pos + new Vector2(Area.ScreenWidth * 0.1f, 0);
            feed.TouchBegin(1, Mirror(pos));
        }
    }

    private void Release(InputFeed feed, Vector2 windowPos)
    {
        if (!_fingerDown) return;
        var pos = Area.ToScreen(windowPos);
        feed.TouchEnd(0, pos);
        if (_pinchFinger) feed.TouchEnd(1, Mirror(pos));
        _fingerDown = false;
        _pinchFinger = false;
    }

    private void Wheel(InputFeed feed, float wheel, Vector2 windowPos, double now)
    {
        var shift = window.IsKeyDown(KeyboardKey.LeftShift) || window.IsKeyDown(KeyboardKey.RightShift);
        if (shift)
        {
            feed.Scroll(new Vector2(0, wheel));
            return;
        }
        if (_fingerDown || !Area.Contains(windowPos)) return;
        var centre = new Vector2(Area.ScreenWidth / 2f, Area.ScreenHeight / 2f);
        if (!_wheelPinch)
        {
            _wheelPinch = true;
            _wheelDistance = WheelPinchStart * Area.ScreenWidth / 1080f;
            feed.TouchBegin(0, centre - new Vector2(_wheelDistance / 2, 0));
            feed.TouchBegin(1, centre + new Vector2(_wheelDistance / 2, 0));
        }
        else
        {
            _wheelDistance = Math.Clamp(_wheelDistance * MathF.Pow(WheelStep, wheel), 10f, Area.ScreenWidth * 3f);
            feed.TouchMove(0, centre - new Vector2(_wheelDistance / 2, 0));
            feed.TouchMove(1, centre + new Vector2(_wheelDistance / 2, 0));
        }
        _wheelLast = now;
    }

    private void EndIdleWheel(InputFeed feed, double now)
    {
        if (!_wheelPinch || now - _wheelLast <= WheelIdleSeconds) return;
        var centre = new Vector2(Area.ScreenWidth / 2f, Area.ScreenHeight / 2f);
        feed.TouchEnd(0, centre - new Vector2(_wheelDistance / 2, 0));
        feed.TouchEnd(1, centre + new Vector2(_wheelDistance / 2, 0));
        _wheelPinch = false;
    }

    private Vector2 Mirror(Vector2 p) => 2 * _pinchCentre - p;

    private void Gyro(InputFeed feed, Vector2 delta, float dt)
    {
        var rate = Vector3.Zero;
        if (_gyroDrag && delta != Vector2.Zero)
        {
            _yaw = (_yaw + delta.X * GyroDegreesPerPixel) % 360f;
            _pitch = Math.Clamp(_pitch + delta.Y * GyroDegreesPerPixel, -89f, 89f);
            if (dt > 0) rate = new Vector3(delta.Y, delta.X, 0) * GyroDegreesPerPixel * (MathF.PI / 180f) / dt;
        }
        feed.Gyro(DeviceAttitude(_yaw, _pitch), rate);
    }

    /// <summary>
    /// The sensor reading whose conversion to the engine's frame, (x, y, −z, −w), turns a camera by
    /// <paramref name="yaw"/> and <paramref name="pitch"/> degrees.
    /// </summary>
    public static Quaternion DeviceAttitude(float yaw, float pitch)
    {
        var r = Euler.ToQuaternion(new Vector3(pitch, yaw, 0));
        return new Quaternion(r.X, r.Y, -r.Z, -r.W);
    }

    private void ReleaseAll(InputFeed feed)
    {
        if (_fingerDown)
        {
            feed.TouchCancel(0);
            if (_pinchFinger) feed.TouchCancel(1);
        }
        if (_wheelPinch)
        {
            feed.TouchCancel(0);
            feed.TouchCancel(1);
        }
        _fingerDown = _pinchFinger = _wheelPinch = _gyroDrag = false;
    }
}
