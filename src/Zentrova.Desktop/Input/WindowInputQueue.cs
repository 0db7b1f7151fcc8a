using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Zentrova.Desktop.Input;

/// <summary>
/// Keeps every press, release, key and character of the window as an event until the next frame takes
/// them. raylib only tells the state at its last poll, so a click whose press and release fall between
/// two frames would be lost at a low frame rate; the queue polls the window while the player waits for
/// the next frame (<see cref="Sleep"/>) and right after each frame is shown (<see cref="AfterPresent"/>),
/// and the frame reads <see cref="Frame"/>. Main thread only.
/// </summary>
public sealed class WindowInputQueue(IWindowInputDevice device)
{
    private static readonly TimeSpan PollSlice = TimeSpan.FromMilliseconds(4);
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly List<WindowInputEvent> _pending = new(64);
    private readonly List<WindowInputEvent> _frame = new(64);
    private readonly bool[] _buttons = new bool[Buttons.Length];
    private readonly HashSet<KeyboardKey> _keys = [];
    private readonly List<KeyboardKey> _released = [];
    private Vector2 _position = new(float.NaN);

    /// <summary>What happened since the previous frame, oldest first.</summary>
    public IReadOnlyList<WindowInputEvent> Frame => _frame;

    /// <summary>Pointer position as of the last poll.</summary>
    public Vector2 MousePosition => device.MousePosition;

    public bool IsButtonDown(MouseButton button) => _buttons[Index(button)];

    public bool IsKeyDown(KeyboardKey key) => _keys.Contains(key);

    /// <summary>Whether this frame's events hold a press of <paramref name="button"/> (optionally inside a rectangle).</summary>
    public bool Pressed(MouseButton button, Rectangle? inside = null)
    {
        foreach (var e in _frame)
            if (e.Kind == WindowInputEvent.Kinds.ButtonDown && e.Button == button &&
                (inside is not { } r || Raylib.CheckCollisionPointRec(e.Position, r))) return true;
        return false;
    }

    public bool KeyPressed(KeyboardKey key)
    {
        foreach (var e in _frame)
            if (e.Kind == WindowInputEvent.Kinds.KeyDown && e.Key == key) return true;
        return false;
    }

    /// <summary>Wheel movement of this frame.</summary>
    public float Wheel
    {
        get
        {
            var sum = 0f;
            foreach (var e in _frame)
                if (e.Kind == WindowInputEvent.Kinds.Wheel) sum += e.Wheel;
            return sum;
        }
    }

    /// <summary>Starts a frame: the events gathered since the last one become <see cref="Frame"/>.</summary>
    public void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_pending);
        _pending.Clear();
    }

    /// <summary>Collects what the poll inside showing the frame brought.</summary>
    public void AfterPresent() => Capture();

    /// <summary>Polls the window now and collects what it brought.</summary>
    public void Pump()
    {
        device.PollEvents();
        Capture();
    }

    /// <summary>Waits <paramref name="duration"/> (the player's pause before a frame), polling the window meanwhile.</summary>
    public void Sleep(TimeSpan duration)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var left = duration - watch.Elapsed;
            if (left <= TimeSpan.Zero) return;
            // Thread.Sleep counts whole milliseconds: asked for less than one it only yields, and the
            // last fraction of every pause became a busy loop polling the window. The player's
            // schedule makes up for a pause that ends a little late.
            Thread.Sleep(left < PollSlice ? (int)Math.Ceiling(left.TotalMilliseconds) : (int)PollSlice.TotalMilliseconds);
            Pump();
        }
    }

    private void Capture()
    {
        var pos = device.MousePosition;
        if (pos != _position)
        {
            _position = pos;
            _pending.Add(new WindowInputEvent(WindowInputEvent.Kinds.Move, pos));
        }
        for (var i = 0; i < Buttons.Length; i++)
        {
            var down = device.IsButtonDown(Buttons[i]);
            if (down == _buttons[i]) continue;
            _buttons[i] = down;
            _pending.Add(new WindowInputEvent(down ? WindowInputEvent.Kinds.ButtonDown : WindowInputEvent.Kinds.ButtonUp, pos, Buttons[i]));
        }
        var wheel = device.WheelMove;
        if (wheel != 0) _pending.Add(new WindowInputEvent(WindowInputEvent.Kinds.Wheel, pos, Wheel: wheel));

        // Keys pressed during the poll come queued, so a tap that is already over still counts.
        for (var key = device.NextKeyPressed(); key != KeyboardKey.Null; key = device.NextKeyPressed())
        {
            if (!_keys.Add(key)) _pending.Add(new WindowInputEvent(WindowInputEvent.Kinds.KeyUp, pos, Key: key));
            _pending.Add(new WindowInputEvent(WindowInputEvent.Kinds.KeyDown, pos, Key: key));
        }
        _released.Clear();
        foreach (var key in _keys)
            if (!device.IsKeyDown(key)) _released.Add(key);
        foreach (var key in _released)
        {
            _keys.Remove(key);
            _pending.Add(new WindowInputEvent(WindowInputEvent.Kinds.KeyUp, pos, Key: key));
        }
        for (var c = device.NextChar(); c > 0; c = device.NextChar())
            _pending.Add(new WindowInputEvent(WindowInputEvent.Kinds.Char, pos, Char: c));
    }

    private static int Index(MouseButton button) => button switch
    {
        MouseButton.Right => 1,
        MouseButton.Middle => 2,
        _ => 0,
    };
}
