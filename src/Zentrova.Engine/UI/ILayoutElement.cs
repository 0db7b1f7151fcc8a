namespace Zentrova.Engine.UI;

/// <summary>
/// Sizes an element offers to the layout groups and size fitters above it, in canvas units. Negative
/// values mean "no opinion".
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Higher priority wins when several components of one object answer.</summary>
    int LayoutPriority { get; }
}
