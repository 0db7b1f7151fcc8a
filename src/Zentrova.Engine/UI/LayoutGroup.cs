using System.Numerics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// Places the active children of its object. Switched off, it leaves the children where they are;
/// switched on again (or when a child is shown, hidden, added or removed) it lays them out anew in the
/// next layout pass.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private RectOffset _padding;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];

    internal override void OnAttachedInternal()
    {
        base.OnAttachedInternal();
        RectTransforms.Ensure(this);
    }

    public RectOffset Padding
    {
        get => _padding;
        set { _padding = value; SetDirty(); }
    }

    public TextAnchor ChildAlignment
    {
        get => _alignment;
        set { _alignment = value; SetDirty(); }
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Layout group '{GameObject.Name}' needs a rectangle transform.");

    protected void SetDirty() => CanvasUpdateSystem.MarkDirty(this);

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    /// <summary>The active children that take part in layout, in sibling order.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var t in Transform.Children)
            if (t is RectTransform rt && t.GameObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(rt)) list.Add(rt);
        return list;
    }

    internal abstract void CalculateLayout(int axis);
    internal abstract void SetLayout(int axis);

    protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        _min[axis] = min;
        _preferred[axis] = MathF.Max(min, preferred);
        _flexible[axis] = flexible;
    }

    protected float TotalMin(int axis) => _min[axis];
    protected float TotalPreferred(int axis) => _preferred[axis];
    protected float TotalFlexible(int axis) => _flexible[axis];

    /// <summary>Fraction along an axis the alignment puts things at (0 left or top, 1 right or bottom).</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;

    /// <summary>Offset from the start edge for content of the given size, honouring padding and alignment.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var size = RectTransform.Size;
        var available = axis == 0 ? size.X : size.Y;
        var padding = axis == 0 ? _padding.Horizontal : _padding.Vertical;
        var surplus = available - (requiredWithoutPadding + padding);
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the left (x) or top (y) edge, with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var anchor = axis == 0 ? 0f : 1f;
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        if (axis == 0) { aMin.X = anchor; aMax.X = anchor; } else { aMin.Y = anchor; aMax.Y = anchor; }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        var sd = child.SizeDelta;
        var s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (size is { } v) child.SizeDelta = axis == 0 ? sd with { X = v } : sd with { Y = v };
        var ap = child.AnchoredPosition;
        var pivot = child.Pivot;
        child.AnchoredPosition = axis == 0
            ? ap with { X = pos + s * pivot.X }
            : ap with { Y = -pos - s * (1 - pivot.Y) };
    }

    protected static float ChildSize(RectTransform child, int axis)
    {
        var s = child.Size;
        return axis == 0 ? s.X : s.Y;
    }

    protected static Vector2 Scale2(RectTransform child) => new(child.LocalScale.X, child.LocalScale.Y);

    float ILayoutElement.MinWidth => _min[0];
    float ILayoutElement.PreferredWidth => _preferred[0];
    float ILayoutElement.FlexibleWidth => _flexible[0];
    float ILayoutElement.MinHeight => _min[1];
    float ILayoutElement.PreferredHeight => _preferred[1];
    float ILayoutElement.FlexibleHeight => _flexible[1];
    int ILayoutElement.LayoutPriority => 0;
}
