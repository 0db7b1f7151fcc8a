/*
 * Creates scene objects from model data in two steps that share the _renderers list. BuildGeometry
 * has BuildNode create the object tree with meshes and placeholder materials, then Collect walks
 * the same tree again and records which material indices each renderer needs. ApplyMaterials later
 * reads that list to swap in the real materials, and does so once. Between the steps the caller
 * may already show the model, and objects may be destroyed.
 */
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Models;

/// <summary>
/// Turns <see cref="ModelData"/> into scene objects: one object per node with its transform, and a
/// mesh filter and renderer where the node has geometry (one sub-mesh per glTF primitive). Geometry
/// and materials are separate steps, so a loader can report the model before its textures are decoded.
/// </summary>
public sealed class ModelBuilder
{
    /// <summary>
    /// Filled by Collect; each index array has one entry per primitive, in sub-mesh order.
    /// </summary>
    private readonly List<(MeshRenderer Renderer, int[] MaterialIndices)> _renderers = new();

    private ModelBuilder(ModelData data, GameObject root)
    {
        Data = data;
        Root = root;
    }

    public ModelData Data { get; }
    public GameObject Root { get; }
    /// <summary>
    /// Set only after every renderer is handled, so an exception part way leaves it false.
    /// </summary>
    public bool MaterialsApplied { get; private set; }

    /// <summary>Builds the objects and meshes under <paramref name="parent"/> (or as a root of the
    /// active scene). Renderers get a plain white material until <see cref="ApplyMaterials"/>.</summary>
    public static ModelBuilder BuildGeometry(World world, ModelData data, Transform? parent, string? rootName = null)
    {
        GameObject root;
        // A lone root node becomes the model's root itself. Asking for a rootName, or having
        // several roots, adds a wrapping object instead: one node "Car" with rootName "Taxi" gives
        // Taxi with Car below it.
        if (data.Roots.Count == 1 && rootName is null)
        {
            root = BuildNode(world, data.Roots[0], parent, out var _);
            var b = new ModelBuilder(data, root);
            b.Collect(root.Transform, data.Roots[0]);
            return b;
        }
        root = world.CreateObject(rootName ?? (data.Name.Length > 0 ? data.Name : "Model"), parent);
        var builder = new ModelBuilder(data, root);
        foreach (var n in data.Roots)
        {
            var child = BuildNode(world, n, root.Transform, out _);
            builder.Collect(child.Transform, n);
        }
        return builder;
    }

    /// <summary>Both steps at once.</summary>
    public static GameObject Build(World world, ModelData data, Transform? parent, string? rootName = null)
    {
        var b = BuildGeometry(world, data, parent, rootName);
        b.ApplyMaterials();
        return b.Root;
    }

    /// <summary>Creates the materials (decoding textures) and gives each renderer its own.</summary>
    public void ApplyMaterials(Action<string>? log = null)
    {
        if (MaterialsApplied) return;
        // One Material is made per model material, so renderers that name the same index are
        // assigned the same instance.
        var materials = Data.Materials.Select(m => CreateMaterial(m, log)).ToArray();
        foreach (var (renderer, indices) in _renderers)
        {
            // The scene can change between the two steps, so a renderer destroyed meanwhile is
            // skipped.
            if (renderer.IsDestroyed) continue;
            // Keeps one material per sub-mesh; -1 or an index past the list gets a default
            // material.
            renderer.SharedMaterials = indices
                .Select(i => i >= 0 && i < materials.Length ? materials[i] : DefaultMaterial())
                .ToArray();
        }
        MaterialsApplied = true;
    }

    private void Collect(Transform t, ModelNode node)
    {
        if (t.GameObject.GetComponent<MeshRenderer>() is { } r)
            _renderers.Add((r, node.Primitives.Select(p => p.MaterialIndex).ToArray()));
        // Pairs objects with nodes purely by child position. This relies on BuildNode creating
        // children in list order and on nothing adding or reordering children before Collect runs.
        for (var i = 0; i < node.Children.Count && i < t.ChildCount; i++) Collect(t.GetChild(i), node.Children[i]);
    }

