using System.Numerics;
using static Zentrova.Engine.Rendering.Effects.EffectPicture;

namespace Zentrova.Engine.Rendering.Effects;

// Overlays, kernels and pixel grids. Patterns are laid on whole pixels so that the GPU and the CPU agree.
public static partial class ImageEffects
{
    /// <summary>A warm light leak from the top left, screen-blended: it only ever lightens.</summary>
    private static Vector3 Blend(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var leak = new Vector3(1f, 0.45f, 0.25f) * Math.Clamp(1f - (uv - new Vector2(0f, 1f)).Length(), 0f, 1f) * 0.6f;
        return Vector3.One - (Vector3.One - p.Tex(uv)) * (Vector3.One - leak);
    }

    /// <summary>The 3 × 3 Laplacian: flat areas go black, edges light up.</summary>
    private static Vector3 Convolution3x3(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var sum = p.Tex(uv) * 9f;
        for (var j = -1; j <= 1; j++)
            for (var i = -1; i <= 1; i++)
                sum -= p.Tex(uv + new Vector2(i, j) * p.Texel);
        return Vector3.Abs(sum);
    }

    private static Vector3 Led(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var cell = new Vector2(MathF.Floor(ip.X / 6f), MathF.Floor(ip.Y / 6f));
        var centre = cell * 6f + new Vector2(3f);
        var d = (ip + new Vector2(0.5f) - centre).Length() / 3f;
        return p.Tex(centre * p.Texel) * (1f - Smoothstep(0.7f, 0.95f, d));
    }

    private static Vector3 Noise(in EffectPicture p, Vector2 uv, Vector2 ip) =>
        p.Tex(uv) + new Vector3((Hash(U(ip.X), U(ip.Y), U(p.Time * 30f) + 11u) - 0.5f) * 0.2f);

    private static Vector3 Pixelate(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var cell = new Vector2(MathF.Floor(ip.X / 8f), MathF.Floor(ip.Y / 8f));
        return p.Tex((cell * 8f + new Vector2(4f)) * p.Texel);
    }

    /// <summary>Cells of three sub-pixels (red, green, blue columns) with a dark row between cells.</summary>
    private static Vector3 PixelMatrix(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var cell = new Vector2(MathF.Floor(ip.X / 9f), MathF.Floor(ip.Y / 9f));
        var c = p.Tex((cell * 9f + new Vector2(4.5f)) * p.Texel);
        var sub = MathF.Floor(Mod(ip.X, 9f) / 3f);
        var mask = sub < 0.5f ? new Vector3(1f, 0f, 0f) : sub < 1.5f ? new Vector3(0f, 1f, 0f) : new Vector3(0f, 0f, 1f);
        var border = Mod(ip.Y, 9f) < 1f ? 0.15f : 1f;
        return c * mask * border;
    }

    private static Vector3 Sharpen(in EffectPicture p, Vector2 uv, Vector2 ip)
    {
        var c = p.Tex(uv);
        var around = (p.Tex(uv + new Vector2(p.Texel.X, 0f)) + p.Tex(uv - new Vector2(p.Texel.X, 0f)) +
                      p.Tex(uv + new Vector2(0f, p.Texel.Y)) + p.Tex(uv - new Vector2(0f, p.Texel.Y))) * 0.25f;
        return c + (c - around) * 1.5f;
    }
}
