using System.Numerics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// The state of one pointer (the mouse, or one finger) as the event system tracks it. Positions are
/// screen pixels, origin at the bottom left, y up.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public const int MousePointerId = -1;

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>-1 for the mouse, otherwise the finger id.</summary>
    public int PointerId { get; internal set; }

    /// <summary>0 left, 1 right, 2 middle; touches are 0.</summary>
    public int Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer that received enter.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (pointer down, or click when none takes down).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the press began, whatever handled it.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that takes the drag events of this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; internal set; }

    /// <summary>Whether dragging waits for the pointer to move beyond the threshold; a handler may clear it when the drag starts.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    /// <summary>Whether the button is held down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Objects that received enter and not yet exit, innermost first.</summary>
    internal readonly List<GameObject> Hovered = new();

    internal GameObject? PressColliderObject;

    public override string ToString() => $"Pointer {PointerId} at {Position} press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging}";
}
