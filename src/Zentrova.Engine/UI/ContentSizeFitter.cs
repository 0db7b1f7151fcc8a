using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// Sizes its own rectangle to what its content asks for (a layout group's children, a text's lines),
/// as a scroll area's content usually needs.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _horizontal;
    private FitMode _vertical;

    internal override void OnAttachedInternal()
    {
        base.OnAttachedInternal();
        RectTransforms.Ensure(this);
    }

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; CanvasUpdateSystem.MarkDirty(this); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; CanvasUpdateSystem.MarkDirty(this); } }

    protected override void OnEnable() => CanvasUpdateSystem.MarkDirty(this);
    protected override void OnDisable() => CanvasUpdateSystem.MarkDirty(this);

    internal void Fit(int axis)
    {
        if (Transform is not RectTransform rt) return;
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}
