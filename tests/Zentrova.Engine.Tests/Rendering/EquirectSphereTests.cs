/*
 * Checks the sphere mesh from EquirectSphere, which carries a wrapped panoramic picture. One test
 * walks the triangles for seam, area and pole faults, facing inward and outward; the other looks
 * vertices up by texture coordinate and compares their positions. Both rely on a sphere of radius
 * 0.5 centred on the origin.
 */
using System.Numerics;
using Zentrova.Engine.Rendering;

namespace Zentrova.Engine.Tests.Rendering;

public class EquirectSphereTests
{
    private const int Lon = 24;
    private const int Lat = 12;

    /// <summary>
    /// Yields the flat index list three at a time, so a length that is not a multiple of three
    /// would throw here.
    /// </summary>
    private static IEnumerable<(int A, int B, int C)> Triangles(Mesh m)
    {
        for (var i = 0; i < m.Triangles.Length; i += 3) yield return (m.Triangles[i], m.Triangles[i + 1], m.Triangles[i + 2]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_triangle_spans_the_seam_or_is_degenerate_and_each_pole_fan_meets_its_segment_middle(bool inward)
    {
        var m = EquirectSphere.Create(Lon, Lat, inward);
        var paso = 1f / Lon;
        foreach (var (a, b, c) in Triangles(m))
        {
            var us = new[] { m.Uv[a].X, m.Uv[b].X, m.Uv[c].X };
            // A triangle across the seam would run its u from near 1 back to near 0 and smear the whole picture.
            Assert.True(us.Max() - us.Min() <= paso + 1e-5f, $"triangle {a},{b},{c} spans u {us.Min()}..{us.Max()}");
            var area = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]).Length();
            Assert.True(area > 1e-7f, $"degenerate triangle {a},{b},{c}");

            // With radius 0.5, a vertex whose Y is 0.5 or -0.5 is a pole.
            var polos = new[] { a, b, c }.Where(i => MathF.Abs(MathF.Abs(m.Vertices[i].Y) - 0.5f) < 1e-6f).ToArray();
            Assert.True(polos.Length <= 1, "a pole triangle has one pole vertex");
            if (polos.Length == 1)
            {
                var otros = new[] { a, b, c }.Where(i => i != polos[0]).Select(i => m.Uv[i].X).ToArray();
                Assert.Equal((otros[0] + otros[1]) / 2f, m.Uv[polos[0]].X, 5);
            }
        }
        // The two pole rows give one triangle per segment and the other ten give two: 24 * 10 * 2
        // + 2 * 24 = 528.
        Assert.Equal(Lon * (Lat - 2) * 2 + 2 * Lon, m.Triangles.Length / 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f, 1f)]   // the middle of the picture straight ahead
    [InlineData(0.75f, 0.5f, 1f, 0f, 0f)]  // a quarter further right is to the right
    [InlineData(0f, 0.5f, 0f, 0f, -1f)]    // the seam behind
    [InlineData(1f, 0.5f, 0f, 0f, -1f)]
    public void The_picture_wraps_with_its_middle_ahead_and_u_growing_to_the_right(float u, float v, float x, float y, float z)
    {
        var m = EquirectSphere.Create(Lon, Lat);
        // The seam has separate vertices for u = 0 and u = 1 at one position, so both rows must
        // find a match.
        var i = Array.FindIndex(m.Uv, t => MathF.Abs(t.X - u) < 1e-5f && MathF.Abs(t.Y - v) < 1e-5f);
        Assert.True(i >= 0);
        Assert.True(Vector3.Distance(new Vector3(x, y, z) * 0.5f, m.Vertices[i]) < 1e-4f, m.Vertices[i].ToString());
        // Seen from inside, the normals face the centre.
        Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) < 0f);
        Assert.All(m.Vertices, p => Assert.Equal(0.5f, p.Length(), 4));
    }
}
