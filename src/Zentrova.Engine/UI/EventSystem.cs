/*
 * Carries one PointerEventData per pointer through press, drag and release. Process makes one pass
 * over either the touches or the mouse, looks up each pointer's record by id and hands it to
 * ProcessPointer, which raycasts and then runs Press, UpdateHover, Move and Release in that order.
 * Press stores the objects the gesture belongs to, and the later steps send to those stored
 * objects rather than to whatever is hit by then. Fingers that ended or vanished are queued and
 * finished off at the end of the pass. The record is reused from event to event, so its Used flag
 * is reset between dispatches.
 */
using System.Numerics;
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.UI;

/// <summary>
/// Turns pointer input into events on UI elements and 3D objects. Each frame, for the mouse (or every
/// touch when the screen is touched), it finds the topmost UI element that takes hits, or else the
/// nearest 3D collider along the camera ray, and sends enter, exit, down, up, click, begin drag, drag
/// and end drag to the handlers of that object or its nearest ancestor that has them. Also keeps the
/// selected control (the text input being typed into).
/// </summary>
public sealed class EventSystem
{
    private const float DoubleClickSeconds = 0.3f;

    private readonly World _world;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Ids to drop at the end of the current Process pass; emptied there, so it carries nothing
    /// over to the next frame.
    /// </summary>
    private readonly List<int> _released = new();
    /// <summary>
    /// Scratch list shared by all pointers and valid only inside UpdateHover, which is why the
    /// result is copied into the pointer's own Hovered list.
    /// </summary>
    private readonly List<GameObject> _path = new();
    private GameObject? _selected;
    /// <summary>
    /// True while SetSelectedGameObject is sending its events; blocks nested selection changes.
    /// </summary>
    private bool _selecting;

    internal EventSystem(World world) => _world = world;

    public bool Enabled { get; set; } = true;

    /// <summary>Pixels a press must travel before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Camera for 3D hits; null uses the physics world's main camera.</summary>
    public IScreenRaySource? Camera { get; set; }

    /// <summary>Layers of 3D colliders that take pointer events.</summary>
    public int EventMask { get; set; } = ~0;

    /// <summary>
    /// A destroyed selection reads as null, so callers need no check of their own.
    /// </summary>
    public GameObject? CurrentSelected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>Pointers currently tracked (the mouse, and fingers on the screen).</summary>
    public IEnumerable<PointerEventData> Pointers => _pointers.Values;

    private UiModule Module => UiModule.Install(_world);
    private Zentrova.Engine.Input.Input InputState => Module.Input;

    /// <summary>Whether the pointer is over a UI element that takes hits (touch finger id, or -1 for the mouse).</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MousePointerId)
    {
        if (_pointers.TryGetValue(pointerId, out var p)) return p.PointerCurrentRaycast.Graphic is not null;
        // Process drops an unpressed mouse pointer once the screen is touched, so a question about
        // the mouse is then answered by any finger that is over UI.
        if (pointerId == PointerEventData.MousePointerId && InputState.TouchCount > 0)
            return _pointers.Values.Any(v => v.PointerCurrentRaycast.Graphic is not null);
        return false;
    }

