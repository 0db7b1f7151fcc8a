/*
 * Builds a box primitive and wraps a primitive into a minimal ModelData without reading any file.
 * Box gives each of its six faces four corners of its own, because corners shared between faces
 * could not hold separate flat normals. Single can take Box's result, and what it returns can go
 * to GltfModelWriter or ModelBuilder like a model that was read.
 */
using System.Numerics;

namespace Zentrova.Engine.Models;

/// <summary>Simple solids built in code, for generated content and fixtures.</summary>
public static class ModelShapes
{
    /// <summary>An axis-aligned box centred on the origin, 24 vertices with flat normals and UVs.</summary>
    public static ModelPrimitive Box(Vector3 size, int materialIndex = -1)
    {
        var h = size / 2;
        // Each face has its outward normal n and the directions u and v in which its texture
        // coordinates grow.
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            var b = pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // For size (2, 2, 2), the first corner of the +X face is (1, -1, 1).
                pos.Add((n + u * su + v * sv) * h);
                nor.Add(n);
                uv.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            // Engine fronts are clockwise seen from outside.
            var front = Vector3.Dot(Vector3.Cross(pos[b + 1] - pos[b], pos[b + 2] - pos[b]), n) > 0;
            idx.AddRange(front ? [b, b + 1, b + 2, b, b + 2, b + 3] : [b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        return new ModelPrimitive { Positions = pos.ToArray(), Normals = nor.ToArray(), TexCoords = uv.ToArray(), Indices = idx.ToArray(), MaterialIndex = materialIndex };
    }

    /// <summary>A one-node model holding <paramref name="primitive"/> with one coloured material.</summary>
    public static ModelData Single(string name, ModelPrimitive primitive, Vector4 color, byte[]? texture = null)
    {
        var data = new ModelData { Name = name };
        data.Materials.Add(new ModelMaterial { Name = name + "_mat", BaseColor = color, BaseColorTexture = texture });
        // Overwrites the index on the caller's own primitive, so it points at the only material
        // here.
        primitive.MaterialIndex = 0;
        var node = new ModelNode { Name = name };
        node.Primitives.Add(primitive);
        data.Roots.Add(node);
        return data;
    }
}
