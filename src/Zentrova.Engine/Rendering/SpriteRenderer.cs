using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in the object's XY plane, sized by the sprite's pixels per unit and placed
/// around its pivot; blended over what is behind it.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The quad's corners in local space: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector3[] LocalCorners()
    {
        if (Sprite is not { } s) return [];
        var ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
        var w = s.Rect.Width / ppu;
        var h = s.Rect.Height / ppu;
        var x0 = -s.Pivot.X * w;
        var y0 = -s.Pivot.Y * h;
        return [new(x0, y0, 0), new(x0 + w, y0, 0), new(x0 + w, y0 + h, 0), new(x0, y0 + h, 0)];
    }
}
