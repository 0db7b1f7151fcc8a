/*
 * Computes hand-drawn and print-like looks one output pixel at a time. Each effect takes the
 * picture, the pixel's uv and its whole-number coordinates ip, and returns a colour without
 * keeping anything between pixels. Effects that follow the image sample around uv through Tex,
 * while those with a fixed pattern, such as CrossStitch, Dithering and Strokes, take its position
 * from ip. Bayer and Palette are shared tables that the effects only read.
 */
using System.Numerics;
using static Zentrova.Engine.Rendering.Effects.EffectPicture;

namespace Zentrova.Engine.Rendering.Effects;

// Drawn and printed looks.
public static partial class ImageEffects
{
    /// <summary>Three levels per channel and black ink where the brightness changes fast.</summary>
    private static Vector3 ComicBook(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        // The picture is passed as q because a local function cannot capture an in parameter.
        float L(in EffectPicture q, Vector2 at) => Luma(q.Tex(at));
        float tx = p.Texel.X, ty = p.Texel.Y;
        // Sobel gradient: the right column minus the left, weighted 1, 2, 1. A vertical step of
        // height h gives 4h, so the 0.6 limit below inks steps above 0.15.
        var gx = L(p, uv + new Vector2(tx, ty)) + 2f * L(p, uv + new Vector2(tx, 0)) + L(p, uv + new Vector2(tx, -ty))
               - L(p, uv + new Vector2(-tx, ty)) - 2f * L(p, uv + new Vector2(-tx, 0)) - L(p, uv + new Vector2(-tx, -ty));
        var gy = L(p, uv + new Vector2(tx, ty)) + 2f * L(p, uv + new Vector2(0, ty)) + L(p, uv + new Vector2(-tx, ty))
               - L(p, uv + new Vector2(tx, -ty)) - 2f * L(p, uv + new Vector2(0, -ty)) - L(p, uv + new Vector2(-tx, -ty));
        // 2.999 rather than 3 keeps white on level 2; floor(3) / 2 would give 1.5. The levels come
        // out as 0, 0.5 and 1.
        var c = p.Tex(uv) * 2.999f;
        var flat = new Vector3(MathF.Floor(c.X), MathF.Floor(c.Y), MathF.Floor(c.Z)) / 2f;
        return MathF.Sqrt(gx * gx + gy * gy) > 0.6f ? Vector3.Zero : flat;
    }

    /// <summary>Six-pixel cells whose two diagonals carry the cell's colour on dark cloth.</summary>
    private static Vector3 CrossStitch(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var cell = new Vector2(MathF.Floor(ip.X / 6f), MathF.Floor(ip.Y / 6f));
        // Three pixels in is the corner shared by the four middle texels, so the bilinear read
        // averages them.
        var c = p.Tex((cell * 6f + new Vector2(3f)) * p.Texel);
        var l = ip - cell * 6f;
        // l runs 0..5 on both axes. Pixel (14, 9) lies in cell (2, 1) at l = (2, 3), whose sum of
        // 5 puts it on the second diagonal.
        var stitch = l.X == l.Y || l.X + l.Y == 5f;
        return stitch ? c : c * 0.2f;
    }

