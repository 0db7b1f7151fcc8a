/*
 * Imitates faults of screens and lenses by moving the position that is sampled, changing the
 * colour read there, or both. Distortions alter uv before calling Tex, colour fringes read red,
 * green and blue at different places, and vignettes scale the result by distance from the centre.
 * AnalogTv, Glitch, WaveDistortion and Wiggle depend on p.Time; the others give the same result
 * for the same picture at any time.
 */
using System.Numerics;
using static Zentrova.Engine.Rendering.Effects.EffectPicture;

namespace Zentrova.Engine.Rendering.Effects;

// Screen and lens looks: scan lines, colour fringes, vignettes, distortions.
public static partial class ImageEffects
{
    private static Vector3 AnalogTv(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        c = Mix(c, new Vector3(Luma(c)), 0.25f);
        // 0 on even rows and 1 on odd ones, which lose 30 % of their light below.
        var line = Mod(ip.Y, 2f);
        // The time goes into the seed so that the grain moves; below it adds at most 0.06 either
        // way.
        var n = Hash(U(ip.X), U(ip.Y), U(p.Time * 60f));
        return c * (1f - 0.3f * line) + new Vector3((n - 0.5f) * 0.12f);
    }

    private static Vector3 ChromaticAberration(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        // The offset grows from zero at the centre to 0.015 at an edge. Red is read further out,
        // blue further in, and green stays.
        var d = (uv - new Vector2(0.5f)) * 0.03f;
        return new Vector3(p.Tex(uv + d).X, p.Tex(uv).Y, p.Tex(uv - d).Z);
    }

    private static Vector3 ContrastVignette(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var d = CornerDistance(uv);
        // Contrast is stretched about mid-grey before the darkening, which would otherwise move
        // the pivot.
        var c = (p.Tex(uv) - new Vector3(0.5f)) * (1f + 0.5f * d) + new Vector3(0.5f);
        return c * (1f - 0.6f * Smoothstep(0.3f, 1f, d));
    }

    private static Vector3 DoubleVision(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        0.5f * (p.Tex(uv - new Vector2(0.04f, 0f)) + p.Tex(uv + new Vector2(0.04f, 0f)));

    private static Vector3 FastVignette(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        p.Tex(uv) * (1f - 0.7f * Smoothstep(0.4f, 1f, CornerDistance(uv)));

    private static Vector3 Frost(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        // Up to 6 pixels on each axis. Separate seeds keep the axes independent; one seed would
        // line all shifts up on a diagonal.
        var j = new Vector2(Hash(U(ip.X), U(ip.Y), 1u) - 0.5f, Hash(U(ip.X), U(ip.Y), 2u) - 0.5f) * 12f * p.Texel;
        return Mix(p.Tex(uv + j), new Vector3(0.85f, 0.92f, 1f), 0.25f);
    }

    private static Vector3 Glitch(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var band = MathF.Floor(uv.Y * 24f);
        // Pixels in one of the 24 bands share this draw, which is renewed eight times a second.
        var r = Hash(U(band), U(MathF.Floor(p.Time * 8f)), 7u);
        // Only draws above 0.6 move a band, by at most 0.1 of the width: r = 0.8 shifts it by
        // 0.05.
        var shift = r > 0.6f ? (r - 0.6f) * 0.25f : 0f;
        // Fract wraps the picture round, so no smeared edge shows in a shifted band.
        var q = new Vector2(Fract(uv.X + shift), uv.Y);
        var o = new Vector2(0.01f, 0f);
        return new Vector3(p.Tex(q + o).X, p.Tex(q).Y, p.Tex(q - o).Z);
    }

    private static Vector3 Letterbox(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        uv.Y < 0.12f || uv.Y > 0.88f ? Vector3.Zero : p.Tex(uv);

    private static Vector3 RgbSplit(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        // The same offset across the whole picture, unlike ChromaticAberration.
        var o = new Vector2(0.015f, 0f);
        return new Vector3(p.Tex(uv + o).X, p.Tex(uv).Y, p.Tex(uv - o).Z);
    }

    private static Vector3 TvVignette(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var q = Vector2.Abs(uv - new Vector2(0.5f)) * 2f;
        // Zero until 75 % of the way to an edge, then rising to 1 at it. Taking the length of both
        // axes together rounds the corners.
        var e = Vector2.Max(q - new Vector2(0.75f), Vector2.Zero) / 0.25f;
        var mask = 1f - Smoothstep(0.6f, 1f, e.Length());
        return p.Tex(uv) * mask * (1f - 0.125f * Vector2.Dot(q, q));
    }

    /// <summary>
    /// 25 radians over the height make about four waves.
    /// </summary>
    private static Vector3 WaveDistortion(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        p.Tex(uv + new Vector2(MathF.Sin(uv.Y * 25f + p.Time * 2f) * 0.03f, 0f));

    /// <summary>
    /// Each axis is moved by the other coordinate, at different speeds so the two motions drift out
    /// of step.
    /// </summary>
    private static Vector3 Wiggle(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        p.Tex(uv + new Vector2(MathF.Sin(uv.Y * 18f + p.Time * 3f), MathF.Cos(uv.X * 18f + p.Time * 2.3f)) * 0.02f);
}
