/*
 * Builds a glTF document in memory from engine-space model data and serialises it to one byte
 * array. WriteGlb creates the materials first, then AddNode recurses through the tree and
 * AddPrimitive stores each vertex attribute and index list in its own buffer view. The X mirror, V
 * flip and index swap are each their own inverse, so they must stay the same operations
 * GltfModelReader applies.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Zentrova.Engine.Models;

/// <summary>Writes <see cref="ModelData"/> as a binary glTF (.glb). It undoes the reader's change of
/// space, so write then read gives the model back. Used by the content generator and by tests.</summary>
public static class GltfModelWriter
{
    public static byte[] WriteGlb(ModelData data)
    {
        var model = ModelRoot.CreateModel();
        // Keeps the order of data.Materials, because AddPrimitive looks materials up by
        // MaterialIndex.
        var materials = data.Materials.Select(m => CreateMaterial(model, m)).ToList();
        var scene = model.UseScene(string.IsNullOrEmpty(data.Name) ? "Scene" : data.Name);
        foreach (var r in data.Roots) AddNode(model, materials, scene.CreateNode(r.Name), r);
        return model.WriteGLB().ToArray();
    }

    private static void AddNode(ModelRoot model, List<Material> materials, Node node, ModelNode src)
    {
        // Same mirror as the reader's FlipX: X of the position and Y and Z of the rotation change
        // sign, while scale is unaffected.
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(
            src.LocalScale,
            new Quaternion(src.LocalRotation.X, -src.LocalRotation.Y, -src.LocalRotation.Z, src.LocalRotation.W),
            new Vector3(-src.LocalPosition.X, src.LocalPosition.Y, src.LocalPosition.Z));
        // A node without primitives gets no mesh and is written as a bare transform, which keeps
        // its children in place.
        if (src.Primitives.Count > 0)
        {
            var mesh = model.CreateMesh(src.Name);
            foreach (var p in src.Primitives) AddPrimitive(model, materials, mesh, p);
            node.Mesh = mesh;
        }
        foreach (var c in src.Children) AddNode(model, materials, node.CreateNode(c.Name), c);
    }

    private static void AddPrimitive(ModelRoot model, List<Material> materials, Mesh mesh, ModelPrimitive p)
    {
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertex(model, p.Positions.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray(), DimensionType.VEC3));
        // Optional attributes are written only when present, so a null array comes back from the
        // reader as null.
        if (p.Normals is { } n)
            prim.SetVertexAccessor("NORMAL", Vertex(model, n.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray(), DimensionType.VEC3));
        if (p.TexCoords is { } uv)
            prim.SetVertexAccessor("TEXCOORD_0", Vertex(model, uv.Select(t => new Vector2(t.X, 1f - t.Y)).ToArray(), DimensionType.VEC2));
        if (p.Colors is { } col)
            prim.SetVertexAccessor("COLOR_0", Vertex(model, col, DimensionType.VEC4));

        var idx = new uint[p.Indices.Length];
        // Works on whole triples, so Indices should hold a multiple of three. (0, 1, 2) is written
        // as (0, 2, 1), and the reader's swap turns it back.
        for (var i = 0; i + 2 < p.Indices.Length; i += 3)
        {
            idx[i] = (uint)p.Indices[i];
            idx[i + 1] = (uint)p.Indices[i + 2];
            idx[i + 2] = (uint)p.Indices[i + 1];
        }
        var ibv = model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = model.CreateAccessor();
        ia.SetIndexData(ibv, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        // An index of -1 or past the list leaves the material unset, which the reader reports as
        // -1.
        if (p.MaterialIndex >= 0 && p.MaterialIndex < materials.Count) prim.Material = materials[p.MaterialIndex];
    }

    /// <summary>
    /// T must be made of floats and match dim, such as Vector3 with VEC3, because the raw bytes are
    /// stored as they lie in memory. Four Vector3 values give 48 tightly packed bytes and a count
    /// of 4.
    /// </summary>
    private static Accessor Vertex<T>(ModelRoot model, T[] values, DimensionType dim) where T : unmanaged
    {
        var bv = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(bv, 0, values.Length, new AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }

    private static Material CreateMaterial(ModelRoot model, ModelMaterial m)
    {
        var mat = model.CreateMaterial(m.Name);
        // Must run before FindChannel, since it creates the BaseColor channel that is dereferenced
        // below.
        mat.InitializePBRMetallicRoughness();
        mat.DoubleSided = m.DoubleSided;
        if (m.Transparent) mat.Alpha = AlphaMode.BLEND;
        var ch = mat.FindChannel("BaseColor")!.Value;
        ch.Color = m.BaseColor;
        if (m.BaseColorTexture is { } tex)
        {
            var img = model.UseImage(new MemoryImage(tex));
            ch.SetTexture(0, img);
        }
        var mr = mat.FindChannel("MetallicRoughness");
        // The glTF default for this factor is 1, so leaving it out would make the surface fully
        // metallic in other viewers.
        mr?.SetFactor("MetallicFactor", 0f);
        return mat;
    }
}
