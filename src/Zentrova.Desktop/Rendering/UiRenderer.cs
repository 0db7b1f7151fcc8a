using System.Numerics;
using Raylib_cs;
using Zentrova.Engine.UI;
using EngineRect = Zentrova.Engine.Mathematics.Rect;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// Draws the canvases' resolved draw items in their order: pictures, flat and rounded panels, radial
/// fills and text lines, each inside its clip rectangle. Item positions are y-up; drawing is y-down.
/// </summary>
public sealed class UiRenderer(FontSet fonts, GpuTextures textures)
{
    private readonly List<UiDrawItem> _items = [];
    private readonly List<UiDrawItem> _shown = [];
    private readonly List<(long Key, EngineRect Bounds)> _batching = [];
    private readonly List<int> _order = [];
    private readonly List<object> _keyTextures = [];
    private readonly List<EngineRect?> _keyClips = [];
    private readonly (Vector2 P, Vector2 Uv)[] _rim = new (Vector2, Vector2)[97];

    /// <summary>
    /// The shader the interface is drawn with and the one for items without a picture (flat and rounded
    /// panels), which draw with the white texture: both give the same pixels, the second without a
    /// texture fetch. The textured one is in use when <see cref="Draw"/> is called.
    /// </summary>
    public (Shader Textured, Shader Solid)? Shaders { get; set; }

