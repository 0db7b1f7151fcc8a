/*
 * Regrades colours: each effect reads the picture once at uv and puts that colour through
 * matrices, curves or blends. DynamicLookup and DynamicGradientRamp also use p.Time, and Vintage
 * uses the position for its darkened corners. Luma, Mix and the HSV helpers come from
 * EffectPicture, while LookupFilter uses the Curve tables and LookupFilter3D the cube entries from
 * Cube3D. Several effects, BleachBypass and Vibrance among them, can return channels outside 0..1
 * and do not clamp them here.
 */
using System.Numerics;
using static Zentrova.Engine.Rendering.Effects.EffectPicture;

namespace Zentrova.Engine.Rendering.Effects;

// Colour grading: every output pixel depends on the input pixel alone (and on the time for the animated ones).
public static partial class ImageEffects
{
    /// <summary>
    /// The pivot for contrast changes: scaling about it leaves 0.5 where it is.
    /// </summary>
    private static readonly Vector3 Half = new(0.5f);

    private static Vector3 BleachBypass(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        // Keeps 45 % of the colour; the contrast step after it then takes white to 1.15 and black
        // to -0.15.
        c = Mix(new Vector3(Luma(c)), c, 0.45f);
        return (c - Half) * 1.3f + Half;
    }

    /// <summary>
    /// Contrast, then brightness, then gamma. Black reaches Pow as -0.02, which Pow raises to 0
    /// before taking the power.
    /// </summary>
    private static Vector3 BrightnessContrastGamma(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        Pow((p.Tex(uv) - Half) * 1.2f + Half + new Vector3(0.08f), 1f / 1.1f);

    private static Vector3 ChannelClamper(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        Vector3.Clamp(p.Tex(uv), new Vector3(0.1f), new Vector3(0.9f));

    private static Vector3 ChannelMixer(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        // The weights of each row add up to 1, so greys pass through unchanged.
        return new Vector3(
            Vector3.Dot(c, new Vector3(0.8f, 0.2f, 0f)),
            Vector3.Dot(c, new Vector3(0.1f, 0.8f, 0.1f)),
            Vector3.Dot(c, new Vector3(0f, 0.25f, 0.75f)));
    }

    private static Vector3 ChannelSwapper(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        // Pure red comes out as pure blue.
        return new Vector3(c.Y, c.Z, c.X);
    }

    /// <summary>
    /// Two parabolas that meet at 0.5, steepening the middle: 0.25 becomes 0.125 and 0.75 becomes
    /// 0.875.
    /// </summary>
    private static float Gain(float x) => x < 0.5f ? 0.5f * MathF.Pow(2f * x, 2f) : 1f - 0.5f * MathF.Pow(2f - 2f * x, 2f);

    private static Vector3 ContrastGain(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        return new Vector3(Gain(c.X), Gain(c.Y), Gain(c.Z));
    }

    /// <summary>Turns the colours about the grey axis, half a radian per second: greys stay, hues cycle.</summary>
    private static Vector3 DynamicLookup(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        var a = p.Time * 0.5f;
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        // 1/√3 per component makes the grey axis a unit vector, which the rotation formula
        // requires.
        var k = new Vector3(0.57735026f);
        // Rodrigues' rotation about k.
        return c * cs + Vector3.Cross(k, c) * sn + k * Vector3.Dot(k, c) * (1f - cs);
    }

    private static Vector3 GradientRamp(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        Mix(new Vector3(0.1f, 0.05f, 0.3f), new Vector3(1f, 0.85f, 0.4f), Luma(p.Tex(uv)));

    private static Vector3 DynamicGradientRamp(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var t = p.Time * 0.7f;
        // The phases are a third of a turn apart, so the channels peak in turn; values stay within
        // 0.1..0.9.
        var a = new Vector3(0.5f) + 0.4f * new Vector3(MathF.Cos(t), MathF.Cos(t + 2.0944f), MathF.Cos(t + 4.1888f));
        var b = new Vector3(0.5f) + 0.4f * new Vector3(MathF.Cos(t * 1.3f + 2.5f), MathF.Cos(t * 1.3f + 4.6f), MathF.Cos(t * 1.3f + 0.4f));
        // The dark end is squeezed into 0.04..0.36 and the light end into 0.64..0.96, so the ramp
        // keeps its direction whatever the time.
        return Mix(a * 0.4f, Vector3.One - (Vector3.One - b) * 0.4f, Luma(p.Tex(uv)));
    }

    private static Vector3 Grayscale(in EffectPicture p, Vector2 uv, Vector2 ip) => new(Luma(p.Tex(uv)));

    /// <summary>Keeps the reds (hue within about 40 degrees of red) and turns the rest grey.</summary>
    private static Vector3 HueFocus(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        var h = RgbToHsv(c).X;
        // Hue is a circle with red at 0 and 1, so 0.95 is as near to red as 0.05.
        var d = MathF.Min(h, 1f - h);
        return Mix(new Vector3(Luma(c)), c, 1f - Smoothstep(0.06f, 0.12f, d));
    }

    private static Vector3 HueSaturationValue(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var hsv = RgbToHsv(p.Tex(uv));
        // The hue may pass 1, as HsvToRgb wraps it. Saturation is clamped because its Mix would
        // otherwise overshoot.
        return HsvToRgb(new Vector3(hsv.X + 0.1f, Math.Clamp(hsv.Y * 1.2f, 0f, 1f), hsv.Z));
    }

    /// <summary>
    /// Maps 0.1 to 0 and 0.9 to 1; whatever lies outside is cut off.
    /// </summary>
    private static Vector3 Levels(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        Clamp01((p.Tex(uv) - new Vector3(0.1f)) / 0.8f);

    // Cross-processing curves, one per channel, through five evenly spaced points.
    private static readonly float[] CurveR = [0f, 0.18f, 0.55f, 0.86f, 1f];
    private static readonly float[] CurveG = [0.02f, 0.22f, 0.5f, 0.78f, 0.96f];
    /// <summary>
    /// Starts high and ends low, which tints shadows blue and highlights yellow.
    /// </summary>
    private static readonly float[] CurveB = [0.12f, 0.28f, 0.45f, 0.62f, 0.8f];

    private static float Curve(float[] k, float x)
    {
        var t = Math.Clamp(x, 0f, 1f) * 4f;
        // An input of 1 gives t = 4; the cap keeps it in the last segment, where t - i = 1 yields
        // k[4], instead of reading past the table. For CurveR, 0.3 gives t = 1.2 and 0.18 + 0.37 ·
        // 0.2 = 0.254.
        var i = Math.Min((int)MathF.Floor(t), 3);
        return k[i] + (k[i + 1] - k[i]) * (t - i);
    }

    private static Vector3 LookupFilter(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        return new Vector3(Curve(CurveR, c.X), Curve(CurveG, c.Y), Curve(CurveB, c.Z));
    }

    /// <summary>An entry of the 4 × 4 × 4 colour cube: a warm film grade with lifted blues.</summary>
    public static Vector3 Cube3D(Vector3 lattice)
    {
        // Expects lattice components in 0..1. Black maps to (0, 0.02, 0.08) and white to (1, 0.95,
        // 0.85).
        var s = lattice * lattice * (new Vector3(3f) - 2f * lattice);
        return s * new Vector3(1f, 0.95f, 0.85f) + (Vector3.One - lattice) * new Vector3(0f, 0.02f, 0.08f);
    }

    private static Vector3 LookupFilter3D(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var g = Clamp01(p.Tex(uv)) * 3f;
        // The lower corner stops at 2 so that its neighbour is at most 3, the last lattice point;
        // white then has f = 1.
        var i0 = Vector3.Min(new Vector3(MathF.Floor(g.X), MathF.Floor(g.Y), MathF.Floor(g.Z)), new Vector3(2f));
        var f = g - i0;
        Vector3 E(float x, float y, float z) => Cube3D((i0 + new Vector3(x, y, z)) / 3f);
        // Trilinear blend of the cell's eight corners: four blends along x, two along y and one
        // along z.
        var x00 = Mix(E(0, 0, 0), E(1, 0, 0), f.X);
        var x10 = Mix(E(0, 1, 0), E(1, 1, 0), f.X);
        var x01 = Mix(E(0, 0, 1), E(1, 0, 1), f.X);
        var x11 = Mix(E(0, 1, 1), E(1, 1, 1), f.X);
        return Mix(Mix(x00, x10, f.Y), Mix(x01, x11, f.Y), f.Z);
    }

    private static Vector3 Negative(in EffectPicture p, Vector2 uv, Vector2 ip) => Vector3.One - p.Tex(uv);

    private static Vector3 PhotoFilter(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        var f = c * new Vector3(1f, 0.55f, 0.1f);
        // Gives the tinted colour the luma of the input, so the filter changes hue and not
        // brightness. The floor on the divisor covers black.
        f *= Luma(c) / MathF.Max(Luma(f), 1e-4f);
        return Mix(c, f, 0.35f);
    }

    private static Vector3 Posterize(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        // Just under 4, so white falls on level 3 and not 4; the levels are 0, 1/3, 2/3 and 1.
        var c = p.Tex(uv) * 3.999f;
        return new Vector3(MathF.Floor(c.X), MathF.Floor(c.Y), MathF.Floor(c.Z)) / 3f;
    }

    private static Vector3 SCurveContrast(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        // The Smoothstep cubic: 0, 0.5 and 1 stay put, while 0.25 drops to about 0.156.
        return c * c * (new Vector3(3f) - 2f * c);
    }

    private static Vector3 ShadowsMidtonesHighlights(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        var l = Luma(c);
        var shadows = 1f - Smoothstep(0f, 0.5f, l);
        var highlights = Smoothstep(0.5f, 1f, l);
        // The three weights add up to 1. Shadows end where highlights begin, at 0.5, so this is
        // not negative: l = 0.25 gives 0.5, 0.5 and 0.
        var mids = 1f - shadows - highlights;
        return c + shadows * new Vector3(-0.03f, 0f, 0.08f) + mids * new Vector3(0.02f, 0.02f, 0f) + highlights * new Vector3(0.08f, 0.03f, -0.06f);
    }

    /// <summary>Saturation × 1.6, held back where a channel would leave the 0..1 range, so nothing clips.</summary>
    private static Vector3 SmartSaturation(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        var g = new Vector3(Luma(c));
        var d = c - g;
        var k = 1.6f;
        k = MathF.Min(k, Limit(g.X, d.X));
        k = MathF.Min(k, Limit(g.Y, d.Y));
        k = MathF.Min(k, Limit(g.Z, d.Z));
        // The floor of 1 means the effect does not take saturation away, even where a channel has
        // no room left.
        return g + d * MathF.Max(k, 1f);

        // The factor at which g + d · k reaches 1, or 0 for a negative d: g = 0.6 and d = 0.3 give
        // 1.33. A channel level with the grey sets no limit, so it returns a number far above 1.6.
        static float Limit(float g, float d) => d > 1e-4f ? (1f - g) / d : d < -1e-4f ? -g / d : 1e4f;
    }

    private static Vector3 Technicolor(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        // What a channel has beyond the mean of the other two; greys give zero. (0.8, 0.4, 0.4)
        // gives (0.4, -0.2, -0.2) and ends as (1, 0.3, 0.3).
        var matte = c - new Vector3((c.Y + c.Z) * 0.5f, (c.X + c.Z) * 0.5f, (c.X + c.Y) * 0.5f);
        return c + matte * 0.5f;
    }

    /// <summary>
    /// A luma of exactly 0.5 counts as white.
    /// </summary>
    private static Vector3 Threshold(in EffectPicture p, Vector2 uv, Vector2 ip) => new(Step(0.5f, Luma(p.Tex(uv))));

    private static Vector3 Vibrance(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        var s = MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        // The factor runs from 1.8 for near-greys down to 1 where the channel spread is 1, so dull
        // colours gain most.
        return Mix(new Vector3(Luma(c)), c, 1f + 0.8f * (1f - s));
    }

    /// <summary>
    /// The red and green rows add up to more than 1, so bright greys exceed 1 in those channels.
    /// </summary>
    private static Vector3 Sepia(Vector3 c) => new(
        Vector3.Dot(c, new Vector3(0.393f, 0.769f, 0.189f)),
        Vector3.Dot(c, new Vector3(0.349f, 0.686f, 0.168f)),
        Vector3.Dot(c, new Vector3(0.272f, 0.534f, 0.131f)));

    private static Vector3 Vintage(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        // Scaling and then adding an offset fades the picture: black rises to (0.1, 0.08, 0.06).
        c = Mix(c, Sepia(c), 0.7f) * 0.82f + new Vector3(0.1f, 0.08f, 0.06f);
        return c * (1f - 0.35f * Smoothstep(0.45f, 1f, CornerDistance(uv)));
    }

    private static Vector3 FastVintage(in EffectPicture p, Vector2 uv, Vector2 ip) => Sepia(p.Tex(uv));

    /// <summary>The picture's white is taken to be this warm light; dividing by it makes it neutral.</summary>
    public static readonly Vector3 WhitePoint = new(1f, 0.92f, 0.8f);

    /// <summary>
    /// A pixel equal to WhitePoint becomes (1, 1, 1); a blue above 0.8 goes beyond 1.
    /// </summary>
    private static Vector3 WhiteBalance(in EffectPicture p, Vector2 uv, Vector2 ip) => p.Tex(uv) / WhitePoint;
}