    private static GameObject BuildNode(World world, ModelNode node, Transform? parent, out MeshRenderer? renderer)
    {
        var go = world.CreateObject(node.Name, parent);
        go.Transform.LocalPosition = node.LocalPosition;
        go.Transform.LocalRotation = node.LocalRotation;
        go.Transform.LocalScale = node.LocalScale;
        renderer = null;
        if (node.Primitives.Count > 0)
        {
            go.AddComponent<MeshFilter>().Mesh = CreateMesh(node);
            renderer = go.AddComponent<MeshRenderer>();
            // One placeholder per primitive, so each sub-mesh has a material until ApplyMaterials
            // runs.
            renderer.SharedMaterials = node.Primitives.Select(_ => DefaultMaterial()).ToArray();
        }
        foreach (var c in node.Children) BuildNode(world, c, go.Transform, out _);
        return go;
    }

    /// <summary>
    /// Merges the node's primitives into one vertex buffer, with one sub-mesh each. With primitives
    /// of 4 and 3 vertices the buffer holds 7, and index 0 of the second primitive becomes 4.
    /// </summary>
    private static Mesh CreateMesh(ModelNode node)
    {
        var count = node.Primitives.Sum(p => p.Positions.Length);
        var vertices = new System.Numerics.Vector3[count];
        var normals = new System.Numerics.Vector3[count];
        var uv = new System.Numerics.Vector2[count];
        // One coloured primitive is enough to give the mesh colours; vertices without one are
        // filled with white. With none, the mesh's colours are not assigned.
        var anyColor = node.Primitives.Any(p => p.Colors is not null);
        var colors = anyColor ? new Color[count] : [];
        // True only when all primitives bring normals, despite the name. If one lacks them, the
        // normals of the whole mesh are recalculated, as its range would otherwise hold zero
        // vectors.
        var anyNormals = node.Primitives.All(p => p.Normals is not null);
        var sub = new List<int[]>();
        var offset = 0;
        foreach (var p in node.Primitives)
        {
            var n = p.Positions.Length;
            p.Positions.CopyTo(vertices, offset);
            // The copy is cut to the vertex count so a longer array cannot spill into the next
            // primitive's range; entries a shorter one lacks stay zero.
            if (p.Normals is { } pn) pn.AsSpan(0, Math.Min(n, pn.Length)).CopyTo(normals.AsSpan(offset));
            if (p.TexCoords is { } pt) pt.AsSpan(0, Math.Min(n, pt.Length)).CopyTo(uv.AsSpan(offset));
            if (anyColor)
                for (var i = 0; i < n; i++)
                    colors[offset + i] = p.Colors is { } pc && i < pc.Length
                        ? new Color(pc[i].X, pc[i].Y, pc[i].Z, pc[i].W)
                        : Color.White;
            sub.Add(p.Indices.Select(i => i + offset).ToArray());
            offset += n;
        }
        var mesh = new Mesh { Name = node.Name, Vertices = vertices, Uv = uv };
        if (anyColor) mesh.Colors = colors;
        mesh.SubMeshCount = sub.Count;
        // Sub-mesh i is primitive i, the order the renderer's material array also follows.
        for (var i = 0; i < sub.Count; i++) mesh.SetTriangles(sub[i], i);
        if (anyNormals) mesh.Normals = normals;
        else mesh.RecalculateNormals();
        // The triangles must be in place before normals are recalculated, because face directions
        // come from them.
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Material CreateMaterial(ModelMaterial m, Action<string>? log)
    {
        // Unlit materials switch shader when transparent; lit ones keep Standard either way and
        // differ by the render queue set below.
        var shader = m.Unlit ? (m.Transparent ? ShaderNames.UnlitTransparent : ShaderNames.Unlit) : ShaderNames.Standard;
        var mat = new Material(shader)
        {
            Name = m.Name,
            Color = new Color(m.BaseColor.X, m.BaseColor.Y, m.BaseColor.Z, m.BaseColor.W),
        };
        if (m.Transparent && shader == ShaderNames.Standard) mat.RenderQueue = 3000;
        if (m.BaseColorTexture is { } bytes)
        {
            var tex = Texture2D.Decode(bytes, out var error);
            // An undecodable texture does not fail the load: the material keeps its flat colour
            // and the error goes to log, if one was given.
            if (tex is null) log?.Invoke($"Textura del material {m.Name} ilegible: {error}");
            else mat.MainTexture = tex;
        }
        return mat;
    }

    /// <summary>
    /// Makes a new instance on each call, so changing one placeholder does not affect another.
    /// </summary>
    private static Material DefaultMaterial() => new(ShaderNames.Standard) { Name = "Default", Color = Color.White };
}
