/*
 * Checks reading and writing glTF models and unpacking them from zip archives. Geometry tests
 * build shapes with ModelShapes, or a glTF document by hand, and compare what GltfModelReader
 * returns in engine space. Archive tests write a zip below the test's temporary folder, hand it to
 * ModelArchive.ExtractModel, and look at the returned path, the exception and what is left on
 * disk. A zip has to be disposed before it is extracted, because ZipArchive writes its central
 * directory on disposal.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Zentrova.Engine.Models;

namespace Zentrova.Engine.Tests.Models;

/// <summary>
/// Holds a 2x1 picture that other tests can reuse, and a scratch folder per test, since xUnit
/// builds a new instance of the class for each test it runs.
/// </summary>
public sealed class GltfModelTests : IDisposable
{
    /// <summary>
    /// Parent of the zips and extraction targets, which keeps even a path that climbs out of its
    /// target inside a folder the test owns.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zmodel").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // 2x1 PNG, red then blue.
    internal static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAIAAAB7QOjdAAAAEUlEQVR4nGP4z8DwHwqBLABv3Av1Q0TYNwAAAABJRU5ErkJggg==");

    /// <summary>
    /// Writing and reading back proves that the two directions undo each other, not that either
    /// follows the glTF axes: a mistake made the same way in both would cancel out. The
    /// hand-written triangle in the next test pins the axes down.
    /// </summary>
    [Fact]
    public void Glb_round_trip_keeps_geometry_transform_and_material()
    {
        var data = ModelShapes.Single("caja", ModelShapes.Box(new Vector3(2, 1, 1)), new Vector4(0.2f, 0.4f, 0.6f, 1), TinyPng);
        data.Roots[0].LocalPosition = new Vector3(1, 0, 0);
        data.Roots[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        var back = GltfModelReader.ReadGlb(GltfModelWriter.WriteGlb(data));

        var n = Assert.Single(back.Roots);
        Assert.Equal("caja", n.Name);
        Assert.Equal(new Vector3(1, 0, 0), n.LocalPosition);
        // The dot product of two unit quaternions is 1 when they are equal, so the threshold
        // leaves room for float rounding. A result of the opposite sign would describe the same
        // rotation but give -1 and fail here.
        Assert.True(Quaternion.Dot(data.Roots[0].LocalRotation, n.LocalRotation) > 0.9999f);
        var p = Assert.Single(n.Primitives);
        // Exact equality, order included: the trip may neither reorder or merge vertices nor
        // change the winding.
        Assert.Equal(data.Roots[0].Primitives[0].Positions, p.Positions);
        Assert.Equal(data.Roots[0].Primitives[0].Indices, p.Indices);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1), back.Materials[p.MaterialIndex].BaseColor);
        Assert.Equal(TinyPng, back.Materials[p.MaterialIndex].BaseColorTexture);
    }

    [Fact]
    public void A_gltf_triangle_facing_plus_z_still_faces_plus_z_in_engine_space()
    {
        // Written by hand to the glTF rules: right-handed, counter-clockwise fronts, UV origin top left.
        var pos = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        var uv = new float[] { 0, 0, 1, 0, 0, 1 };
        var idx = new ushort[] { 0, 1, 2, 0 }; // padded to 4 bytes
        // Three positions of 3 floats take 36 bytes, three UVs of 2 floats take 24, and four
        // ushorts take 8. The buffer views in the JSON repeat these offsets (0, 36, 60), so a
        // change here has to be made there too.
        var bin = new byte[36 + 24 + 8];
        Buffer.BlockCopy(pos, 0, bin, 0, 36);
        Buffer.BlockCopy(uv, 0, bin, 36, 24);
        Buffer.BlockCopy(idx, 0, bin, 60, 8);
        // With two dollar signs, single braces are plain JSON and only doubled braces insert a
        // value. The index view is 6 bytes long, which leaves the padding index out.
        var json = $$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"tri","mesh":0,"translation":[2,0,0]}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1},"indices":2}]}],
         "buffers":[{"byteLength":{{bin.Length}},"uri":"data:application/octet-stream;base64,{{Convert.ToBase64String(bin)}}"}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":24},{"buffer":0,"byteOffset":60,"byteLength":6}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                      {"bufferView":1,"componentType":5126,"count":3,"type":"VEC2"},
                      {"bufferView":2,"componentType":5123,"count":3,"type":"SCALAR"}]}
        """;
        var model = GltfModelReader.Read("tri.gltf", new Dictionary<string, byte[]> { ["tri.gltf"] = Encoding.UTF8.GetBytes(json) });

        var node = Assert.Single(model.Roots);
        // The translation 2 along x comes back as -2: the change of handedness mirrors the x axis.
        Assert.Equal(new Vector3(-2, 0, 0), node.LocalPosition);
        var p = node.Primitives[0];
        // Corners are fetched through the indices, because the order of the indices is what
        // decides the winding.
        var (a, b, c) = (p.Positions[p.Indices[0]], p.Positions[p.Indices[1]], p.Positions[p.Indices[2]]);
        // Mirroring x alone turns the corners into (0,0,0), (-1,0,0), (0,1,0), whose cross product
        // points to -z. The sign is positive only if the reader also swaps the order of two
        // corners.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), Vector3.UnitZ) > 0); // engine fronts: clockwise
        Assert.Equal(new Vector2(0, 1), p.TexCoords![0]);                        // top left becomes v = 1
    }

    [Fact]
    public void Box_faces_are_clockwise_seen_from_outside()
    {
        // The next test on winding leans on the box being centred on the origin: the vector from
        // the origin to a triangle's centre then points outwards and can stand in for the face
        // normal's direction.
        var box = ModelShapes.Box(Vector3.One);
        for (var i = 0; i < box.Indices.Length; i += 3)
        {
            var (a, b, c) = (box.Positions[box.Indices[i]], box.Positions[box.Indices[i + 1]], box.Positions[box.Indices[i + 2]]);
            var centre = (a + b + c) / 3;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre) > 0);
        }
    }

    [Fact]
    public void Archive_with_an_entry_leaving_its_folder_is_refused_and_writes_nothing()
    {
        var zip = Path.Combine(_dir, "malo.zip");
        // Two levels deep on purpose: from out/modelo the entry ../../escapado.txt lands directly
        // in the scratch folder, which is where the test looks for it afterwards.
        var target = Path.Combine(_dir, "out", "modelo");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // A valid model comes first, so the refusal can only be due to the second entry, and
            // the missing target folder shows that the good entry was not left behind either.
            Entry(z, "modelo.glb", GltfModelWriter.WriteGlb(ModelShapes.Single("m", ModelShapes.Box(Vector3.One), Vector4.One)));
            Entry(z, "../../escapado.txt", "x"u8.ToArray());
        }

        var e = Assert.Throws<ModelLoadException>(() => ModelArchive.ExtractModel(zip, target));

        Assert.Contains("ruta no permitida", e.Message);
        Assert.False(File.Exists(Path.Combine(_dir, "escapado.txt")));
        Assert.False(Directory.Exists(target));
    }

    [Fact]
    public void Gltf_with_external_buffer_loads_from_its_archive_and_cannot_reach_outside()
    {
        var glb = GltfModelWriter.WriteGlb(ModelShapes.Single("m", ModelShapes.Box(Vector3.One), Vector4.One));
        // SharpGLTF rewrites the binary model as a .gltf text plus a separate .bin, captured in a
        // dictionary by file name instead of on disk.
        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(glb);
        var files = new Dictionary<string, ArraySegment<byte>>();
        var ctx = SharpGLTF.Schema2.WriteContext.CreateFromDictionary(files);
        ctx.WriteTextSchema2("modelo", model);
        var bin = files.Keys.Single(k => k.EndsWith(".bin"));

        var zip = Path.Combine(_dir, "bueno.zip");
        // The entries go into a subfolder, so extraction has to find the model below the archive's
        // root and the reader has to resolve the buffer relative to the model's own folder.
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
            foreach (var (k, v) in files) Entry(z, "sub/" + k, v.ToArray());
        var path = ModelArchive.ExtractModel(zip, Path.Combine(_dir, "ok"));
        Assert.EndsWith("modelo.gltf", path);
        Assert.Single(GltfModelReader.ReadFile(path).Roots);

        // The same document pointing its buffer one folder up must not read the file placed there.
        File.WriteAllBytes(Path.Combine(_dir, bin), files[bin].ToArray());
        var json = Encoding.UTF8.GetString(files["modelo.gltf"]).Replace("\"" + bin + "\"", "\"../" + bin + "\"");
        File.Delete(Path.Combine(_dir, "ok", "sub", bin));
        File.WriteAllText(path, json);
        Assert.Throws<ModelLoadException>(() => GltfModelReader.ReadFile(path));
    }

    [Fact]
    public void Archive_without_a_model_is_an_error()
    {
        // The zip itself is valid; the lack of a model is reported with the same exception type as
        // a refused archive.
        var zip = Path.Combine(_dir, "vacio.zip");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create)) Entry(z, "leeme.txt", "hola"u8.ToArray());
        Assert.Throws<ModelLoadException>(() => ModelArchive.ExtractModel(zip, Path.Combine(_dir, "x")));
    }

    private static void Entry(ZipArchive z, string name, byte[] bytes)
    {
        // The stream must be closed before the next entry is created, as an archive in Create mode
        // allows one open entry at a time.
        using var s = z.CreateEntry(name).Open();
        s.Write(bytes);
    }
}
