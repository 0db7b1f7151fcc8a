using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// An element that draws under a canvas and can take pointer hits. Drawn in hierarchy order (a child
/// over its parent, a later sibling over an earlier one).
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    internal override void OnAttachedInternal()
    {
        base.OnAttachedInternal();
        RectTransforms.Ensure(this);
    }

    public Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; }
    }

    /// <summary>Whether pointer hits stop at this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour applied on top of <see cref="Color"/> by controls (pressed, highlighted, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"UI element '{GameObject.Name}' needs a rectangle transform.");

    /// <summary>The root canvas this element draws on, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true } c) found = c;
            return found;
        }
    }

    /// <summary>Adds what this element draws, in order.</summary>
    protected internal abstract void Populate(in UiDrawContext context, List<UiDrawItem> output);

    /// <summary>Whether a screen point hits this element (inside its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsWorldPoint(screenPoint);

    protected override void OnEnable() => SetLayoutDirty();
    protected override void OnDisable() => SetLayoutDirty();

    protected void SetLayoutDirty() => CanvasUpdateSystem.MarkDirty(this);

    /// <summary>The element's quad on screen and its bounds and rotation.</summary>
    protected (Vector2 BL, Vector2 TL, Vector2 TR, Vector2 BR, Rect Bounds, float Rotation) ScreenQuad(Rect localRect)
    {
        var m = Transform.LocalToWorldMatrix;
        var bl = P(localRect.X, localRect.Y);
        var tl = P(localRect.X, localRect.Y + localRect.Height);
        var tr = P(localRect.X + localRect.Width, localRect.Y + localRect.Height);
        var br = P(localRect.X + localRect.Width, localRect.Y);
        var minX = MathF.Min(MathF.Min(bl.X, tl.X), MathF.Min(tr.X, br.X));
        var maxX = MathF.Max(MathF.Max(bl.X, tl.X), MathF.Max(tr.X, br.X));
        var minY = MathF.Min(MathF.Min(bl.Y, tl.Y), MathF.Min(tr.Y, br.Y));
        var maxY = MathF.Max(MathF.Max(bl.Y, tl.Y), MathF.Max(tr.Y, br.Y));
        var edge = br - bl;
        var rotation = edge.LengthSquared() > 0 ? MathF.Atan2(edge.Y, edge.X) * Mathf.Rad2Deg : 0f;
        return (bl, tl, tr, br, Rect.MinMaxRect(minX, minY, maxX, maxY), rotation);

        Vector2 P(float x, float y)
        {
            var v = Vector3.Transform(new Vector3(x, y, 0), m);
            return new Vector2(v.X, v.Y);
        }
    }

    /// <summary>
    /// A draw item over a quad from <see cref="ScreenQuad"/>, with its colour and the context's clip;
    /// each kind adds its own fields with <c>with</c>.
    /// </summary>
    protected UiDrawItem QuadItem(UiDrawKind kind, (Vector2 BL, Vector2 TL, Vector2 TR, Vector2 BR, Rect Bounds, float Rotation) q,
        Color color, in UiDrawContext context) => new()
    {
        Source = this,
        Kind = kind,
        BottomLeft = q.BL, TopLeft = q.TL, TopRight = q.TR, BottomRight = q.BR,
        ScreenRect = q.Bounds,
        RotationDegrees = q.Rotation,
        Color = color,
        Clip = context.Clip,
    };

    protected Color ResolvedColor(in UiDrawContext context)
    {
        var c = Color * Tint;
        return c with { A = c.A * context.Alpha };
    }
}
