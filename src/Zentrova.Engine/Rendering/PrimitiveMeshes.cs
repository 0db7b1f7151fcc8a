using System.Numerics;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// Ready-made meshes. Front faces wind clockwise as seen from the front, normals point outwards.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>1 x 1 in the XY plane, centred, facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad()
    {
        var m = new Mesh { Name = "Quad" };
        m.Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];
        m.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        m.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.Triangles = [0, 2, 1, 2, 3, 1];
        return m;
    }

    /// <summary>10 x 10 in the XZ plane, centred, facing +Y, split into 10 x 10 cells.</summary>
    public static Mesh Plane()
    {
        const int n = 10;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
            {
                vertices.Add(new Vector3(x - n / 2f, 0, z - n / 2f));
                uv.Add(new Vector2((float)x / n, (float)z / n));
            }
        var tris = new List<int>();
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange([a, c, b, c, d, b]);
            }
        var m = new Mesh { Name = "Plane" };
        m.Vertices = vertices.ToArray();
        m.Uv = uv.ToArray();
        m.Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }

    /// <summary>1 x 1 x 1, centred, each face with its own full texture.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            // Two axes spanning the face, chosen so that (right, up, normal) is left-handed.
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(normal, up);
            up = Vector3.Cross(right, normal);
            var centre = normal * 0.5f;
            var i0 = vertices.Count;
            foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            {
                vertices.Add(centre + right * (u - 0.5f) + up * (v - 0.5f));
                normals.Add(normal);
                uv.Add(new Vector2(u, v));
            }
            tris.AddRange([i0, i0 + 2, i0 + 1, i0 + 2, i0 + 3, i0 + 1]);
        }
        var m = new Mesh { Name = "Cube" };
        m.Vertices = vertices.ToArray();
        m.Normals = normals.ToArray();
        m.Uv = uv.ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }

    /// <summary>
    /// Radius 0.5, centred. u runs once round the equator (an equirectangular picture wraps it),
    /// v from the south pole (0) to the north pole (1).
    /// </summary>
    public static Mesh Sphere(int longitudeSegments = 48, int latitudeSegments = 24)
    {
        longitudeSegments = Math.Max(3, longitudeSegments);
        latitudeSegments = Math.Max(2, latitudeSegments);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var lat = 0; lat <= latitudeSegments; lat++)
        {
            var v = (float)lat / latitudeSegments;
            var theta = (v - 0.5f) * MathF.PI;
            for (var lon = 0; lon <= longitudeSegments; lon++)
            {
                var u = (float)lon / longitudeSegments;
                var phi = u * 2f * MathF.PI;
                vertices.Add(0.5f * new Vector3(MathF.Cos(theta) * MathF.Sin(phi), MathF.Sin(theta), MathF.Cos(theta) * MathF.Cos(phi)));
                uv.Add(new Vector2(u, v));
            }
        }
        var tris = new List<int>();
        var row = longitudeSegments + 1;
        for (var lat = 0; lat < latitudeSegments; lat++)
            for (var lon = 0; lon < longitudeSegments; lon++)
            {
                int a = lat * row + lon, b = a + 1, c = a + row, d = c + 1;
                tris.AddRange([a, b, c, c, b, d]);
            }
        var m = new Mesh { Name = "Sphere" };
        m.Vertices = vertices.ToArray();
        m.Uv = uv.ToArray();
        m.Normals = vertices.Select(p => p.LengthSquared() > 0 ? Vector3.Normalize(p) : Vector3.UnitY).ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }
}
