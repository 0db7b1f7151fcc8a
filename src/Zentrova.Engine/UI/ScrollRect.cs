/*
 * Turns drags, wheel steps, scroll bar changes and position writes into movement of one content
 * rectangle. Drag and wheel handlers place the content at once; while no drag is active,
 * LateUpdate spends the remaining velocity or springs the content back. Bounds brings view and
 * content into one coordinate space, from which both the edge correction and the normalised
 * position are worked out. Moves go through SetContentAnchored, which holds disabled axes still,
 * and are followed by UpdateBarsAndNotify, which refreshes the bars and raises the change event.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// A scroll area: the content rectangle moves inside a viewport when dragged (or with the mouse
/// wheel), keeps moving with inertia after release, and stops at or springs back to its edges. The
/// normalised position is 0..1 per axis (0 = left / bottom edge shown). Linked scroll bars follow and
/// move the content. The viewport clips what lies outside it.
/// </summary>
public sealed class ScrollRect : RectMask2D, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// In the content's anchored-position units per second, not viewport units, so LateUpdate can
    /// add it to the position directly.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Press point in the viewport's local space. Together with _contentStart it fixes the drag's
    /// origin, and both hold good only while _dragging is true.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    /// <summary>
    /// NaN means that no position has been recorded yet. UpdateBarsAndNotify stores the first one
    /// without raising the event.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);
    private Scrollbar? _horizontalBar;
    private Scrollbar? _verticalBar;
    /// <summary>
    /// True while this object writes to its bars; the bar callbacks then do nothing, so a refresh
    /// cannot feed back into the content.
    /// </summary>
    private bool _updatingBars;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; defaults to this object's rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds-ish stiffness of the spring back from an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set
        {
            // The old bar must be released first, or it would go on moving this content. Assigning
            // null just detaches.
            _horizontalBar?.OnValueChanged.RemoveListener(OnHorizontalBar);
            _horizontalBar = value;
            value?.OnValueChanged.AddListener(OnHorizontalBar);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set
        {
            _verticalBar?.OnValueChanged.RemoveListener(OnVerticalBar);
            _verticalBar = value;
            value?.OnValueChanged.AddListener(OnVerticalBar);
        }
    }

    // Method groups (not closures) so that copies made from a template re-bind to the copy.
    private void OnHorizontalBar(float value)
    {
        if (!_updatingBars) HorizontalNormalizedPosition = value;
    }

    private void OnVerticalBar(float value)
    {
        if (!_updatingBars) VerticalNormalizedPosition = value;
    }

    /// <summary>
    /// Without an explicit viewport the cast requires this object's own transform to be a
    /// RectTransform.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are applied one after the other, so listeners may be called twice, the
            // first time with only X changed.
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Content and viewport bounds in the viewport's local space.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        var view = ViewRect.Rect;
        // With no content the view stands in for it, which gives a normalised position of 0 and no
        // edge correction.
        if (Content is not { } content) return (view, view);
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        // Corners go through world space into the viewport's space, and the box around them is
        // taken, so scale or rotation between the two is accounted for.
        var inv = ViewRect.WorldToLocalMatrix;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (view, Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
    }

    private float GetNormalized(int axis)
    {
        var (view, content) = Bounds();
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? content.XMin : content.YMin;
        var contentSize = axis == 0 ? content.Width : content.Height;
        var viewSize = axis == 0 ? view.Width : view.Height;
        // Content that fits leaves no scroll range to divide by, so the answer is only which side
        // it sticks out of or rests towards: 1 if its minimum lies below the view's, otherwise 0.
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1 : 0;
        // With a view of 0..100 and content of -50..250 this is 50 / 200 = 0.25. Content pulled
        // past an edge gives values outside 0..1: at 20..320 the result is -0.1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is not { } content || float.IsNaN(value)) return;
        var (view, bounds) = Bounds();
        var contentSize = axis == 0 ? bounds.Width : bounds.Height;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? bounds.XMin : bounds.YMin;
        // Inverse of GetNormalized: for a view starting at 0, 100 wide, and content 300 wide, 0.25
        // puts the content's minimum at -50. The value is not clamped, so one outside 0..1 places
        // the content beyond its edge.
        var targetMin = viewMin - value * (contentSize - viewSize);
        var delta = targetMin - contentMin;
        // Differences too small to see are dropped, along with their bar refresh and event.
        if (MathF.Abs(delta) < 0.0001f) return;
        MoveContentBy(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
        UpdateBarsAndNotify();
    }

    /// <summary>Moves the content by an offset given in the viewport's local units.</summary>
    private void MoveContentBy(Vector2 viewDelta)
    {
        if (Content is not { } content) return;
        SetContentAnchored(content.AnchoredPosition + ViewToContentParent(viewDelta));
    }

    private Vector2 ViewToContentParent(Vector2 viewDelta)
    {
        // AnchoredPosition is measured in the parent's units, which may be scaled or rotated
        // against the viewport. The offset is converted as a vector, so the positions of the two
        // rectangles play no part.
        if (Content?.Parent is not { } parent) return viewDelta;
        var world = ViewRect.TransformVector(new Vector3(viewDelta, 0));
        var local = parent.InverseTransformVector(world);
        return new Vector2(local.X, local.Y);
    }

    private void SetContentAnchored(Vector2 position)
    {
        if (Content is not { } content) return;
        var current = content.AnchoredPosition;
        // A disabled axis keeps its present coordinate whatever the caller asked for, which is why
        // callers need not check the flags themselves.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
    }

    /// <summary>How far the content must move (viewport units) to sit within its edges.</summary>
    private Vector2 EdgeOffset(Vector2 extraViewDelta)
    {
        var (view, content) = Bounds();
        // The shift applies to the copied bounds only; nothing moves here.
        content = content with { X = content.X + extraViewDelta.X, Y = content.Y + extraViewDelta.Y };
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(view.XMin, view.XMax, content.XMin, content.XMax, pinMax: false);
        if (Vertical) offset.Y = AxisOffset(view.YMin, view.YMax, content.YMin, content.YMax, pinMax: true);
        return offset;
    }

    private static float AxisOffset(float viewMin, float viewMax, float contentMin, float contentMax, bool pinMax)
    {
        // For a view of 0..100, content at 30..230 yields -30 and content at -150..50 yields 50.
        // Content that already covers the view yields 0.
        if (contentMax - contentMin <= viewMax - viewMin)
        {
            // Content smaller than the view rests at its start edge (top for vertical lists).
            return pinMax ? viewMax - contentMax : viewMin - contentMin;
        }
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0;
    }

    /// <summary>
    /// Maps an overshoot to the smaller stretch that is shown, keeping its sign and staying below
    /// the view size. An overshoot of 50 in a view of 100 gives (1 - 1 / 1.275) * 100, about 21.6,
    /// and further pulling adds less and less.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretching);

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Pressing halts a glide at once, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsActiveAndEnabled || Content is null) return;
        // From the press point, so the content stays under the finger rather than lagging by the drag threshold.
        _pointerStartLocal = ViewRect.WorldToLocalPoint(eventData.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != 0 || !IsActiveAndEnabled || Content is not { } content) return;
        var local = ViewRect.WorldToLocalPoint(eventData.Position);
        var viewDelta = local - _pointerStartLocal;
        var before = content.AnchoredPosition;
        // Measured from the start of the drag rather than from the last event, so the edge
        // correction below does not build up from one event to the next.
        var target = _contentStart + ViewToContentParent(viewDelta);
        SetContentAnchored(target);
        if (MovementType != ScrollMovementType.Unrestricted)
        {
            var edge = EdgeOffset(Vector2.Zero);
            if (edge != Vector2.Zero)
            {
                var view = ViewRect.Rect;
                // Clamped takes back the whole overshoot. Elastic takes back all but the rubber
                // part: content 50 past the edge of a 100-unit view moves back by about 28.4 and
                // stays 21.6 out.
                var adjusted = MovementType == ScrollMovementType.Clamped
                    ? edge
                    : new Vector2(
                        edge.X == 0 ? 0 : edge.X - RubberDelta(edge.X, view.Width),
                        edge.Y == 0 ? 0 : edge.Y - RubberDelta(edge.Y, view.Height));
                MoveContentBy(adjusted);
            }
        }
        var dt = World.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            var moved = content.AnchoredPosition - before;
            // Blends in the latest speed with a weight of dt * 10, so one jerky event does not
            // decide the glide: 0.02 s counts for a fifth, and 0.1 s or more replaces the old
            // value. A zero dt is skipped because it would divide by zero.
            _velocity = Vector2.Lerp(_velocity, moved / dt, MathF.Min(1, dt * 10));
        }
        UpdateBarsAndNotify();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        // The velocity gathered by OnDrag is left in place when inertia is on; LateUpdate takes
        // over from here.
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        // Wheel up shows what lies above (content moves down); a one-axis area takes either wheel axis.
        var wheel = eventData.ScrollDelta;
        // For a one-axis area the wheel axis with the larger magnitude wins, and a tie goes to Y.
        // In a horizontal area a wheel Y of 1 moves the content right by ScrollSensitivity units.
        Vector2 delta;
        if (Vertical && !Horizontal) delta = new Vector2(0, -(MathF.Abs(wheel.Y) >= MathF.Abs(wheel.X) ? wheel.Y : wheel.X));
        else if (Horizontal && !Vertical) delta = new Vector2(MathF.Abs(wheel.X) > MathF.Abs(wheel.Y) ? -wheel.X : wheel.Y, 0);
        else delta = new Vector2(-wheel.X, -wheel.Y);
        _velocity = Vector2.Zero;
        MoveContentBy(delta * ScrollSensitivity);
        // Corrects the full overshoot immediately, for Elastic too, so a wheel step ends at the
        // edge with no spring back.
        if (MovementType != ScrollMovementType.Unrestricted) MoveContentBy(EdgeOffset(Vector2.Zero));
        UpdateBarsAndNotify();
    }

    protected override void LateUpdate()
    {
        if (Content is not { } content) return;
        var dt = World.Time.UnscaledDeltaTime;
        if (!_dragging && dt > 0)
        {
            var edge = MovementType == ScrollMovementType.Unrestricted ? Vector2.Zero : EdgeOffset(Vector2.Zero);
            var position = content.AnchoredPosition;
            // The edge offset is in viewport units, while position and velocity are in the
            // parent's, so it is converted before they are combined.
            var edgeParent = ViewToContentParent(edge);
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? edgeParent.X : edgeParent.Y;
                var pos = axis == 0 ? position.X : position.Y;
                var vel = axis == 0 ? _velocity.X : _velocity.Y;
                if (MovementType == ScrollMovementType.Elastic && MathF.Abs(off) > 0.01f)
                {
                    // Outside an edge the spring replaces the glide but starts from its velocity,
                    // so the motion turns round smoothly. Speeds below 1 are cut to 0 to end the
                    // tail.
                    pos = Mathf.SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia && vel != 0)
                {
                    // The power of dt makes the slowdown independent of frame rate: at the default
                    // rate, 1000 units per second falls to 135 after one second, in however many
                    // frames.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else
                {
                    vel = 0;
                }
                if (axis == 0) { position.X = pos; _velocity.X = vel; }
                else { position.Y = pos; _velocity.Y = vel; }
            }
            SetContentAnchored(position);
            if (MovementType == ScrollMovementType.Clamped)
            {
                // Measured again because the glide above may just have crossed an edge. Hitting
                // one stops both axes.
                var clamp = EdgeOffset(Vector2.Zero);
                if (clamp != Vector2.Zero) { MoveContentBy(clamp); _velocity = Vector2.Zero; }
            }
        }
        // Also runs during drags and without any glide, so changes to the content's size or
        // position made elsewhere reach the bars and listeners.
        UpdateBarsAndNotify();
    }

    private void UpdateBarsAndNotify()
    {
        var (view, content) = Bounds();
        var normalized = NormalizedPosition;
        _updatingBars = true;
        try
        {
            if (_horizontalBar is { } h)
            {
                // The handle covers the visible share: a view of 100 over content of 400 gives
                // 0.25. Empty content fills the bar and avoids a division by zero.
                h.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1;
                h.SetValueWithoutNotify(normalized.X);
            }
            if (_verticalBar is { } v)
            {
                v.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1;
                v.SetValueWithoutNotify(normalized.Y);
            }
        }
        finally
        {
            // Reset in a finally block, since an exception that left the flag set would make the
            // bars stop moving the content.
            _updatingBars = false;
        }
        // NaN differs from everything, so the first pass always gets here. Until content exists
        // nothing is recorded, so the position it first appears at is not announced as a change.
        if (normalized != _lastNormalized && !(float.IsNaN(_lastNormalized.X) && Content is null))
        {
            var first = float.IsNaN(_lastNormalized.X);
            // Stored before the event is raised, so a listener that scrolls again is compared with
            // the new position.
            _lastNormalized = normalized;
            if (!first) OnValueChanged.Invoke(normalized, this);
        }
    }
}
