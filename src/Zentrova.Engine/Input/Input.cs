/*
 * Turns the backend's raw events into state that callers can query for the whole frame. Update
 * clears the previous edges, ages the touches, queues postponed events ahead of newly polled ones
 * and passes them in order to Apply. Apply writes the held, down and up collections that the query
 * members read, so an edge lasts until the next Update. Touches are stored apart from the mouse
 * buttons and are blended in when a mouse query is made.
 */
using System.Numerics;

namespace Zentrova.Engine.Input;

/// <summary>
/// Input state for the current frame: mouse, touches, keys, typed text, gyroscope and location.
/// Positions are screen pixels, origin at the bottom left, y upwards. The primary touch also drives
/// the mouse position and button 0, so code written for one pointer works on touch screens.
/// Updated once per frame, in the input phase, from the backend.
/// </summary>
public sealed class Input
{
    private const int MouseButtons = 3;

    private readonly InputFeed _feed = new();
    /// <summary>
    /// Events the previous Update held back because they clashed with an earlier change, in arrival
    /// order.
    /// </summary>
    private readonly List<InputFeed.Event> _deferred = new();
    private readonly bool[] _mouseHeld = new bool[MouseButtons];
    private readonly bool[] _mouseDown = new bool[MouseButtons];
    private readonly bool[] _mouseUp = new bool[MouseButtons];
    private readonly HashSet<KeyCode> _keysHeld = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    /// <summary>
    /// Keys and fingers that already changed during the current Update. They have meaning only
    /// inside Update, which clears them before it applies events.
    /// </summary>
    private readonly HashSet<KeyCode> _changedKeys = new();
    private readonly HashSet<int> _changedTouches = new();
    private Vector2 _mousePosition;
    /// <summary>
    /// Pointer state saved at the end of the last Update, for UpdatePointerDelta to compare
    /// against.
    /// </summary>
    private Vector2 _lastPointerPosition;
    private bool _hadPointerPosition;
    private bool _lastFromTouch;

    public Input(IInputBackend? backend = null)
    {
        Backend = backend ?? new HeadlessInputBackend();
    }

    /// <summary>The source of raw input; headless (scriptable) until a window backend replaces it.</summary>
    public IInputBackend Backend { get; set; }

    /// <summary>The scripted backend when the current backend is headless, for tests and tools.</summary>
    public HeadlessInputBackend? Headless => Backend as HeadlessInputBackend;

    public Gyroscope Gyro { get; } = new();
    public LocationService Location { get; } = new();

