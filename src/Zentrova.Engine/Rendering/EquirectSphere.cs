using System.Numerics;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// A unit-diameter sphere for equirectangular pictures. The seam column is duplicated (u = 0 and
/// u = 1 are separate vertices), so the picture closes on itself without a smeared strip; each pole
/// is a fan of triangles whose tip vertex sits in the middle of its segment's u, so the picture meets
/// the pole without the sheared zig-zag of a collapsed quad row. Seen from inside, u grows to the
/// right and the middle of the picture (u = 0.5) lies straight ahead (+Z); v = 1 is up.
/// </summary>
public static class EquirectSphere
{
    public static Mesh Create(int longitudeSegments = 96, int latitudeSegments = 48, bool inward = true)
    {
        longitudeSegments = Math.Max(3, longitudeSegments);
        latitudeSegments = Math.Max(3, latitudeSegments);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var row = longitudeSegments + 1;

        Vector3 Point(float u, float v)
        {
            var theta = (v - 0.5f) * MathF.PI;
            var phi = (u - 0.5f) * 2f * MathF.PI;
            return 0.5f * new Vector3(MathF.Cos(theta) * MathF.Sin(phi), MathF.Sin(theta), MathF.Cos(theta) * MathF.Cos(phi));
        }

        // Rings 1 .. latitudeSegments-1, each with its duplicated seam vertex.
        for (var lat = 1; lat < latitudeSegments; lat++)
        {
            var v = (float)lat / latitudeSegments;
            for (var lon = 0; lon <= longitudeSegments; lon++)
            {
                var u = (float)lon / longitudeSegments;
                vertices.Add(Point(u, v));
                uv.Add(new Vector2(u, v));
            }
        }
        var rings = latitudeSegments - 1;
        var southStart = vertices.Count;
        for (var lon = 0; lon < longitudeSegments; lon++)
        {
            vertices.Add(new Vector3(0f, -0.5f, 0f));
            uv.Add(new Vector2((lon + 0.5f) / longitudeSegments, 0f));
        }
        var northStart = vertices.Count;
        for (var lon = 0; lon < longitudeSegments; lon++)
        {
            vertices.Add(new Vector3(0f, 0.5f, 0f));
            uv.Add(new Vector2((lon + 0.5f) / longitudeSegments, 1f));
        }

        var tris = new List<int>();
        void Tri(int a, int b, int c)
        {
            // Outward faces wind one way; a sphere seen from inside takes the other.
            if (inward) tris.AddRange([a, c, b]);
            else tris.AddRange([a, b, c]);
        }
        for (var r = 0; r < rings - 1; r++)
            for (var lon = 0; lon < longitudeSegments; lon++)
            {
                int a = r * row + lon, b = a + 1, c = a + row, d = c + 1;
                Tri(a, b, c);
                Tri(c, b, d);
            }
        var top = (rings - 1) * row;
        for (var lon = 0; lon < longitudeSegments; lon++)
        {
            Tri(southStart + lon, lon + 1, lon);
            Tri(top + lon, top + lon + 1, northStart + lon);
        }

        var m = new Mesh { Name = inward ? "EsferaInterior" : "Esfera360" };
        m.Vertices = vertices.ToArray();
        m.Uv = uv.ToArray();
        m.Normals = vertices.Select(p => p.LengthSquared() > 0 ? Vector3.Normalize(inward ? -p : p) : Vector3.UnitY).ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }
}
