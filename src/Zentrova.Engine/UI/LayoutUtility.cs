/*
 * Answers size queries by scanning the rectangle's components afresh on each call, with nothing
 * cached. Axis 0 reads widths and any other value heights, and a size that no component offers
 * counts as 0.
 */
namespace Zentrova.Engine.UI;

/// <summary>Reads the sizes an element offers to layout, merging its layout components by priority.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) =>
        Get(rt, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0);

    /// <summary>
    /// Never below the minimum: a minimum of 80 with a preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), Get(rt, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) =>
        Get(rt, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0);

    public static bool IgnoresLayout(RectTransform rt)
    {
        // One enabled component asking for it is enough; disabled ones have no say.
        foreach (var e in rt.GameObject.GetComponents<LayoutElement>())
            if (e.Enabled && e.IgnoreLayout) return true;
        return false;
    }

    private static float Get(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var c in rt.GameObject.Components)
        {
            if (c is not ILayoutElement e) continue;
            if (c is Zentrova.Engine.Objects.Behaviour { Enabled: false }) continue;
            var v = read(e);
            // Skipped before priorities are compared, so an unset high-priority value cannot hide
            // a lower one.
            if (v < 0) continue;
            // Higher priority wins even with a smaller value; equal priorities keep the larger.
            if (e.LayoutPriority > bestPriority) { best = v; bestPriority = e.LayoutPriority; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }
}