    public bool TouchSupported { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;
    public bool SimulateMouseWithTouches { get; set; } = true;

    /// <summary>Pointer units per pixel for the "Mouse X" and "Mouse Y" axes.</summary>
    public float MouseAxisSensitivity { get; set; } = 0.1f;

    /// <summary>
    /// A simulated touch wins even in the frame it ends; after that the value falls back to the
    /// last reported mouse position.
    /// </summary>
    public Vector2 MousePosition => SimulatedTouch is { } t ? t.Position : _mousePosition;
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Movement of the primary pointer since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool AnyKey => _keysHeld.Count > 0 || _mouseHeld.Any(b => b) || _touches.Count > 0;
    public bool AnyKeyDown => _keysDown.Count > 0 || _mouseDown.Any(b => b) || _touches.Any(t => t.Phase == TouchPhase.Began);

    /// <summary>Characters typed this frame; '\b' for backspace and '\n' for enter.</summary>
    public string InputString { get; private set; } = "";

    /// <summary>The back key (Escape on a keyboard) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(KeyCode.Escape);

    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index)
    {
        // The cast turns a negative index into a very large number, so one comparison rejects both
        // ends of the range.
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} requested but {_touches.Count} touches are down.");
        return _touches[index];
    }

    private Touch? SimulatedTouch => SimulateMouseWithTouches && _touches.Count > 0 ? _touches[0] : null;

    /// <summary>
    /// Touches do not write to _mouseHeld, so button 0 combines the real button with the simulated
    /// one. An invalid button gives false because Valid runs before the array is indexed.
    /// </summary>
    public bool GetMouseButton(int button) =>
        Valid(button) && (_mouseHeld[button] || button == 0 && SimulatedTouch is { IsDown: true });

    public bool GetMouseButtonDown(int button) =>
        Valid(button) && (_mouseDown[button] || button == 0 && SimulatedTouch is { Phase: TouchPhase.Began });

    /// <summary>
    /// A canceled touch reads as a release, just like an ended one. It stays listed until the next
    /// Update, so its final phase can still be seen here.
    /// </summary>
    public bool GetMouseButtonUp(int button) =>
        Valid(button) && (_mouseUp[button] || button == 0 && SimulatedTouch is { Phase: TouchPhase.Ended or TouchPhase.Canceled });

    public bool GetKey(KeyCode key) => _keysHeld.Contains(key);
    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    /// <summary>"Mouse X", "Mouse Y" (pointer movement this frame) and "Mouse ScrollWheel".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * MouseAxisSensitivity,
        "Mouse Y" => PointerDelta.Y * MouseAxisSensitivity,
        "Mouse ScrollWheel" => MouseScrollDelta.Y * MouseAxisSensitivity,
        "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1 : 0) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1 : 0),
        "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1 : 0) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1 : 0),
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    private static bool Valid(int button) => (uint)button < MouseButtons;

    /// <summary>
    /// Advances to a new frame: drops last frame's edges, asks the backend for what happened and applies
    /// it. An event that would undo a change made earlier in the same frame (a press released at once)
    /// waits for the next frame, so no press is lost between two frames.
    /// </summary>
    public void Update()
    {
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _keysDown.Clear();
        _keysUp.Clear();
        _typed.Clear();
        MouseScrollDelta = Vector2.Zero;
        // Touches that finished last frame were kept for callers to read and are dropped now. The
        // loop runs backwards because RemoveAt shifts later items down. Touches still down start
        // as Stationary until a move arrives.
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (!t.IsDown) _touches.RemoveAt(i);
            else _touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }

        // Postponed events are older than what Poll will add, so they go in first. _deferred is
        // emptied here because the loop below may fill it again.
        _feed.Events.Clear();
        _feed.Events.AddRange(_deferred);
        _deferred.Clear();
        // Set before Poll, so that a backend can read it during the call and answer with a fix or
        // a failure.
        _feed.LocationRequested = Location.StartRequested;
        Backend.Poll(_feed);

        // One bit per button changed this frame: button 0 is 1, button 1 is 2, button 2 is 4.
        var changedButtons = 0;
        var changedKeys = _changedKeys;
        var changedTouches = _changedTouches;
        changedKeys.Clear();
        changedTouches.Clear();
        for (var i = 0; i < _feed.Events.Count; i++)
        {
            var e = _feed.Events[i];
            // If a press and release of button 0 arrive together, the press sets changedButtons to
            // 1, so the release tests 1 & 1 and must wait. Next frame the mask starts at 0 and the
            // release is applied.
            var conflict = e.Kind switch
            {
                InputFeed.Kind.MouseButton => (changedButtons & (1 << e.Code)) != 0,
                InputFeed.Kind.Key => changedKeys.Contains((KeyCode)e.Code),
                InputFeed.Kind.TouchBegin or InputFeed.Kind.TouchEnd or InputFeed.Kind.TouchCancel => changedTouches.Contains(e.Code),
                InputFeed.Kind.TouchMove => changedTouches.Contains(e.Code) && FindTouch(e.Code) is var k && k >= 0 && !_touches[k].IsDown,
                _ => false,
            };
            if (conflict)
            {
                // The rest of the queue waits too, so that later events cannot overtake the
                // postponed one.
                for (var j = i; j < _feed.Events.Count; j++) _deferred.Add(_feed.Events[j]);
                break;
            }
            Apply(e, ref changedButtons, changedKeys, changedTouches);
        }

        InputString = _typed.Length == 0 ? "" : _typed.ToString();
        UpdatePointerDelta();
    }

    /// <summary>
    /// Must run once per Update, after the events are applied: it overwrites the saved position, so
    /// a second call would give zero.
    /// </summary>
    private void UpdatePointerDelta()
    {
        var p = MousePosition;
        var fromTouch = SimulatedTouch is not null;
        // The saved position may belong to another pointer. With the mouse last at (100, 100) and
        // a touch beginning at (400, 300), the delta is zero, not (300, 200).
        var jumped = !_hadPointerPosition || fromTouch != _lastFromTouch || SimulatedTouch is { Phase: TouchPhase.Began };
        PointerDelta = jumped ? Vector2.Zero : p - _lastPointerPosition;
        _lastPointerPosition = p;
        _lastFromTouch = fromTouch;
        _hadPointerPosition = true;
    }

    /// <summary>
    /// Returns a list index, or -1 when the finger has no listed touch. Indexes shift as touches
    /// are removed, so they are looked up anew for each event.
    /// </summary>
    private int FindTouch(int id)
    {
        for (var i = 0; i < _touches.Count; i++) if (_touches[i].FingerId == id) return i;
        return -1;
    }

    /// <summary>
    /// Applies one event and marks real changes for Update's conflict test. A button or key event
    /// that repeats the current state leaves no edge and no mark.
    /// </summary>
    private void Apply(InputFeed.Event e, ref int changedButtons, HashSet<KeyCode> changedKeys, HashSet<int> changedTouches)
    {
        switch (e.Kind)
        {
            case InputFeed.Kind.MouseMove:
                _mousePosition = e.Position;
                break;
            // An out-of-range button matches no case and is ignored, which protects the array
            // accesses below.
            case InputFeed.Kind.MouseButton when Valid(e.Code):
                if (_mouseHeld[e.Code] == e.Down) break;
                _mouseHeld[e.Code] = e.Down;
                (e.Down ? _mouseDown : _mouseUp)[e.Code] = true;
                changedButtons |= 1 << e.Code;
                break;
            case InputFeed.Kind.Scroll:
                MouseScrollDelta += e.Position;
                break;
            case InputFeed.Kind.Key:
            {
                var key = (KeyCode)e.Code;
                // Add and Remove return false when the key is already in the wanted state, so
                // auto-repeat gives no second down edge and no extra '\b' or '\n'.
                if (e.Down ? !_keysHeld.Add(key) : !_keysHeld.Remove(key)) break;
                (e.Down ? _keysDown : _keysUp).Add(key);
                changedKeys.Add(key);
                if (e.Down && key == KeyCode.Backspace) _typed.Append('\b');
                if (e.Down && key is KeyCode.Return or KeyCode.KeypadEnter) _typed.Append('\n');
                break;
            }
            case InputFeed.Kind.Text:
                // Control characters are skipped because backspace and enter are added by the key
                // events; keeping them would enter them twice.
                foreach (var c in e.Text!)
                    if (!char.IsControl(c)) _typed.Append(c);
                break;
            case InputFeed.Kind.TouchBegin:
                // With multi-touch off, a finger that begins while another is listed is never
                // added, so its later moves and end find nothing and do nothing.
                if (FindTouch(e.Code) >= 0 || !MultiTouchEnabled && _touches.Count > 0) break;
                _touches.Add(new Touch(e.Code, e.Position, Vector2.Zero, TouchPhase.Began));
                changedTouches.Add(e.Code);
                break;
            case InputFeed.Kind.TouchMove:
            {
                var i = FindTouch(e.Code);
                if (i < 0) break;
                var t = _touches[i];
                // Began survives a move in the same frame, so the press is not hidden. Deltas add
                // up: moves from x 10 to 15 to 18 give 8.
                var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                _touches[i] = t with { Position = e.Position, DeltaPosition = t.DeltaPosition + (e.Position - t.Position), Phase = phase };
                break;
            }
            case InputFeed.Kind.TouchEnd or InputFeed.Kind.TouchCancel:
            {
                var i = FindTouch(e.Code);
                if (i < 0) break;
                var t = _touches[i];
                // A cancel event carries no position, so the last known one is kept and adds no
                // movement.
                var pos = e.Kind == InputFeed.Kind.TouchEnd ? e.Position : t.Position;
                _touches[i] = t with
                {
                    Position = pos,
                    DeltaPosition = t.DeltaPosition + (pos - t.Position),
                    Phase = e.Kind == InputFeed.Kind.TouchEnd ? TouchPhase.Ended : TouchPhase.Canceled,
                };
                changedTouches.Add(e.Code);
                break;
            }
            case InputFeed.Kind.Gyro:
                // A null gravity leaves the previous gravity in place.
                Gyro.Set(e.Attitude, e.Rate, e.Gravity);
                break;
            case InputFeed.Kind.Location:
                Location.Fix(e.Lat, e.Lon);
                break;
            case InputFeed.Kind.LocationFailed:
                Location.Fail();
                break;
            // Unpacks the bits set by InputFeed.Capabilities: code 5 is 1 + 4, a gyroscope and a
            // touch screen but no location.
            case InputFeed.Kind.Capabilities:
                Gyro.Supported = (e.Code & 1) != 0;
                Location.IsEnabledByUser = (e.Code & 2) != 0;
                TouchSupported = (e.Code & 4) != 0;
                break;
        }
    }
}
