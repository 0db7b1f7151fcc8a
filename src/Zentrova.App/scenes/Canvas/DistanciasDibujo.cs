using System.Numerics;

namespace Zentrova.App.Scenes;

/// <summary>Distances to the shapes the drawn icons are made of, in the icon's own units (negative inside).</summary>
internal static class DistanciasDibujo
{
    public static float Segmento(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>Signed distance to a polygon given by its corners in order.</summary>
    public static float Poligono(Vector2 p, Vector2[] v)
    {
        var d = float.MaxValue;
        var dentro = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segmento(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                dentro = !dentro;
        }
        return dentro ? -d : d;
    }
}
