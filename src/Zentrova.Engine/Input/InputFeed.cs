using System.Numerics;

namespace Zentrova.Engine.Input;

/// <summary>
/// What a backend reports for one frame. Positions are screen pixels with the origin at the bottom
/// left and y upwards; a backend with a top-left origin flips y before reporting. Text carries the
/// printable characters typed; backspace and enter come from the keys.
/// </summary>
public sealed class InputFeed
{
    internal enum Kind { MouseMove, MouseButton, Scroll, Key, Text, TouchBegin, TouchMove, TouchEnd, TouchCancel, Gyro, Location, LocationFailed, Capabilities }

    internal readonly record struct Event(Kind Kind, Vector2 Position = default, int Code = 0, bool Down = false,
        string? Text = null, Quaternion Attitude = default, Vector3 Rate = default, Vector3? Gravity = null,
        double Lat = 0, double Lon = 0);

    internal readonly List<Event> Events = new();

    public void MouseMove(Vector2 position) => Events.Add(new Event(Kind.MouseMove, position));

    /// <param name="button">0 left, 1 right, 2 middle.</param>
    public void MouseButton(int button, bool down) => Events.Add(new Event(Kind.MouseButton, Code: button, Down: down));

    public void Scroll(Vector2 delta) => Events.Add(new Event(Kind.Scroll, delta));

    public void Key(KeyCode key, bool down) => Events.Add(new Event(Kind.Key, Code: (int)key, Down: down));

    public void Text(string typed)
    {
        if (!string.IsNullOrEmpty(typed)) Events.Add(new Event(Kind.Text, Text: typed));
    }

    public void TouchBegin(int fingerId, Vector2 position) => Events.Add(new Event(Kind.TouchBegin, position, fingerId));
    public void TouchMove(int fingerId, Vector2 position) => Events.Add(new Event(Kind.TouchMove, position, fingerId));
    public void TouchEnd(int fingerId, Vector2 position) => Events.Add(new Event(Kind.TouchEnd, position, fingerId));
    public void TouchCancel(int fingerId) => Events.Add(new Event(Kind.TouchCancel, Code: fingerId));

    public void Gyro(Quaternion attitude, Vector3 rotationRateUnbiased, Vector3? gravity = null) =>
        Events.Add(new Event(Kind.Gyro, Attitude: attitude, Rate: rotationRateUnbiased, Gravity: gravity));

    public void Location(double latitude, double longitude) => Events.Add(new Event(Kind.Location, Lat: latitude, Lon: longitude));
    public void LocationFailed() => Events.Add(new Event(Kind.LocationFailed));

    /// <summary>Declares the devices present: gyroscope, location enabled by the user, touch screen.</summary>
    public void Capabilities(bool gyroscope, bool location, bool touch) =>
        Events.Add(new Event(Kind.Capabilities, Code: (gyroscope ? 1 : 0) | (location ? 2 : 0) | (touch ? 4 : 0)));

    /// <summary>Whether a location fix was asked for since the last fix or failure.</summary>
    public bool LocationRequested { get; internal set; }
}
