namespace Zentrova.Engine.Rendering.Effects;

/// <summary>
/// A test card for comparing an effect's shader with its CPU reference: smooth colour ramps, saturated
/// patches, a fine checkerboard, hard edges, a light disc and grain, so that every kind of effect has
/// something to act on. RGBA, bottom row first.
/// </summary>
public static class EffectTestCard
{
    public static byte[] Build(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
                float r = u, g = v, b = 0.5f + 0.5f * MathF.Sin(u * 9f + v * 5f);
                if (u > 0.1f && u < 0.3f && v > 0.6f && v < 0.8f) (r, g, b) = (0.95f, 0.1f, 0.1f);
                if (u > 0.35f && u < 0.55f && v > 0.6f && v < 0.8f) (r, g, b) = (0.1f, 0.85f, 0.2f);
                if (u > 0.6f && u < 0.8f && v > 0.6f && v < 0.8f) (r, g, b) = (0.15f, 0.2f, 0.9f);
                if (u > 0.1f && u < 0.4f && v > 0.15f && v < 0.45f) r = g = b = ((x / 3 + y / 3) & 1) == 0 ? 0.85f : 0.15f;
                var du = u - 0.7f;
                var dv = v - 0.3f;
                if (du * du + dv * dv < 0.02f) (r, g, b) = (0.98f, 0.95f, 0.85f);
                if (u > 0.45f && u < 0.55f && v < 0.5f) r = g = b = 0.05f;
                if (v > 0.88f)
                {
                    var n = EffectPicture.Hash((uint)x, (uint)y, 99u);
                    r = g = b = 0.35f + 0.3f * n;
                }
                var i = (y * width + x) * 4;
                rgba[i] = (byte)MathF.Round(Math.Clamp(r, 0f, 1f) * 255f);
                rgba[i + 1] = (byte)MathF.Round(Math.Clamp(g, 0f, 1f) * 255f);
                rgba[i + 2] = (byte)MathF.Round(Math.Clamp(b, 0f, 1f) * 255f);
                rgba[i + 3] = 255;
            }
        return rgba;
    }
}
