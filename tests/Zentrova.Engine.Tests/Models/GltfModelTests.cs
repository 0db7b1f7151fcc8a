using System.IO.Compression;
using System.Numerics;
using System.Text;
using Zentrova.Engine.Models;

namespace Zentrova.Engine.Tests.Models;

public sealed class GltfModelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zmodel").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // 2x1 PNG, red then blue.
    internal static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAIAAAB7QOjdAAAAEUlEQVR4nGP4z8DwHwqBLABv3Av1Q0TYNwAAAABJRU5ErkJggg==");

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
        Assert.True(Quaternion.Dot(data.Roots[0].LocalRotation, n.LocalRotation) > 0.9999f);
        var p = Assert.Single(n.Primitives);
        Assert.Equal(data.Roots[0].Primitives[0].Positions, p.Positions);
        Assert.Equal(data.Roots[0].Primitives[0].Indices, p.Indices);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1), back.Materials[p.MaterialIndex].BaseColor);
        Assert.Equal(TinyPng, back.Materials[p.MaterialIndex].BaseColorTexture);
    }

    [Fact]
    public void Box_faces_are_clockwise_seen_from_outside()
    {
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
        var target = Path.Combine(_dir, "out", "modelo");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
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
        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(glb);
        var files = new Dictionary<string, ArraySegment<byte>>();
        var ctx = SharpGLTF.Schema2.WriteContext.CreateFromDictionary(files);
        ctx.WriteTextSchema2("modelo", model);
        var bin = files.Keys.Single(k => k.EndsWith(".bin"));

        var zip = Path.Combine(_dir, "bueno.zip");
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
        var zip = Path.Combine(_dir, "vacio.zip");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create)) Entry(z, "leeme.txt", "hola"u8.ToArray());
        Assert.Throws<ModelLoadException>(() => ModelArchive.ExtractModel(zip, Path.Combine(_dir, "x")));
    }

    private static void Entry(ZipArchive z, string name, byte[] bytes)
    {
        using var s = z.CreateEntry(name).Open();
        s.Write(bytes);
    }
}
