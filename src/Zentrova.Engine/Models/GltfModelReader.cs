/*
 * Parses glTF held in memory and converts it to engine space by mirroring the X axis. ReadFile and
 * ReadGlb only fill a name-to-bytes dictionary and hand it to Read, which parses the main file and
 * calls Convert. Convert takes the materials first, then walks the node tree recursively. The
 * mirror has to reach positions, normals, rotations and triangle order alike, or they stop
 * agreeing with each other. No state is kept between calls.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Zentrova.Engine.Models;

/// <summary>
/// Reads glTF 2.0 (.glb, or .gltf with its buffers and images) into <see cref="ModelData"/>. Companion
/// files are served from a dictionary that the caller fills, so a model can only reach files of its own
/// archive or bundle, never the rest of the disk.
/// </summary>
public static class GltfModelReader
{
    public static bool IsModelFile(string path) =>
        path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads <paramref name="mainFile"/> out of <paramref name="files"/> (names relative, '/'-separated).</summary>
    public static ModelData Read(string mainFile, IReadOnlyDictionary<string, byte[]> files)
    {
        // For "cars/a/car.gltf" the folder is "cars/a/", so "cars/a/tex/body.png" becomes
        // "tex/body.png" and files outside that folder are dropped. With no slash the folder is
        // empty and every file stays.
        var folder = mainFile.Contains('/') ? mainFile[..(mainFile.LastIndexOf('/') + 1)] : "";
        // glTF URIs are relative to the main file, so expose the files of its folder under relative names.
        var local = new Dictionary<string, ArraySegment<byte>>(StringComparer.Ordinal);
        foreach (var (name, bytes) in files)
            if (name.StartsWith(folder, StringComparison.Ordinal))
                local[name[folder.Length..]] = bytes;
        var main = mainFile[folder.Length..];
        // The lookup is case-sensitive, so the main name must match its dictionary key exactly.
        if (!local.ContainsKey(main)) throw new ModelLoadException("no existe el modelo " + mainFile);

        try
        {
            var ctx = ReadContext.CreateFromDictionary(local, checkExtensions: false)
                .WithSettingsFrom(new ReadSettings { Validation = ValidationMode.TryFix });
            var root = ctx.ReadSchema2(main);
            return Convert(root, Path.GetFileNameWithoutExtension(main));
        }
        catch (Exception e) when (e is not (OutOfMemoryException or ModelLoadException))
        {
            // Parser failures become the one exception type that stands for a bad model; the
            // filter lets a ModelLoadException from Convert through with its own message.
            throw new ModelLoadException($"el modelo {mainFile} no es glTF válido: {e.Message}", e);
        }
    }

    /// <summary>Reads a model file from disk together with the files of its folder (and below).</summary>
    public static ModelData ReadFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Loads the whole folder tree into memory, since the companions a .gltf names are known
        // only once it is parsed. I/O errors leave here unwrapped, because they happen outside
        // Read's try block.
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(dir, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        return Read(Path.GetFileName(path), files);
    }

    /// <summary>
    /// With a single entry in the dictionary, buffers and images must be inside the .glb itself.
    /// </summary>
    public static ModelData ReadGlb(byte[] glb) =>
        Read("model.glb", new Dictionary<string, byte[]> { ["model.glb"] = glb });

    private static ModelData Convert(ModelRoot root, string name)
    {
        var data = new ModelData { Name = name };
        // Added in logical order, so a primitive's Material.LogicalIndex works directly as an
        // index into this list.
        foreach (var m in root.LogicalMaterials) data.Materials.Add(ConvertMaterial(m));

        // Without a default scene, the nodes that have no parent serve as roots.
        IEnumerable<Node> roots = root.DefaultScene?.VisualChildren
            ?? root.LogicalNodes.Where(n => n.VisualParent is null);
        foreach (var n in roots) data.Roots.Add(ConvertNode(n));
        if (data.Roots.Count == 0 || !data.AllNodes().Any(n => n.Primitives.Count > 0))
            throw new ModelLoadException($"el modelo {name} no tiene mallas");
        return data;
    }

    private static ModelNode ConvertNode(Node n)
    {
        var t = n.LocalTransform.GetDecomposed();
        // Scale needs no flip: mirroring X before and after a per-axis scale cancels out.
        var node = new ModelNode
        {
            Name = string.IsNullOrEmpty(n.Name) ? "Node" + n.LogicalIndex : n.Name,
            LocalPosition = FlipX(t.Translation),
            LocalRotation = FlipX(t.Rotation),
            LocalScale = t.Scale,
        };
        if (n.Mesh is { } mesh)
            foreach (var p in mesh.Primitives)
                if (ConvertPrimitive(p) is { } prim) node.Primitives.Add(prim);
        foreach (var c in n.VisualChildren) node.Children.Add(ConvertNode(c));
        return node;
    }

    /// <summary>
    /// Returns null, and ConvertNode skips the primitive, when it has no positions or yields no
    /// triangles.
    /// </summary>
    private static ModelPrimitive? ConvertPrimitive(MeshPrimitive p)
    {
        var pos = p.GetVertexAccessor("POSITION");
        if (pos is null) return null;
        // Absent normals, UVs and colours stay null so the builder can choose a substitute. V
        // changes origin from top to bottom, so 0.25 becomes 0.75.
        var prim = new ModelPrimitive
        {
            Positions = pos.AsVector3Array().Select(FlipX).ToArray(),
            Normals = p.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(FlipX).ToArray(),
            TexCoords = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(uv => new Vector2(uv.X, 1f - uv.Y)).ToArray(),
            Colors = p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f).ToArray(),
            MaterialIndex = p.Material?.LogicalIndex ?? -1,
        };
        // Mirroring X turns glTF's counter-clockwise fronts into clockwise ones: keep the winding.
        var tris = p.GetTriangleIndices().ToList();
        var idx = new int[tris.Count * 3];
        for (var i = 0; i < tris.Count; i++)
        {
            // Triangle (4, 5, 6) is stored as 4, 6, 5.
            var (a, b, c) = tris[i];
            idx[i * 3] = a;
            idx[i * 3 + 1] = c;
            idx[i * 3 + 2] = b;
        }
        prim.Indices = idx;
        return prim.Indices.Length == 0 ? null : prim;
    }

    private static ModelMaterial ConvertMaterial(Material m)
    {
        var mat = new ModelMaterial
        {
            Name = m.Name ?? "",
            DoubleSided = m.DoubleSided,
            Transparent = m.Alpha == AlphaMode.BLEND,
            Unlit = m.Unlit,
        };
        // Diffuse is the fallback for materials without a BaseColor channel; with neither, the
        // colour stays white.
        var channel = m.FindChannel("BaseColor") ?? m.FindChannel("Diffuse");
        if (channel is { } ch)
        {
            mat.BaseColor = ch.Color;
            // Images that are neither PNG nor JPEG are ignored, leaving only the flat colour.
            var img = ch.Texture?.PrimaryImage?.Content;
            if (img is { IsEmpty: false } content && (content.IsPng || content.IsJpg))
                mat.BaseColorTexture = content.Content.ToArray();
        }
        return mat;
    }

    private static Vector3 FlipX(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// A mirror across X reverses turns about Y and Z but keeps those about X: 90° about Y, (0,
    /// 0.71, 0, 0.71), becomes (0, -0.71, 0, 0.71).
    /// </summary>
    private static Quaternion FlipX(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
