using System.Numerics;
using Raylib_cs;
using Zentrova.Engine.Input;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Desktop.Input;

/// <summary>
/// Phone input from the desktop: the left mouse button is the first finger; Ctrl + drag adds a second
/// finger mirrored about a point beside the press, and the wheel pinches about the screen centre
/// (Shift + wheel scrolls); keys and typed text go through; a right-button drag turns the emulated
/// gyroscope; location is off. Scripted input is injected ahead of the devices.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend, IInputInjector
{
    private const float WheelStep = 1.1f;
    private const float WheelPinchStart = 300f;
    private const double WheelIdleSeconds = 0.3;
    public const float GyroDegreesPerPixel = 0.3f;

    private readonly Queue<Action<InputFeed>> _injected = new();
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
        var now = Raylib.GetTime();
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
        PollPointer(feed, now);
        PollGyro(feed, (float)dt);
        PollKeys(feed);
    }

    private void PollPointer(InputFeed feed, double now)
    {
        var window = Raylib.GetMousePosition();
        var pos = Area.ToScreen(window);
        if (pos != _lastMouse)
        {
            feed.MouseMove(pos);
            _lastMouse = pos;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && Area.Contains(window) && !_fingerDown)
        {
            _fingerDown = true;
            feed.TouchBegin(0, pos);
            if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
            {
                // The second finger starts a little to the right so the pinch never begins at zero distance.
                _pinchFinger = true;
                _pinchCentre = pos + new Vector2(Area.ScreenWidth * 0.1f, 0);
                feed.TouchBegin(1, Mirror(pos));
            }
        }
        else if (_fingerDown && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            feed.TouchMove(0, pos);
            if (_pinchFinger) feed.TouchMove(1, Mirror(pos));
        }
        else if (_fingerDown)
        {
            feed.TouchEnd(0, pos);
            if (_pinchFinger) feed.TouchEnd(1, Mirror(pos));
            _fingerDown = false;
            _pinchFinger = false;
        }

        var wheel = Raylib.GetMouseWheelMove();
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (wheel != 0 && shift)
        {
            feed.Scroll(new Vector2(0, wheel));
        }
        else if (wheel != 0 && !_fingerDown && Area.Contains(window))
        {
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
        else if (_wheelPinch && now - _wheelLast > WheelIdleSeconds)
        {
            var centre = new Vector2(Area.ScreenWidth / 2f, Area.ScreenHeight / 2f);
            feed.TouchEnd(0, centre - new Vector2(_wheelDistance / 2, 0));
            feed.TouchEnd(1, centre + new Vector2(_wheelDistance / 2, 0));
            _wheelPinch = false;
        }
    }

    private Vector2 Mirror(Vector2 p) => 2 * _pinchCentre - p;

    private void PollGyro(InputFeed feed, float dt)
    {
        var window = Raylib.GetMousePosition();
        var rate = Vector3.Zero;
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) && Area.Contains(window))
        {
            _gyroDrag = true;
            _gyroLastMouse = window;
        }
        if (_gyroDrag && Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            var d = window - _gyroLastMouse;
            _gyroLastMouse = window;
            _yaw = (_yaw + d.X * GyroDegreesPerPixel) % 360f;
            _pitch = Math.Clamp(_pitch + d.Y * GyroDegreesPerPixel, -89f, 89f);
            if (dt > 0) rate = new Vector3(d.Y, d.X, 0) * GyroDegreesPerPixel * (MathF.PI / 180f) / dt;
        }
        else _gyroDrag = false;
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

    private static void PollKeys(InputFeed feed)
    {
        foreach (var (rl, code) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(rl)) feed.Key(code, true);
            if (Raylib.IsKeyReleased(rl)) feed.Key(code, false);
        }
        var typed = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0xFFFF) typed.Append((char)c);
        if (typed.Length > 0) feed.Text(typed.ToString());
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
