using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// One layout of a canvas: widths first (sizes asked bottom-up, then set top-down), then heights (a
/// text's height depends on its width), then every rectangle is re-anchored to its parent.
/// </summary>
internal sealed class LayoutPass
{
    private readonly List<RectTransform> _nodes = new();

    public void Run(RectTransform root)
    {
        _nodes.Clear();
        Collect(root);
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = _nodes.Count - 1; i >= 0; i--)
                foreach (var g in _nodes[i].GameObject.GetComponents<LayoutGroup>())
                    if (g.Enabled) g.CalculateLayout(axis);
            foreach (var node in _nodes)
            {
                foreach (var f in node.GameObject.GetComponents<ContentSizeFitter>())
                    if (f.Enabled) f.Fit(axis);
                foreach (var g in node.GameObject.GetComponents<LayoutGroup>())
                    if (g.Enabled) g.SetLayout(axis);
            }
        }
        foreach (var node in _nodes) node.Reanchor();
    }

    private void Collect(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rt) _nodes.Add(rt);
        foreach (var c in t.Children) Collect(c);
    }
}
