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
    private sealed record Entry(int Version, RlMesh[] Parts)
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
        e = new Entry(mesh.Version, Build(mesh)) { LastUsedFrame = _frame };
        _meshes[mesh] = e;
        return e.Parts;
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
