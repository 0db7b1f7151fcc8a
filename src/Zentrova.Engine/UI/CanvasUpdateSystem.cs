using System.Numerics;
using Zentrova.Engine.Input;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.UI;

/// <summary>
/// Keeps every canvas of a world fitted to the screen and laid out. Changes only mark the layout
/// dirty; it is re-validated once per frame in the UI phase (and on demand before drawing or a hit
/// test), parents before children. Also collects what to draw and the pointer targets in order.
/// </summary>
public sealed class CanvasUpdateSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly LayoutPass _layout = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<(Graphic Graphic, Rect? Clip)> _hits = new();
    private static readonly Comparison<Canvas> ByDrawOrder = (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Order.CompareTo(b.Order);
    private int _nextOrder;
    private bool _dirty = true;
    private int _screenW, _screenH;

    internal CanvasUpdateSystem(World world)
    {
        _world = world;
        Measurer = new ApproximateTextMeasurer();
    }

    /// <summary>The world's canvas system, created on first use.</summary>
    public static CanvasUpdateSystem For(World world) => UiModule.Install(world).Canvases;

    internal static void MarkDirty(Component c)
    {
        if (c.Owner is { } go && UiModule.Find(go.World) is { } m) m.Canvases._dirty = true;
    }

    /// <summary>Text metrics; the window backend replaces the approximate default with its fonts.</summary>
    public ITextMeasurer Measurer { get; set; }

    /// <summary>Number of full layout passes run so far (cheap way for tools to see whether frames re-layout).</summary>
    public int LayoutPasses { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void MarkLayoutDirty() => _dirty = true;

    /// <summary>Lays every canvas out now, for code that reads positions right after changing them.</summary>
    public void ForceUpdate()
    {
        _dirty = true;
        Validate();
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Order = _nextOrder++;
        _canvases.Add(canvas);
        _dirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _dirty = true;
    }

    /// <summary>Root canvases from bottom to top.</summary>
    public IEnumerable<Canvas> RootCanvasesInOrder() => SortedRoots().ToArray();

    /// <summary>Active root canvases, bottom to top, in a list reused from call to call.</summary>
    private List<Canvas> SortedRoots()
    {
        _roots.Clear();
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i] is { IsActiveAndEnabled: true, IsRootCanvas: true } c) _roots.Add(c);
        // Orders are unique, so an unstable sort still gives one order. Sorting with the comparison
        // itself: a sort given an IComparer makes a delegate of it on every call.
        _roots.Sort(ByDrawOrder);
        return _roots;
    }

    /// <summary>
    /// Fits canvases to the screen and re-runs layout when anything changed since the last time.
    /// Cheap when nothing did.
    /// </summary>
    public void Validate()
    {
        var screen = UiModule.Install(_world).Screen;
        if (screen.Width != _screenW || screen.Height != _screenH)
        {
            _screenW = screen.Width;
            _screenH = screen.Height;
            _dirty = true;
        }
        if (!_dirty) return;
        _dirty = false;
        foreach (var c in SortedRoots().ToArray())
        {
            c.FitToScreen(_screenW, _screenH);
            _layout.Run(c.RectTransform);
        }
        LayoutPasses++;
        // Layout writes mark the tree dirty again; what it wrote is the validated state.
        _dirty = false;
    }

    /// <summary>Everything to draw this frame, bottom to top, over all canvases.</summary>
    public List<UiDrawItem> CollectDrawItems()
    {
        var list = new List<UiDrawItem>();
        CollectDrawItems(list);
        return list;
    }

    public void CollectDrawItems(List<UiDrawItem> output)
    {
        Validate();
        var roots = SortedRoots();
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], roots[i].Transform, 1f, null, output, null);
    }

    /// <summary>Graphics that take pointer hits, topmost first, with their clip rectangles (a list reused by the next call).</summary>
    internal List<(Graphic Graphic, Rect? Clip)> CollectRaycastTargets()
    {
        Validate();
        _hits.Clear();
        var roots = SortedRoots();
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], roots[i].Transform, 1f, null, null, _hits);
        _hits.Reverse();
        return _hits;
    }

    private void Visit(Canvas canvas, Transform t, float alpha, Rect? clip, List<UiDrawItem>? draw, List<(Graphic, Rect?)>? hits)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;

        var blocks = true;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        var components = go.ComponentList; // the lists themselves: no interface call per element
        var kinds = go.UiKindsHeld;
        for (var i = 0; (kinds & GameObject.UiKinds.Modifier) != 0 && i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    break;
                case RectMask2D { Enabled: true } m:
                    rectMask = m;
                    if (m is Mask mk) mask = mk;
                    break;
            }
        }
        if (!blocks && hits is not null) return;
        // Nothing below a fully transparent group shows (no group resets the alpha below it).
        if (draw is not null && alpha <= 0f && CanvasGroup.ParentsAlwaysCount) return;

        for (var i = 0; (kinds & GameObject.UiKinds.Graphic) != 0 && i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true } graphic) continue;
            if (draw is not null)
            {
                if (mask is { ShowMaskGraphic: false }) continue;
                if (alpha <= 0f) continue;
                graphic.Populate(new UiDrawContext(canvas, alpha, clip, Measurer), draw);
            }
            else if (graphic.RaycastTarget)
            {
                hits!.Add((graphic, clip));
            }
        }

        if (rectMask is not null && t is RectTransform rt) clip = ClipOf(rt, rectMask, clip);

        var children = t.ChildrenInternal;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(canvas, children[i], alpha, clip, draw, hits);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var minX = MathF.Max(a.XMin, b.XMin);
        var minY = MathF.Max(a.YMin, b.YMin);
        var maxX = MathF.Max(minX, MathF.Min(a.XMax, b.XMax));
        var maxY = MathF.Max(minY, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>Topmost graphic under a screen point that takes hits, honouring clips and canvas groups.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        // Walks the canvases from the top down (the reverse of the drawing order) and stops at the
        // first hit, rather than collecting every target first: the pointer asks this every frame.
        Validate();
        var roots = SortedRoots();
        for (var i = roots.Count - 1; i >= 0; i--)
            if (HitFromTop(roots[i].Transform, null, screenPoint) is { } hit) return hit;
        return null;
    }

    /// <summary>The topmost hit of this subtree: later children before earlier ones, children before their parent.</summary>
    private static Graphic? HitFromTop(Transform t, Rect? clip, Vector2 point)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        // Everything below is clipped by the clip it inherits: a point outside it hits nothing here.
        if (clip is { } c && !c.Contains(point)) return null;
        var components = go.ComponentList; // the lists themselves: no interface call per element
        var kinds = go.UiKindsHeld;
        RectMask2D? rectMask = null;
        for (var i = 0; (kinds & GameObject.UiKinds.Modifier) != 0 && i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }:
                    return null;
                case RectMask2D { Enabled: true } m:
                    rectMask = m;
                    break;
            }
        }
        var inner = clip;
        if (rectMask is not null && t is RectTransform rt) inner = ClipOf(rt, rectMask, clip);

        if (inner is not { } innerClip || innerClip.Contains(point))
        {
            var children = t.ChildrenInternal;
            for (var i = children.Count - 1; i >= 0; i--)
                if (HitFromTop(children[i], inner, point) is { } hit) return hit;
        }

        if ((kinds & GameObject.UiKinds.Graphic) == 0) return null;
        for (var i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } g && g.HitTest(point)) return g;
        return null;
    }

    private static Rect ClipOf(RectTransform rt, RectMask2D mask, Rect? outer)
    {
        var r = rt.GetWorldRect();
        var p = mask.Padding;
        var scale = rt.LossyScale;
        r = Rect.MinMaxRect(r.XMin + p.X * scale.X, r.YMin + p.Y * scale.Y, r.XMax - p.Z * scale.X, r.YMax - p.W * scale.Y);
        return outer is { } c ? Intersect(c, r) : r;
    }
}
