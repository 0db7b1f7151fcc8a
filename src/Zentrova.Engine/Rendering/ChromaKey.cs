using Zentrova.Engine.Mathematics;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// How the chroma-key material keys a pixel (the GPU shader computes the same): d is the RGB distance
/// from "_keyingColor"; the pixel is fully transparent while d ≤ "_thresh"·(1 − "_slope"), fully opaque
/// from d ≥ "_thresh", and fades smoothly between. "_slope" 0 gives a hard edge at "_thresh".
/// </summary>
public static class ChromaKey
{
    public static float Alpha(Color pixel, Color key, float threshold, float slope)
    {
        var dr = pixel.R - key.R;
        var dg = pixel.G - key.G;
        var db = pixel.B - key.B;
        var d = MathF.Sqrt(dr * dr + dg * dg + db * db);
        var edge0 = threshold * (1f - Math.Clamp(slope, 0f, 1f));
        if (edge0 >= threshold) return d >= threshold ? 1f : 0f;
        var t = Math.Clamp((d - edge0) / (threshold - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Sets the three parameters on a chroma-key material; colour components 0..1.</summary>
    public static void Configure(Material material, Color key, float threshold, float slope)
    {
        material.SetColor(ShaderNames.KeyingColor, key with { A = 1f });
        material.SetFloat(ShaderNames.Threshold, threshold);
        material.SetFloat(ShaderNames.Slope, slope);
    }
}
