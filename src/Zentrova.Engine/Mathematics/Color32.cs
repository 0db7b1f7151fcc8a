namespace Zentrova.Engine.Mathematics;

/// <summary>Colour as four bytes, the layout of RGBA32 pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color32(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }

    private static byte L(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
