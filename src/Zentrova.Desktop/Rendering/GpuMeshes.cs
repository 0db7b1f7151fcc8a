using System.Numerics;
using Raylib_cs;
using EngineMesh = Zentrova.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, one raylib mesh per sub-mesh, rebuilt when the mesh's version moves.
/// Sub-meshes beyond raylib's 16-bit indices are drawn unindexed.
/// </summary>
public sealed class GpuMeshes : IDisposable
{
    private sealed record Entry(int Version, RlMesh[] Parts, int Winding)
    {
        public int LastUsedFrame;
    }

    private readonly Dictionary<EngineMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public IReadOnlyList<RlMesh> Get(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.LastUsedFrame = _frame;
            return e.Parts;
        }
        if (e is not null) Unload(e);
        e = new Entry(mesh.Version, Build(mesh), ClosedWinding(mesh)) { LastUsedFrame = _frame };
        _meshes[mesh] = e;
        return e.Parts;
    }

    /// <summary>
    /// For a mesh that closes on itself with every triangle wound the same way: +1 when its triangles
    /// turn counter-clockwise (right-handed) seen from outside, −1 when clockwise; 0 for any other mesh,
    /// whose back faces may be seen. Known once <see cref="Get"/> has built the mesh.
    /// </summary>
    public int Winding(EngineMesh mesh) => _meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version ? e.Winding : 0;

    /// <summary>
    /// The winding of a closed, consistently wound surface (see <see cref="Winding"/>): every edge, by
    /// vertex position (seams split vertices that share a place), is crossed once in each direction, and
    /// the enclosed volume's sign tells outside from inside.
    /// </summary>
    internal static int ClosedWinding(EngineMesh mesh)
    {
        var v = mesh.VertexSpan;
        if (v.Length == 0) return 0;
        // Positions that a seam computed twice (sin and cos of 0 and of a full turn) are one place.
        var extent = 0f;
        foreach (var p in v) extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        var grid = MathF.Max(extent, 1e-6f) * 1e-5f;
        var place = new Dictionary<(long, long, long), int>();
        var at = new int[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var key = ((long)MathF.Round(v[i].X / grid), (long)MathF.Round(v[i].Y / grid), (long)MathF.Round(v[i].Z / grid));
            if (!place.TryGetValue(key, out var id)) place[key] = id = place.Count;
            at[i] = id;
        }
        var edges = new Dictionary<(int From, int To), int>();
        double volume = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                int a = at[t[i]], b = at[t[i + 1]], c = at[t[i + 2]];
                if (a == b || b == c || c == a) continue;
                foreach (var edge in new[] { (a, b), (b, c), (c, a) })
                    edges[edge] = edges.GetValueOrDefault(edge) + 1;
                volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
            }
        }
        if (edges.Count == 0) return 0;
        var open = 0;
        foreach (var ((from, to), count) in edges)
            if (count != 1 || edges.GetValueOrDefault((to, from)) != 1) open++;
        if (open > 0) return 0;
        return volume > 0 ? 1 : volume < 0 ? -1 : 0;
    }

    /// <summary>Frees meshes that were not drawn for a while (their objects are most likely gone).</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (mesh, e) in _meshes.ToList())
        {
            if (_frame - e.LastUsedFrame < 600) continue;
            Unload(e);
            _meshes.Remove(mesh);
        }
    }

    private static RlMesh[] Build(EngineMesh mesh)
    {
        var vertices = mesh.VertexSpan;
        if (vertices.Length == 0) return [];
        var normals = mesh.NormalSpan.Length == vertices.Length ? mesh.NormalSpan.ToArray() : SmoothNormals(mesh);
        var uv = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var parts = new List<RlMesh>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.TriangleSpan(s);
            if (tris.Length == 0) continue;
            var indexed = vertices.Length <= ushort.MaxValue;
            var count = indexed ? vertices.Length : tris.Length;
            var m = new RlMesh(count, tris.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            if (colors.Length == vertices.Length) m.AllocColors();
            var pv = m.VerticesAs<Vector3>();
            var pn = m.NormalsAs<Vector3>();
            var pt = m.TexCoordsAs<Vector2>();
            var pc = colors.Length == vertices.Length ? m.ColorsAs<Color>() : default;
            for (var i = 0; i < count; i++)
            {
                var src = indexed ? i : tris[i];
                pv[i] = vertices[src];
                pn[i] = normals[src];
                pt[i] = src < uv.Length ? uv[src] : Vector2.Zero;
                if (!pc.IsEmpty)
                {
                    var c = colors[src];
                    pc[i] = new Color((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));
                }
            }
            if (indexed)
            {
                m.AllocIndices();
                var pi = m.IndicesAs<ushort>();
                for (var i = 0; i < tris.Length; i++) pi[i] = (ushort)tris[i];
            }
            Raylib.UploadMesh(ref m, false);
            parts.Add(m);
        }
        return parts.ToArray();
    }

    private static Vector3[] SmoothNormals(EngineMesh mesh)
    {
        var v = mesh.VertexSpan;
        var n = new Vector3[v.Length];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                n[t[i]] += f;
                n[t[i + 1]] += f;
                n[t[i + 2]] += f;
            }
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static void Unload(Entry e)
    {
        foreach (var m in e.Parts) Raylib.UnloadMesh(m);
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Unload(e);
        _meshes.Clear();
    }
}