    /// <summary>
    /// Row by row, the ranks 0..15, once each, in the order in which a cell's pixels light up as
    /// the input brightens.
    /// </summary>
    private static readonly float[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>Ordered 4 × 4 dithering down to one bit per channel.</summary>
    private static Vector3 Dithering(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        // The added half puts thresholds between 1/32 and 31/32, so black stays black and white
        // stays white. A channel of 0.5 passes ranks 0 to 7, half the cell.
        var t = (Bayer[(int)Mod(ip.Y, 4f) * 4 + (int)Mod(ip.X, 4f)] + 0.5f) / 16f;
        var c = p.Tex(uv);
        return new Vector3(Step(t, c.X), Step(t, c.Y), Step(t, c.Z));
    }

    /// <summary>Black dots on white on a grid turned 45 degrees; darker means bigger dots.</summary>
    private static Vector3 Halftone(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var px = ip + new Vector2(0.5f);
        var r = new Vector2(0.70710677f * (px.X - px.Y), 0.70710677f * (px.X + px.Y));
        // Offset from the middle of a six-pixel cell, -3..3 on both axes.
        var cell = (new Vector2(Fract(r.X / 6f), Fract(r.Y / 6f)) - new Vector2(0.5f)) * 6f;
        // Divided by the half diagonal, 3·√2, so a cell corner is at distance 1.
        var d = cell.Length() / 4.2426405f;
        // The square root makes the dot's area, not its radius, follow the darkness while the dot
        // fits its cell: luma 0.75 gives radius 0.5.
        var radius = MathF.Sqrt(1f - Luma(p.Tex(uv)));
        var ink = 1f - Smoothstep(radius - 0.08f, radius + 0.08f, d);
        return new Vector3(1f - ink);
    }

    /// <summary>Kuwahara, radius 2: the mean of the least varied of four overlapping 3 × 3 quadrants.</summary>
    private static Vector3 Kuwahara(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var best = Vector3.Zero;
        var bestVariance = float.MaxValue;
        for (var q = 0; q < 4; q++)
        {
            // The two bits of q pick the side on each axis; the quadrants overlap on the centre
            // row and column, and all contain the pixel itself.
            var ox = (q & 1) == 0 ? -2 : 0;
            var oy = (q & 2) == 0 ? -2 : 0;
            var sum = Vector3.Zero;
            var sq = Vector3.Zero;
            for (var j = 0; j <= 2; j++)
                for (var i = 0; i <= 2; i++)
                {
                    var c = p.Tex(uv + new Vector2(ox + i, oy + j) * p.Texel);
                    sum += c;
                    sq += c * c;
                }
            var mean = sum / 9f;
            // Mean of the squares minus the square of the mean, per channel.
            var v = sq / 9f - mean * mean;
            var variance = v.X + v.Y + v.Z;
            // Beside an edge, a quadrant lying wholly on one side varies least, so the edge stays
            // sharp. Ties keep the earlier quadrant.
            if (variance < bestVariance)
            {
                bestVariance = variance;
                best = mean;
            }
        }
        return best;
    }

    /// <summary>The twelve colours of the lo-fi palette; every pixel takes the nearest.</summary>
    public static readonly Vector3[] Palette =
    [
        new(0f, 0f, 0f), new(0.11f, 0.17f, 0.33f), new(0.49f, 0.15f, 0.33f), new(0f, 0.53f, 0.32f),
        new(0.67f, 0.32f, 0.21f), new(0.37f, 0.34f, 0.31f), new(0.76f, 0.76f, 0.78f), new(1f, 0.95f, 0.91f),
        new(1f, 0f, 0.3f), new(1f, 0.64f, 0f), new(1f, 0.93f, 0.15f), new(0.16f, 0.68f, 1f),
    ];

    private static Vector3 LoFiPalette(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        var best = Palette[0];
        var bestDistance = float.MaxValue;
        foreach (var k in Palette)
        {
            // Squared distances rank the same as true ones and save a root. On a tie the earlier
            // palette entry stays.
            var d = Vector3.DistanceSquared(c, k);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }
        return best;
    }

    /// <summary>Pen hatching on paper: one direction of strokes for mid tones, crossed for shadows, doubled for the darkest.</summary>
    private static Vector3 Strokes(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var l = Luma(p.Tex(uv));
        var ink = false;
        // With whole coordinates, remainders 0 and 1 pass, so strokes are two pixels wide in every
        // eight.
        if (l < 0.75f && Mod(ip.X + ip.Y, 8f) < 1.5f) ink = true;
        // The difference can be negative; the floored Mod keeps the spacing even across zero.
        if (l < 0.45f && Mod(ip.X - ip.Y, 8f) < 1.5f) ink = true;
        // The shift by 4 puts these strokes midway between those of the first set.
        if (l < 0.2f && Mod(ip.X + ip.Y + 4f, 8f) < 1.5f) ink = true;
        return new Vector3(ink ? 0.1f : 0.97f);
    }
}
