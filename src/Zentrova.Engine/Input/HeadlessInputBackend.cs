using System.Numerics;

namespace Zentrova.Engine.Input;

/// <summary>
/// Scriptable input for tests and tools: every call is delivered at the next frame's input phase,
/// in call order. A press and its release scripted before one frame reach the app on two frames.
/// </summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    private readonly List<Action<InputFeed>> _pending = new();
    private bool _capabilitiesSent;
    private bool _gyroscope;
    private bool _location;
    private bool _touch = true;

    /// <summary>Whether the simulated device has a gyroscope.</summary>
    public bool GyroscopeSupported
    {
        get => _gyroscope;
        set { _gyroscope = value; _capabilitiesSent = false; }
    }

    /// <summary>Whether the simulated user has location enabled.</summary>
    public bool LocationEnabled
    {
        get => _location;
        set { _location = value; _capabilitiesSent = false; }
    }

    public bool TouchScreen
    {
        get => _touch;
        set { _touch = value; _capabilitiesSent = false; }
    }

    /// <summary>The position reported when the location service starts; null makes it fail.</summary>
    public (double Latitude, double Longitude)? LocationFix { get; set; }

    public Vector2 MousePosition { get; private set; }

    public void Poll(InputFeed feed)
    {
        if (!_capabilitiesSent)
        {
            feed.Capabilities(_gyroscope, _location, _touch);
            _capabilitiesSent = true;
        }
        foreach (var a in _pending) a(feed);
        _pending.Clear();
        if (feed.LocationRequested)
        {
            if (_location && LocationFix is { } fix) feed.Location(fix.Latitude, fix.Longitude);
            else feed.LocationFailed();
        }
    }

    public void MoveMouse(Vector2 position)
    {
        MousePosition = position;
        _pending.Add(f => f.MouseMove(position));
    }

    public void PressMouse(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        _pending.Add(f => f.MouseButton(button, true));
    }

    public void ReleaseMouse(int button = 0) => _pending.Add(f => f.MouseButton(button, false));

    public void ReleaseMouse(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        ReleaseMouse(button);
    }

    public void Scroll(Vector2 delta) => _pending.Add(f => f.Scroll(delta));

    public void PressKey(KeyCode key) => _pending.Add(f => f.Key(key, true));
    public void ReleaseKey(KeyCode key) => _pending.Add(f => f.Key(key, false));

    /// <summary>A key pressed and released (over two frames).</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>Types printable text (no key events).</summary>
    public void Type(string text) => _pending.Add(f => f.Text(text));

    public void TouchDown(int fingerId, Vector2 position) => _pending.Add(f => f.TouchBegin(fingerId, position));
    public void TouchMove(int fingerId, Vector2 position) => _pending.Add(f => f.TouchMove(fingerId, position));
    public void TouchUp(int fingerId, Vector2 position) => _pending.Add(f => f.TouchEnd(fingerId, position));

    public void SetGyro(Quaternion attitude, Vector3 rotationRateUnbiased = default) =>
        _pending.Add(f => f.Gyro(attitude, rotationRateUnbiased));
}
