/*
 * Wraps a caller's RGBA byte buffer and answers colour lookups on it, beside the small maths
 * functions that per-pixel effect code is built from. The constructor checks the buffer size once
 * and derives Resolution and Texel; after that Tex turns a uv position into four neighbouring
 * texels, fetched through At, and blends them. The struct keeps a span and copies no pixels, so
 * the buffer must stay unchanged while effects read it. The static helpers use no picture state.
 */
using System.Numerics;

namespace Zentrova.Engine.Rendering.Effects;

/// <summary>
/// The picture an effect's CPU reference reads, sampled the way the GPU samples the effect's input:
/// bilinear, clamped to the edge, texel centres at (i + 0.5) / size, v = 0 at the first (bottom) row.
/// The helpers mirror the ones the effect shaders share, so a reference reads like its shader.
/// </summary>
public readonly ref struct EffectPicture
{
    private readonly ReadOnlySpan<byte> _rgba;

    public EffectPicture(ReadOnlySpan<byte> rgba, int width, int height, float time)
    {
        // A longer buffer is accepted and its tail ignored; At relies on this check for its index.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes, got {rgba.Length}");
        _rgba = rgba;
        Width = width;
        Height = height;
        Time = time;
        Resolution = new Vector2(width, height);
        Texel = new Vector2(1f / width, 1f / height);
    }

    public int Width { get; }
    public int Height { get; }
    public float Time { get; }
    public Vector2 Resolution { get; }
    public Vector2 Texel { get; }

    public Vector3 Tex(Vector2 uv)
    {
        // The half-texel shift makes a texel centre land on a whole number: at width 4, u = 0.375
        // gives x = 1, so texel 1 comes back unblended.
        var x = uv.X * Width - 0.5f;
        var y = uv.Y * Height - 0.5f;
        // Floor, not a cast, because x can be -0.5 at u = 0; truncating would give a negative
        // blend weight.
        var x0 = MathF.Floor(x);
        var y0 = MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int ix = (int)x0, iy = (int)y0;
        var a = At(ix, iy);
        var b = At(ix + 1, iy);
        var c = At(ix, iy + 1);
        var d = At(ix + 1, iy + 1);
        return Vector3.Lerp(Vector3.Lerp(a, b, fx), Vector3.Lerp(c, d, fx), fy);
    }

    public Vector3 Tex(float u, float v) => Tex(new Vector2(u, v));

    private Vector3 At(int x, int y)
    {
        // Clamping here lets callers sample outside 0..1 and get the edge colour.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Vector3(_rgba[i], _rgba[i + 1], _rgba[i + 2]) * (1f / 255f);
    }

    // ---- the shaders' shared helpers ----

    public static float Luma(Vector3 c) => Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));

    public static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Floored, so a positive y gives a non-negative result: Mod(-1, 6) is 5, where the % operator
    /// gives -1.
    /// </summary>
    public static float Mod(float x, float y) => x - y * MathF.Floor(x / y);

    /// <summary>
    /// The edges must differ, since their gap is the divisor.
    /// </summary>
    public static float Smoothstep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Step(float edge, float x) => x < edge ? 0f : 1f;

    /// <summary>
    /// t is not clamped; Vibrance passes more than 1 to push past b.
    /// </summary>
    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector3 Clamp01(Vector3 c) => Vector3.Clamp(c, Vector3.Zero, Vector3.One);

    /// <summary>
    /// Negative channels become 0 first, as a fractional power of a negative number is NaN.
    /// </summary>
    public static Vector3 Pow(Vector3 c, float e) =>
        new(MathF.Pow(MathF.Max(c.X, 0f), e), MathF.Pow(MathF.Max(c.Y, 0f), e), MathF.Pow(MathF.Max(c.Z, 0f), e));

    /// <summary>PCG integer hash: the same bits on the CPU and in GLSL 3.30.</summary>
    public static uint Pcg(uint v)
    {
        unchecked
        {
            // The multiplications are meant to wrap at 32 bits.
            var state = v * 747796405u + 2891336453u;
            var word = ((state >> (int)((state >> 28) + 4u)) ^ state) * 277803737u;
            return (word >> 22) ^ word;
        }
    }

    /// <summary>A value in [0, 1] for a pixel and a seed.</summary>
    public static float Hash(uint x, uint y, uint seed) => unchecked(Pcg(x + Pcg(y + Pcg(seed)))) / 4294967295f;

    public static Vector3 RgbToHsv(Vector3 c)
    {
        var max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        var min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        var d = max - min;
        var h = 0f;
        // Near-greys keep hue 0, which avoids dividing by a tiny spread.
        if (d > 1e-5f)
        {
            if (max == c.X) h = Mod((c.Y - c.Z) / d, 6f);
            else if (max == c.Y) h = (c.Z - c.X) / d + 2f;
            else h = (c.X - c.Y) / d + 4f;
            h /= 6f;
        }
        return new Vector3(h, max > 1e-5f ? d / max : 0f, max);
    }

    public static Vector3 HsvToRgb(Vector3 hsv)
    {
        // Fract lets a hue run past 1. Hue 1/3 gives h = 2, so r = 0, g = 1, b = 0.
        float h = Fract(hsv.X) * 6f, s = hsv.Y, v = hsv.Z;
        var r = Math.Clamp(MathF.Abs(h - 3f) - 1f, 0f, 1f);
        var g = Math.Clamp(2f - MathF.Abs(h - 2f), 0f, 1f);
        var b = Math.Clamp(2f - MathF.Abs(h - 4f), 0f, 1f);
        return v * Mix(Vector3.One, new Vector3(r, g, b), s);
    }
}
