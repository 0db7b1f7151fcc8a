using System.Numerics;

namespace Zentrova.Engine.UI;

/// <summary>
/// A bar with a handle whose position is <see cref="Value"/> (0..1) and whose length is <see cref="Size"/>
/// (0..1 of the bar). Dragging the handle or pressing the bar moves the value; a scroll area keeps
/// a linked bar in step with its content.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private float _grabOffset;

    /// <summary>The handle; its parent is the sliding area.</summary>
    public RectTransform? HandleRect { get; set; }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float Size
    {
        get => _size;
        set { _size = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); UpdateVisuals(); }
    }

    /// <summary>Number of positions the value snaps to; 0 or 1 for continuous.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set { _steps = Math.Max(0, value); Set(_value, false); }
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        if (_steps > 1) value = MathF.Round(value * (_steps - 1)) / (_steps - 1);
        var changed = _value != value;
        _value = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value, this);
    }

    private int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (Owner is null || HandleRect is not { } handle) return;
        var movement = _value * (1 - _size);
        var start = Reversed ? 1 - _size - movement : movement;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    protected override void Start() => UpdateVisuals();

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != 0 || !IsInteractable() || HandleRect is not { } handle) return;
        // Pressing the handle grabs it where it was pressed; pressing the bar moves the handle there.
        _grabOffset = handle.ContainsWorldPoint(eventData.Position) ? Along(handle.WorldToLocalPoint(eventData.Position)) - Along(handle.Rect.Center) : 0;
        if (_grabOffset == 0) MoveTo(eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable()) MoveTo(eventData.Position);
    }

    private float Along(Vector2 v) => Axis == 0 ? v.X : v.Y;

    private void MoveTo(Vector2 screen)
    {
        if (HandleRect?.Parent is not RectTransform area) return;
        var local = area.WorldToLocalPoint(screen);
        var r = area.Rect;
        var length = Axis == 0 ? r.Width : r.Height;
        var origin = Axis == 0 ? r.X : r.Y;
        var handleLength = length * _size;
        var travel = length - handleLength;
        if (travel <= 0) return;
        var centre = Along(local) - _grabOffset;
        var t = (centre - origin - handleLength / 2) / travel;
        Value = Reversed ? 1 - t : t;
    }
}
