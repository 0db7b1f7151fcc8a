using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// A transform that places a rectangle relative to its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of its own rectangle), an anchored position (pivot offset from the anchor
/// reference point) and a size delta (size beyond the anchors' span). Units are canvas units; under an
/// overlay canvas world space is screen pixels (origin bottom-left, y up).
/// <para>
/// The local position stays the transform's own value: the rectangle properties write it at once, and
/// a local or world position set directly is read back into the anchored position, so both views agree.
/// The canvas re-applies anchors once per frame when a parent's rectangle changed (a window resize).
/// </para>
/// </summary>
public class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _writtenLocal;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; Sync(); _anchorMin = value; Apply(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; Sync(); _anchorMax = value; Apply(); }
    }

    /// <summary>Changing the pivot keeps the anchored position, so the rectangle moves around the pivot.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; Sync(); _pivot = value; Apply(); }
    }

    /// <summary>Moving a rectangle changes no size, so it needs no layout pass: the local position follows at once.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); if (_anchoredPosition == value) return; _anchoredPosition = value; WriteLocal(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) LocalPosition = lp with { Z = value.Z };
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; Sync(); _sizeDelta = value; Apply(); }
    }

    /// <summary>Size in canvas units: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local space: its origin is at the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SetRectQuiet(_anchoredPosition + offset * (Vector2.One - _pivot), _sizeDelta - offset);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SetRectQuiet(_anchoredPosition + offset * _pivot, _sizeDelta + offset);
        }
    }

    private void SetRectQuiet(Vector2 anchored, Vector2 sizeDelta)
    {
        Sync();
        _anchoredPosition = anchored;
        _sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Sets the size along one axis, keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parent = ParentSize();
        var d = SizeDelta;
        var span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = i == 0 ? d with { X = size - span } : d with { Y = size - span };
    }

    /// <summary>Puts the rectangle at an inset from one parent edge with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        var horizontal = edge is RectEdge.Left or RectEdge.Right;
        var fromMax = edge is RectEdge.Right or RectEdge.Top;
        var anchor = fromMax ? 1f : 0f;
        if (horizontal)
        {
            _anchorMin.X = _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = fromMax ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = fromMax ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        Apply();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Sync();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }

    /// <summary>The world-space (screen, under an overlay canvas) bounding box of the rectangle.</summary>
    public Rect GetWorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float minX = c[0].X, minY = c[0].Y, maxX = c[0].X, maxY = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            minX = MathF.Min(minX, c[i].X); maxX = MathF.Max(maxX, c[i].X);
            minY = MathF.Min(minY, c[i].Y); maxY = MathF.Max(maxY, c[i].Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Whether a world-space point (a screen point under an overlay canvas) falls inside.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        Sync();
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(point, 0), inv);
        var r = Rect;
        return local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y && local.Y <= r.Y + r.Height;
    }

    /// <summary>A world point in this rectangle's local space (origin at the pivot).</summary>
    public Vector2 WorldToLocalPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inv)) return Vector2.Zero;
        var local = Vector3.Transform(new Vector3(point, 0), inv);
        return new Vector2(local.X, local.Y);
    }

    internal Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>Where the anchors put the pivot when the anchored position is zero, in parent space.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var parentRect = p.Rect;
        var min = new Vector2(parentRect.X, parentRect.Y);
        var size = new Vector2(parentRect.Width, parentRect.Height);
        return min + (_anchorMin + (_anchorMax - _anchorMin) * _pivot) * size;
    }

    /// <summary>Takes in a local position written directly (or through the world position or a re-parenting).</summary>
    private void Sync()
    {
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (xy == _writtenLocal) return;
        _anchoredPosition = xy - AnchorReference();
        _writtenLocal = xy;
    }

    private void Apply()
    {
        WriteLocal();
        MarkLayoutDirty();
    }

    private void WriteLocal()
    {
        var xy = AnchorReference() + _anchoredPosition;
        _writtenLocal = xy;
        var lp = LocalPosition;
        if (lp.X != xy.X || lp.Y != xy.Y) LocalPosition = new Vector3(xy, lp.Z);
    }

    /// <summary>
    /// Re-applies the anchors after the parent's rectangle may have changed: the anchored position is
    /// kept and the local position follows. Called by the canvas, parents first.
    /// </summary>
    internal void Reanchor()
    {
        Sync();
        WriteLocal();
    }

    internal void MarkLayoutDirty() => CanvasUpdateSystem.MarkDirty(this);

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        Reanchor();
        MarkLayoutDirty();
    }

    internal override void OnHierarchyActiveChanged()
    {
        base.OnHierarchyActiveChanged();
        MarkLayoutDirty();
    }

    protected override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        MarkLayoutDirty();
    }
}
