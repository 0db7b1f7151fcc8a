using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// Overrides the sizes an element offers to its layout group; values below zero leave the element's
/// own sizes. <see cref="IgnoreLayout"/> takes it out of its group altogether.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;

    protected override void OnEnable() => CanvasUpdateSystem.MarkDirty(this);
    protected override void OnDisable() => CanvasUpdateSystem.MarkDirty(this);
}