    /// <summary>What a screen point hits: the topmost UI element, else the nearest 3D collider.</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        // UI wins outright: a graphic that takes the hit ends the search, however near a collider
        // may be.
        var graphic = Module.Canvases.RaycastTop(screenPosition);
        if (graphic is not null)
            return new RaycastResult(graphic.GameObject, graphic, null, new Vector3(screenPosition, 0), 0, screenPosition);
        var camera = Camera ?? Module.Physics.MainCamera;
        if (camera is not null)
        {
            var ray = camera.ScreenPointToRay(screenPosition);
            if (Module.Physics.Raycast(ray, out var hit, float.PositiveInfinity, EventMask, includeTriggers: false, includeUi: false))
                return new RaycastResult(hit.Collider.GameObject, null, hit.Collider, hit.Point, hit.Distance, screenPosition);
        }
        // A miss still returns a result, with a null GameObject and the screen position, so
        // callers test the object and not the result.
        return new RaycastResult(null, null, null, default, 0, screenPosition);
    }

    /// <summary>Makes <paramref name="go"/> the selection, sending deselect and select.</summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData? data = null)
    {
        // A select or deselect handler that calls back in here is ignored, which keeps two
        // handlers from re-selecting each other without end.
        if (_selecting) return;
        if (ReferenceEquals(go, CurrentSelected)) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = CurrentSelected;
            // Stored before the events go out, so both handlers already see the new selection in
            // CurrentSelected.
            _selected = go;
            ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
            ExecuteEvents.Execute(go, data, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// Runs one input pass. While disabled it returns at once and leaves the tracked pointers as
    /// they are, including any press in progress.
    /// </summary>
    internal void Process()
    {
        if (!Enabled) return;
        var input = InputState;
        var now = _world.Time.UnscaledTime;

        if (input.TouchCount > 0)
        {
            // Hover is cleared first so the objects under the mouse get their exit events before
            // the record is dropped. A mouse that is still pressed keeps its record.
            if (_pointers.TryGetValue(PointerEventData.MousePointerId, out var mouse) && !mouse.IsPressed)
            {
                UpdateHover(mouse, null);
                _pointers.Remove(PointerEventData.MousePointerId);
            }
            foreach (var touch in input.Touches)
            {
                var pressed = touch.Phase == TouchPhase.Began;
                var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                var data = GetPointer(touch.FingerId, touch.Position);
                ProcessPointer(data, touch.Position, pressed, released, true, now);
                if (released) _released.Add(touch.FingerId);
            }
            // Also catches fingers that disappear from the touch list without an Ended or Canceled
            // phase; otherwise their press and hover would never finish.
            foreach (var id in _pointers.Keys)
                if (id != PointerEventData.MousePointerId && !input.Touches.Any(t => t.FingerId == id)) _released.Add(id);
        }
        else
        {
            // With no touches left, remaining finger pointers are stale and are queued for release
            // before the mouse is handled.
            foreach (var id in _pointers.Keys)
                if (id != PointerEventData.MousePointerId) _released.Add(id);
            var position = input.MousePosition;
            var data = GetPointer(PointerEventData.MousePointerId, position);
            ProcessPointer(data, position, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), false, now);
            if (input.MouseScrollDelta != Vector2.Zero && data.PointerCurrentRaycast.GameObject is { } over)
            {
                data.ScrollDelta = input.MouseScrollDelta;
                data.Reset();
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Scroll);
            }
            else
            {
                data.ScrollDelta = Vector2.Zero;
            }
        }

        foreach (var id in _released)
        {
            if (!_pointers.TryGetValue(id, out var d)) continue;
            // A finger that ended normally was already released in ProcessPointer, so it only gets
            // its exits here; a vanished one gets the full release, using its last raycast.
            if (d.IsPressed) Release(d, now);
            UpdateHover(d, null);
            _pointers.Remove(id);
        }
        _released.Clear();
    }

    private PointerEventData GetPointer(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            // Starting at the current position makes the first Delta zero instead of a jump from
            // the origin.
            data = new PointerEventData(this) { PointerId = id, Position = position };
            _pointers[id] = data;
        }
        return data;
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released, bool touch, float now)
    {
        // Must come before Position is overwritten: moving from (100, 200) to (104, 197) gives (4,
        // -3).
        data.Delta = position - data.Position;
        data.Position = position;
        data.Reset();
        var hit = Raycast(position);
        data.PointerCurrentRaycast = hit;

        if (pressed) Press(data, hit, now);

        // A touch hovers only while it is down; the mouse hovers all the time.
        if (!touch || data.IsPressed) UpdateHover(data, hit.GameObject);

        // Skipped in the frame of the press, so a drag starts in a later frame at the earliest. A
        // press and release in the same frame still reach Release below and can click.
        if (data.IsPressed && !pressed) Move(data);

        // Sent on each pass while held, even with the pointer still, and to the collider object
        // pressed at the start, not the one now under the pointer.
        if (data.IsPressed && !released && data.PressColliderObject is { } colliderObject)
        {
            data.Reset();
            ExecuteEvents.Execute(colliderObject, data, ExecuteEvents.ColliderDrag);
        }

        if (released && data.IsPressed) Release(data, now);
    }

    private void Press(PointerEventData data, RaycastResult hit, float now)
    {
        var target = hit.GameObject;
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.PressColliderObject = hit.Collider is not null ? target : null;

        // Pressing anywhere but the selected control (or its children) ends its selection.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
        if (!ReferenceEquals(selectable, CurrentSelected)) SetSelectedGameObject(null, data);

        data.Reset();
        // An object with no down handler at or above it can still be clicked, because the nearest
        // click handler then stands as the pressed object. Release compares this object with the
        // click handler it finds.
        var pressed = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);

        if (pressed is not null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < DoubleClickSeconds)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = pressed;
        data.RawPointerPress = target;
        // The drag handler is fixed here for the whole gesture, whatever the pointer passes over
        // later.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.PointerDrag is not null)
        {
            data.Reset();
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void Move(PointerEventData data)
    {
        if (data.PointerDrag is null) return;
        if (!data.Dragging)
        {
            // Straight distance from the press point, not the length of the path. With the default
            // threshold of 10, a press at (100, 100) becomes a drag at (106, 108), distance 10,
            // but not at (106, 107), about 9.2.
            var travelled = Vector2.Distance(data.Position, data.PressPosition);
            if (data.UseDragThreshold && travelled < DragThreshold) return;
            data.Reset();
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.IsPointerMoving) return;
        // When the drag belongs to another object, such as a scrolling parent of a pressed button,
        // the pressed object gets its up event now and loses the click. If both are the same
        // object, the click stays possible.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag) && data.PointerPress is not null)
        {
            data.Reset();
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        data.Reset();
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private void Release(PointerEventData data, float now)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        data.Reset();
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to resolve to the same handler as the press. Drop is sent only
        // when no click was, so a gesture never yields both.
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            data.Reset();
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        }
        else if (data.PointerDrag is not null && data.Dragging)
        {
            data.Reset();
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        // EndDrag follows the click or drop, and the drag fields are cleared only afterwards, so
        // its handler still sees Dragging as true.
        if (data.PointerDrag is not null && data.Dragging)
        {
            data.Reset();
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        }
        data.Dragging = false;
        data.PointerDrag = null;
        data.PressColliderObject = null;
        data.IsPressed = false;
    }

    /// <summary>Sends exit to objects the pointer left and enter to those it reached (each object on the path to the root).</summary>
    private void UpdateHover(PointerEventData data, GameObject? target)
    {
        var path = _path;
        path.Clear();
        // Lists the target first and the root last; a null target leaves the path empty, so
        // everything hovered gets an exit.
        for (var t = target?.Transform; t is not null; t = t.Parent) path.Add(t.GameObject);

        for (var i = 0; i < data.Hovered.Count; i++)
        {
            var go = data.Hovered[i];
            // Shared ancestors are left alone. Going from a button to an icon in the same panel
            // sends exit to the button and enter to the icon, and nothing to the panel.
            if (path.Contains(go)) continue;
            data.Reset();
            ExecuteEvents.Execute(go, data, ExecuteEvents.PointerExit);
        }
        for (var i = 0; i < path.Count; i++)
        {
            var go = path[i];
            if (data.Hovered.Contains(go)) continue;
            data.Reset();
            data.PointerEnter = target;
            ExecuteEvents.Execute(go, data, ExecuteEvents.PointerEnter);
        }
        data.Hovered.Clear();
        data.Hovered.AddRange(path);
        data.PointerEnter = target;
    }
}