    /// <summary>Draws the canvases onto a screen of that size whose lower left corner is at (<paramref name="originX"/>, <paramref name="originY"/>) of the target.</summary>
    public void Draw(CanvasUpdateSystem canvases, int width, int height, int originX, int originY)
    {
        _items.Clear();
        canvases.CollectDrawItems(_items);
        EngineRect? clip = null;
        var scissor = false;
        Rlgl.DisableBackfaceCulling();
        var screen = new EngineRect(0, 0, width, height);
        _shown.Clear();
        foreach (var item in _items)
            if (item.Color.A > 0.001f && Shows(item, screen)) _shown.Add(item);
        Batch();
        var solid = false;
        foreach (var index in _order)
        {
            var item = _shown[index];
            if (item.Clip != clip)
            {
                if (scissor) Raylib.EndScissorMode();
                clip = item.Clip;
                scissor = clip is not null;
                if (clip is { } c)
                {
                    // The clip's rows counted from the screen's top, as drawing does, then turned into GL's.
                    int left = (int)MathF.Floor(c.X), top = (int)MathF.Floor(height - c.Y - c.Height);
                    int w = (int)MathF.Ceiling(c.Width), h = (int)MathF.Ceiling(c.Height);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(originX + left, originY + height - (top + h), w, h);
                }
            }
            // A change of shader ends the draw call, as the change of texture around it does anyway.
            if (Shaders is var (textured, plain) && (item.Kind != UiDrawKind.Text && item.Texture is null) != solid)
            {
                solid = !solid;
                Raylib.BeginShaderMode(solid ? plain : textured);
            }
            if (item.Kind == UiDrawKind.Text) DrawText(item, height);
            else DrawImage(item, height);
        }
        if (scissor) Raylib.EndScissorMode();
        if (solid && Shaders is var (textured2, _)) Raylib.BeginShaderMode(textured2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The drawing order of the items shown: each draw call of a software renderer costs tens of
    /// microseconds, and an interface alternates panels, icons and text. Items of one texture and clip
    /// are drawn together where nothing of another batch lies between them on screen, so the pixels,
    /// and the order in which each pixel is blended, are the ones the list's own order gives.
    /// </summary>
    private void Batch()
    {
        _batching.Clear();
        _keyTextures.Clear();
        _keyClips.Clear();
        var radial = 0;
        foreach (var item in _shown)
        {
            // Text goes by its font's texture; a radial fill draws on its own (it flushes around its fan).
            var t = item.Kind == UiDrawKind.Text ? -1 - (long)fonts.For(item.FontStyle).Texture.Id
                : item.RadialFill == ImageFillMethod.Radial360 && item.FillAmount < 1f ? int.MinValue + radial++
                : TextureKey(item.Texture ?? (object)_keyTextures);
            _batching.Add(((t << 32) ^ ClipKey(item.Clip), Bounds(item)));
        }
        Order(_batching, _order);
    }

    private int TextureKey(object texture)
    {
        for (var i = 0; i < _keyTextures.Count; i++)
            if (ReferenceEquals(_keyTextures[i], texture)) return i;
        _keyTextures.Add(texture);
        return _keyTextures.Count - 1;
    }

    private uint ClipKey(EngineRect? clip)
    {
        var c = _keyClips.IndexOf(clip);
        if (c < 0)
        {
            c = _keyClips.Count;
            _keyClips.Add(clip);
        }
        return (uint)c;
    }

    /// <summary>Everything an item can touch on screen (y up), with a margin for filtering and glyphs.</summary>
    internal static EngineRect Bounds(in UiDrawItem item)
    {
        if (item.Kind != UiDrawKind.Text)
        {
            var min = Vector2.Min(Vector2.Min(item.BottomLeft, item.TopLeft), Vector2.Min(item.TopRight, item.BottomRight));
            var max = Vector2.Max(Vector2.Max(item.BottomLeft, item.TopLeft), Vector2.Max(item.TopRight, item.BottomRight));
            return new EngineRect(min.X - 1, min.Y - 1, max.X - min.X + 2, max.Y - min.Y + 2);
        }
        var margin = MathF.Max(item.FontSize, 1f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < item.Lines.Count; i++)
        {
            var line = item.Lines[i];
            x0 = MathF.Min(x0, line.TopLeft.X);
            x1 = MathF.Max(x1, line.TopLeft.X + line.Width);
            y0 = MathF.Min(y0, line.TopLeft.Y - MathF.Max(item.LineHeight, item.FontSize));
            y1 = MathF.Max(y1, line.TopLeft.Y);
        }
        if (x0 > x1) return new EngineRect(item.ScreenRect.X, item.ScreenRect.Y, 0, 0);
        return new EngineRect(x0 - margin, y0 - margin, x1 - x0 + 2 * margin, y1 - y0 + 2 * margin);
    }

    /// <summary>
    /// A drawing order for items given by their batch key and bounds in list order: an item goes into
    /// the layer just above the highest layer holding an item it overlaps of another key (the same
    /// layer, when that item shares its key); layers are drawn in turn, each key's items together, in
    /// list order. Items of one layer and different keys never overlap, so moving them is invisible.
    /// </summary>
    internal static void Order(IReadOnlyList<(long Key, EngineRect Bounds)> items, List<int> order)
    {
        order.Clear();
        Span<int> layers = items.Count <= 256 ? stackalloc int[items.Count] : new int[items.Count];
        Span<bool> placed = items.Count <= 256 ? stackalloc bool[items.Count] : new bool[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var layer = 0;
            for (var j = 0; j < i; j++)
                if (Overlap(items[i].Bounds, items[j].Bounds))
                    layer = Math.Max(layer, layers[j] + (items[j].Key == items[i].Key ? 0 : 1));
            layers[i] = layer;
        }
        // Layer by layer; inside a layer, keys in order of first appearance, each key's items in list order.
        var done = 0;
        for (var layer = 0; done < items.Count; layer++)
        for (var first = 0; first < items.Count; first++)
        {
            if (layers[first] != layer || placed[first]) continue;
            for (var k = first; k < items.Count; k++)
                if (layers[k] == layer && items[k].Key == items[first].Key)
                {
                    order.Add(k);
                    placed[k] = true;
                    done++;
                }
        }
    }

    private static bool Overlap(EngineRect a, EngineRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Whether any of the item can land on the screen inside its clip. Lists scrolled or slid out of
    /// view are mostly text, and every glyph is a quad the renderer would carry to the clipper.
    /// </summary>
    internal static bool Shows(in UiDrawItem item, EngineRect screen)
    {
        var visible = screen;
        if (item.Clip is { } c)
        {
            float x0 = MathF.Max(visible.X, c.X), y0 = MathF.Max(visible.Y, c.Y);
            float x1 = MathF.Min(visible.XMax, c.XMax), y1 = MathF.Min(visible.YMax, c.YMax);
            if (x1 <= x0 || y1 <= y0) return false;
            visible = new EngineRect(x0, y0, x1 - x0, y1 - y0);
        }
        if (item.Kind != UiDrawKind.Text)
        {
            var min = Vector2.Min(Vector2.Min(item.BottomLeft, item.TopLeft), Vector2.Min(item.TopRight, item.BottomRight));
            var max = Vector2.Max(Vector2.Max(item.BottomLeft, item.TopLeft), Vector2.Max(item.TopRight, item.BottomRight));
            return Overlaps(min, max, visible, 1f);
        }
        // Glyphs may reach a little past a line's measured box (italics, accents): a font size of margin.
        var lines = item.Lines;
        var margin = MathF.Max(item.FontSize, 1f);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var min = new Vector2(line.TopLeft.X, line.TopLeft.Y - MathF.Max(item.LineHeight, item.FontSize));
            var max = new Vector2(line.TopLeft.X + line.Width, line.TopLeft.Y);
            if (Overlaps(min, max, visible, margin)) return true;
        }
        return false;
    }

    private static bool Overlaps(Vector2 min, Vector2 max, EngineRect r, float margin) =>
        max.X + margin > r.X && min.X - margin < r.XMax && max.Y + margin > r.Y && min.Y - margin < r.YMax;

    private void DrawImage(UiDrawItem item, int height)
    {
        var color = SceneRenderer.ToRl(item.Color);
        Vector2 Flip(Vector2 p) => new(p.X, height - p.Y);
        var bl = Flip(item.BottomLeft);
        var tl = Flip(item.TopLeft);
        var tr = Flip(item.TopRight);
        var br = Flip(item.BottomRight);
        if (item.Texture is null && item.CornerRadius > 0.5f && MathF.Abs(item.RotationDegrees) < 0.01f && item.RadialFill != ImageFillMethod.Radial360)
        {
            var r = item.ScreenRect;
            var rect = new Rectangle(r.X, height - r.Y - r.Height, r.Width, r.Height);
            var shorter = MathF.Max(1f, MathF.Min(r.Width, r.Height));
            var roundness = Math.Clamp(item.CornerRadius * 2f / shorter, 0f, 1f);
            Raylib.DrawRectangleRounded(rect, roundness, CornerSegments(roundness * shorter * 0.5f), color);
            return;
        }
        var texture = textures.Get(item.Texture);
        var uvMin = new Vector2(item.Uv.X, item.Uv.Y);
        var uvMax = new Vector2(item.Uv.X + item.Uv.Width, item.Uv.Y + item.Uv.Height);
        if (item.RadialFill == ImageFillMethod.Radial360 && item.FillAmount < 1f)
        {
            DrawRadial(item, texture, bl, tl, tr, br, uvMin, uvMax, color);
            return;
        }
        if (item.Texture is Zentrova.Engine.Media.Texture2D still && (long)still.Width * still.Height >= MinCoveragePixels &&
            uvMin.X >= 0 && uvMin.Y >= 0 && uvMax.X <= 1 && uvMax.Y <= 1 && uvMax.X > uvMin.X && uvMax.Y > uvMin.Y &&
            textures.Coverage(still) is var coverage && coverage != TextureCoverage.Full)
        {
            DrawCovered(texture, coverage, bl, tl, tr, br, uvMin, uvMax, color);
            return;
        }
        Quad2D.Draw(texture, [bl, tl, tr, br], uvMin, uvMax, color);
    }

    /// <summary>
    /// Segments of a rounded corner of that radius in pixels: as many as keep the arc's chords within a
    /// quarter of a pixel of the circle, so the outline looks round, and no more, since every segment is
    /// a triangle a software renderer sets up and rasterises (a panel's corners were most of its cost).
    /// </summary>
    internal static int CornerSegments(float radius)
    {
        const float error = 0.25f;
        // Under four, raylib picks its own count, for a coarser outline.
        if (radius <= error * 2) return 4;
        var step = 2 * MathF.Acos(1 - error / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / step), 4, 12);
    }

    // Below this size a picture is drawn whole: splitting it would save less than it costs.
    private const long MinCoveragePixels = 96 * 96;

    /// <summary>
    /// A picture drawn only where its cells hold something: each row's runs of covered cells as one
    /// quad, cut from the item's quad at the same texture coordinates, so the pixels drawn are the ones
    /// the whole quad would give.
    /// </summary>
    private static void DrawCovered(Texture2D texture, ulong coverage, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvMin, Vector2 uvMax, Color color)
    {
        const int n = TextureCoverage.Cells;
        var span = uvMax - uvMin;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (var row = 0; row < n; row++)
        {
            float v0 = MathF.Max(uvMin.Y, (float)row / n), v1 = MathF.Min(uvMax.Y, (float)(row + 1) / n);
            if (v1 <= v0) continue;
            for (var col = 0; col < n; col++)
            {
                if ((coverage & (1UL << (row * n + col))) == 0) continue;
                var end = col;
                while (end + 1 < n && (coverage & (1UL << (row * n + end + 1))) != 0) end++;
                float u0 = MathF.Max(uvMin.X, (float)col / n), u1 = MathF.Min(uvMax.X, (float)(end + 1) / n);
                col = end;
                if (u1 <= u0) continue;
                float s0 = Edge(u0, uvMin.X, uvMax.X, span.X), s1 = Edge(u1, uvMin.X, uvMax.X, span.X);
                float t0 = Edge(v0, uvMin.Y, uvMax.Y, span.Y), t1 = Edge(v1, uvMin.Y, uvMax.Y, span.Y);
                corners[0] = At(bl, br, tl, tr, s0, t0);
                corners[1] = At(bl, br, tl, tr, s0, t1);
                corners[2] = At(bl, br, tl, tr, s1, t1);
                corners[3] = At(bl, br, tl, tr, s1, t0);
                Quad2D.Draw(texture, corners, new Vector2(u0, v0), new Vector2(u1, v1), color);
            }
        }
    }

    // The item's own edges stay exact, so the outline of what is drawn does not move by a rounding.
    private static float Edge(float value, float min, float max, float span) =>
        value <= min ? 0f : value >= max ? 1f : (value - min) / span;

    private static Vector2 At(Vector2 bl, Vector2 br, Vector2 tl, Vector2 tr, float s, float t)
    {
        var bottom = s == 0f ? bl : s == 1f ? br : Vector2.Lerp(bl, br, s);
        var top = s == 0f ? tl : s == 1f ? tr : Vector2.Lerp(tl, tr, s);
        return t == 0f ? bottom : t == 1f ? top : Vector2.Lerp(bottom, top, t);
    }

    private void DrawRadial(UiDrawItem item, Texture2D texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (item.FillAmount <= 0f) return;
        // Fill origin: 0 bottom, 1 right, 2 top, 3 left; clockwise turns with the clock as seen on screen.
        var start = item.FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var sweep = 360f * item.FillAmount * (item.FillClockwise ? -1f : 1f);
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 360f * (_rim.Length - 1)));
        for (var i = 0; i <= steps; i++)
        {
            var a = (start + sweep * i / steps) * MathF.PI / 180f;
            // A point on the unit square's border in the direction a, as (s, t) in 0..1 over the quad.
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            var st = new Vector2(0.5f + d.X * k, 0.5f + d.Y * k);
            var p = Bilinear(bl, br, tl, tr, st);
            var uv = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * st.X, uvMin.Y + (uvMax.Y - uvMin.Y) * st.Y);
            _rim[i] = (p, uv);
        }
        var centre = Bilinear(bl, br, tl, tr, new Vector2(0.5f));
        Quad2D.Fan(texture, centre, (uvMin + uvMax) * 0.5f, _rim.AsSpan(0, steps + 1), color);
    }

    private static Vector2 Bilinear(Vector2 bl, Vector2 br, Vector2 tl, Vector2 tr, Vector2 st)
    {
        var bottom = Vector2.Lerp(bl, br, st.X);
        var top = Vector2.Lerp(tl, tr, st.X);
        return Vector2.Lerp(bottom, top, st.Y);
    }

    private void DrawText(UiDrawItem item, int height)
    {
        var font = fonts.For(item.FontStyle);
        var color = SceneRenderer.ToRl(item.Color);
        var size = item.FontSize;
        if (size <= 0.5f) return;
        var spacing = FontSet.Spacing(size);
        var pad = MathF.Max(0, (item.LineHeight - size) * 0.5f);
        var lines = item.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length == 0) continue;
            var pos = new Vector2(MathF.Round(line.TopLeft.X), MathF.Round(height - line.TopLeft.Y + pad));
            Raylib.DrawTextEx(font, line.Text, pos, size, spacing, color);
        }
    }
}
