using System.Numerics;
using Raylib_cs;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// Textured quads and fans in 2D (top-left origin) through rlgl, for any corner positions. rlgl forgets
/// the texture when the primitive mode changes, so each shape names its texture after choosing the
/// mode; consecutive quads of one texture then share a draw call.
/// </summary>
internal static class Quad2D
{
    /// <summary>
    /// Corners bottom-left, top-left, top-right, bottom-right in drawing coordinates; the texture's
    /// <paramref name="uvMin"/>..<paramref name="uvMax"/> maps onto them with v = 0 at its bottom row.
    /// </summary>
    public static void Draw(Texture2D texture, ReadOnlySpan<Vector2> corners, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(uvMin.X, uvMax.Y, corners[1]);
        Vertex(uvMin.X, uvMin.Y, corners[0]);
        Vertex(uvMax.X, uvMin.Y, corners[3]);
        Vertex(uvMax.X, uvMax.Y, corners[2]);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Triangles from <paramref name="centre"/> to consecutive rim points, each with its texture coordinate.</summary>
    public static void Fan(Texture2D texture, Vector2 centre, Vector2 centreUv, ReadOnlySpan<(Vector2 P, Vector2 Uv)> rim, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < rim.Length; i++)
        {
            Vertex(centreUv.X, centreUv.Y, centre);
            Vertex(rim[i + 1].Uv.X, rim[i + 1].Uv.Y, rim[i + 1].P);
            Vertex(rim[i].Uv.X, rim[i].Uv.Y, rim[i].P);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Leave no triangle entry behind for the next textured quad (text) to inherit.
        Rlgl.DrawRenderBatchActive();
    }

    private static void Vertex(float u, float v, Vector2 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
