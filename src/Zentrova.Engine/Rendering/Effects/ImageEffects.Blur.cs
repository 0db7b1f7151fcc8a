/*
 * Blurs a picture by averaging several samples taken around, or on a line from, the output pixel's
 * uv. Each method sums its samples and divides by their count or total weight, so a flat area
 * keeps its colour. Offsets are mostly in pixels, scaled by p.Texel; RadialBlur works in fractions
 * of the picture instead. Samples beyond the border are clamped by Tex, and none of the methods
 * reads the time.
 */
using System.Numerics;
using static Zentrova.Engine.Rendering.Effects.EffectPicture;

namespace Zentrova.Engine.Rendering.Effects;

// Blurs. Tap counts are kept small: a software GL renders these at phone-screen size every frame.
public static partial class ImageEffects
{
    private static Vector3 BilateralGaussianBlur(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var centre = p.Tex(uv);
        var sum = Vector3.Zero;
        var weights = 0f;
        for (var j = -2; j <= 2; j++)
            for (var i = -2; i <= 2; i++)
            {
                var c = p.Tex(uv + new Vector2(i, j) * p.Texel);
                var d = c - centre;
                // The first factor falls with distance (sigma 2 pixels), the second with colour
                // difference (sigma 0.1). A jump of 0.3 in one channel scales the weight by about
                // 0.01, which preserves edges.
                var w = MathF.Exp(-(i * i + j * j) / 8f) * MathF.Exp(-Vector3.Dot(d, d) / 0.02f);
                sum += c * w;
                weights += w;
            }
        // The centre sample has weight 1, so the divisor is not zero.
        return sum / weights;
    }

    private static Vector3 DirectionalBlur(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var sum = Vector3.Zero;
        // Nine samples 1.5 pixels apart reach 6 pixels to either side.
        for (var i = -4; i <= 4; i++) sum += p.Tex(uv + new Vector2(i * 1.5f * p.Texel.X, 0f));
        return sum / 9f;
    }

    private static Vector3 GaussianBlur(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var sum = Vector3.Zero;
        var weights = 0f;
        for (var j = -2; j <= 2; j++)
            for (var i = -2; i <= 2; i++)
            {
                // 2.25 is 1.5 squared: it turns grid steps into pixel distance, matching the 1.5
                // spacing of the samples.
                var w = MathF.Exp(-(i * i + j * j) * 2.25f / 8f);
                sum += p.Tex(uv + new Vector2(i, j) * 1.5f * p.Texel) * w;
                weights += w;
            }
        return sum / weights;
    }

    private static Vector3 GrainyBlur(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var sum = Vector3.Zero;
        for (var i = 0u; i < 16u; i++)
        {
            // Even seeds draw the angle and odd ones the radius, so the two don't repeat each
            // other's value.
            var a = Hash(U(ip.X), U(ip.Y), 2u * i) * 6.2831855f;
            var r = Hash(U(ip.X), U(ip.Y), 2u * i + 1u) * 4f;
            sum += p.Tex(uv + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * p.Texel);
        }
        return sum / 16f;
    }

    private static Vector3 LensDistortionBlur(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var d = uv - new Vector2(0.5f);
        // Doubled so that it is 0 at the centre and 1 in the corners.
        var r2 = Vector2.Dot(d, d) * 2f;
        // A corner reads from 88 % of its distance to the centre.
        var q = new Vector2(0.5f) + d * (1f - 0.12f * r2);
        var radius = 5f * r2;
        var sum = p.Tex(q);
        for (var i = 0; i < 8; i++)
        {
            var a = i * 0.7853982f;
            sum += p.Tex(q + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * p.Texel);
        }
        return sum / 9f;
    }

    private static Vector3 RadialBlur(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var d = uv - new Vector2(0.5f);
        var sum = Vector3.Zero;
        // Samples run up to 15 % of the way to the centre: from u = 0.9 the last is at 0.84. The
        // centre itself stays sharp.
        for (var i = 0; i < 10; i++) sum += p.Tex(uv - d * (0.15f * i / 9f));
        return sum / 10f;
    }
}
