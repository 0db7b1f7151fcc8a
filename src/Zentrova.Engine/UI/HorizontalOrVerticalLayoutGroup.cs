/*
 * Measures and arranges children in a line, one axis per call. `CalculateLayout` combines the
 * child sizes into group totals, and `SetLayout` relies on those totals to share out the actual
 * size, so it must run after the calculation for the same axis. Both get child figures from
 * `ChildSizes` with the same control and expand flags, which keeps them consistent. `IsVertical`
 * decides whether an axis runs along the line or across it.
 */
namespace Zentrova.Engine.UI;

/// <summary>
/// Lines children up along one axis with spacing and padding. Along the axis each child takes its
/// preferred size (shrunk towards its minimum when space is short, grown by its flexible share when
/// there is room); across the axis it fills the group or keeps its size, aligned.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth;
    private bool _controlHeight;
    private bool _expandWidth;
    private bool _expandHeight;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }

    /// <summary>The group sets the children's widths (otherwise each keeps its own).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; SetDirty(); } }

    /// <summary>Children share spare width even without flexible sizes of their own.</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; SetDirty(); } }

    protected abstract bool IsVertical { get; }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis, bool control, bool expand)
    {
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // An uncontrolled child counts with its current size as both minimum and preferred, so
            // shrinking has no effect on its slot.
            min = preferred = ChildSize(child, axis);
            flexible = 0;
        }
        // Raises the share to at least 1, so a child with no flexible size, or a negative one,
        // still takes spare room.
        if (expand) flexible = MathF.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    internal override void CalculateLayout(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _expandWidth : _expandHeight;
        // True when the axis is not the line's own: axis 0 for a vertical group, axis 1 for a
        // horizontal one.
        var across = IsVertical != (axis == 1);
        var children = LayoutChildren();
        // Starting from the padding makes an empty group report just its padding.
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis, control, expand);
            if (across)
            {
                // Across the line children overlap in extent, so the largest one decides instead
                // of the sum.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && children.Count > 0)
        {
            // The loop added a gap after each child, one too many: widths 50 and 30 with spacing
            // 10 total 90, not 100.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetLayoutInput(axis, totalMin, totalPreferred, totalFlexible);
    }

    internal override void SetLayout(int axis)
    {
        var size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _expandWidth : _expandHeight;
        var alignment = AlignmentOnAxis(axis);
        var across = IsVertical != (axis == 1);
        var children = LayoutChildren();

        if (across)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis, control, expand);
                // Fills the inner size, but not below the minimum, nor above the preferred size
                // unless the child is flexible. With inner 200, minimum 50 and preferred 80, the
                // result is 80, or 200 if flexible. `Math.Clamp` throws if the lower bound exceeds
                // the upper, so preferred must not be below minimum.
                var required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, size) : preferred);
                if (control)
                {
                    SetChildAlongAxis(child, axis, StartOffset(axis, required), required);
                }
                else
                {
                    var own = ChildSize(child, axis);
                    SetChildAlongAxis(child, axis, StartOffset(axis, own));
                }
            }
            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexMultiplier = 0f;
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // With no child to take the surplus, the whole line is aligned instead. The padding
            // comes off because `StartOffset` is given content size alone.
            if (TotalFlexible(axis) == 0)
                pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexMultiplier = surplus / TotalFlexible(axis);
        }
        // How far the group gets from minimum to preferred: size 150 between 100 and 200 gives
        // 0.5. Equal totals would divide by zero, so they use 0.
        var minMaxLerp = TotalMin(axis) != TotalPreferred(axis)
            ? Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f)
            : 0f;

        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis, control, expand);
            // At 0.5, a child with minimum 40 and preferred 80 gets 60. The flexible part adds to
            // this only when there is surplus.
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                // Aligns the unchanged child inside its slot: a 60-wide child in a slot of 100 at
                // alignment 0.5 moves by 20.
                var offset = (childSize - ChildSize(child, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offset);
            }
            // Advances by the slot, not the child's own size, so uncontrolled children keep their
            // share of the room.
            pos += childSize + _spacing;
        }
    }
}
