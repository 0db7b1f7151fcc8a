/*
 * Checks that a scene bundle survives writing and reading, and that the reader refuses damaged,
 * disallowed or oversized ones with a telling message. SampleWriter builds the valid bundle the
 * tests start from. A bundle is a zip with a manifest beside it that carries its hash, so tests of
 * later checks write spoilt bytes together with a matching manifest made by WithManifest or
 * BundleManifest.For. Without that, the hash check would answer first and hide the rule under
 * test.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Models;

namespace Zentrova.Engine.Tests.Bundles;

public sealed class SceneBundleFormatTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each case writes into its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zbundle").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    internal static SceneBundleWriter SampleWriter(string name = "zentrova_000123")
    {
        var w = new SceneBundleWriter(name);
        // The asset goes in first because AddAsset returns the reference that the child object's
        // Model needs below.
        var glb = w.AddAsset("assets/box.glb",
            GltfModelWriter.WriteGlb(ModelShapes.Single("box", ModelShapes.Box(Vector3.One), new Vector4(1, 0, 0, 1))));
        var root = w.AddRoot("gameobjectroot");
        root.LocalPosition = new Vector3(1, 2, 3);
        root.Components.Add(new BundleComponentData("AddModel", new { idPos = 2 }));
        var child = root.AddChild(new BundleObjectData("modelo") { Model = glb });
        child.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        return w;
    }

    [Fact]
    public void Written_bundle_reads_back_with_its_tree_and_assets()
    {
        var path = SampleWriter().WriteTo(_dir, "2026-12-01");

        // The predicate is the allowlist of component types. The sample carries an AddModel
        // component, so it has to accept that name.
        var b = SceneBundleReader.Open(path, t => t == "AddModel");

        Assert.Equal("zentrova_000123", b.Name);
        Assert.Equal("2026-12-01", b.Manifest.ContentDate);
        var root = Assert.Single(b.Scene.Objects);
        Assert.Equal(new Vector3(1, 2, 3), root.LocalPosition);
        // The anonymous object given to the writer comes back as JSON, so its fields are read by
        // name.
        Assert.Equal(2, root.Components[0].Data.GetProperty("idPos").GetInt32());
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), root.Children[0].LocalScale);
        Assert.True(b.HasAsset(root.Children[0].Model!));
        Assert.Contains("assets/box.glb", b.Manifest.Assets);
    }

    [Fact]
    public void Same_scene_gives_the_same_bytes()
    {
        // Two separate writers must agree byte for byte, so an unchanged scene keeps its hash.
        Assert.Equal(SampleWriter().Build(), SampleWriter().Build());
    }

    /// <summary>
    /// Each entry pairs a piece of the expected message with a function that gets the bundle name
    /// and the good bytes and returns what to write. A null manifest keeps the valid one, which is
    /// how the flipped byte and the cut file run into the hash check. The others bring a matching
    /// manifest so that the contents get examined, except the last, which leaves the bundle intact
    /// and spoils only the manifest.
    /// </summary>
    public static TheoryData<string, Func<string, byte[], (byte[] bundle, byte[]? manifest)>> BadBundles => new()
    {
        { "hash", (_, b) => { var c = (byte[])b.Clone(); c[^10] ^= 0xFF; return (c, null); } },
        { "hash", (_, b) => (b[..(b.Length / 2)], null) },
        { "zip", (n, _) => WithManifest(n, Encoding.UTF8.GetBytes("esto no es un zip")) },
        { "scene.json", (n, _) => WithManifest(n, Zip(("otro.txt", "x"u8.ToArray()))) },
        { "scene.json", (n, _) => WithManifest(n, Zip(("scene.json", "{ roto"u8.ToArray()))) },
        { "nombre", (n, _) => WithManifest(n, Zip(("scene.json", """{"name":"","objects":[]}"""u8.ToArray()))) },
        { "no permitido", (n, _) => WithManifest(n, Zip(("scene.json", """{"name":"x","objects":[{"name":"a","components":[{"type":"System.Diagnostics.Process"}]}]}"""u8.ToArray()))) },
        { "no está en el paquete", (n, _) => WithManifest(n, Zip(("scene.json", """{"name":"x","objects":[{"name":"a","model":"falta.glb"}]}"""u8.ToArray()))) },
        { "nombre de archivo no permitido", (n, _) => WithManifest(n, Zip(("scene.json", """{"name":"x","objects":[]}"""u8.ToArray()), ("../fuera.png", [1]))) },
        { "manifiesto", (_, b) => (b, "{}"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_bundle_is_refused_with_a_reason(string reason, Func<string, byte[], (byte[] bundle, byte[]? manifest)> spoil)
    {
        var path = SampleWriter().WriteTo(_dir, "d");
        var (bundle, manifest) = spoil("zentrova_000123", File.ReadAllBytes(path));
        File.WriteAllBytes(path, bundle);
        // With null, the manifest written by WriteTo stays and still describes the unspoilt bytes.
        if (manifest is not null) File.WriteAllBytes(path + ".manifest", manifest);

        var e = Assert.Throws<BundleException>(() => SceneBundleReader.Open(path, t => t == "AddModel"));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("entries", "tiene 20001 entradas")]
    [InlineData("declared", "ocupa más de 1024 MiB descomprimido")]
    [InlineData("file", "el paquete ocupa más de")]
    public void A_bundle_past_its_limits_is_refused_before_it_is_expanded(string what, string reason)
    {
        // The first two cases exceed the default limits: 20001 entries, and 2 GiB declared against
        // 1024 MiB. The third is a valid bundle measured against a limit of its own.
        var bundle = what switch
        {
            "entries" => Zentrova.Engine.Tests.Models.ArchiveBombs.ManyEntries(20_001, "scene.json", """{"name":"x","objects":[]}"""u8.ToArray()),
            "declared" => Zentrova.Engine.Tests.Models.ArchiveBombs.Declaring(2L * 1024 * 1024 * 1024, "scene.json"),
            _ => SampleWriter().Build(),
        };
        var path = Path.Combine(_dir, "zentrova_000123");
        File.WriteAllBytes(path, bundle);
        // The manifest matches the bytes in all three cases, so only a limit can cause the
        // refusal.
        File.WriteAllBytes(path + ".manifest", BundleManifest.For("zentrova_000123", bundle, "d", []).ToBytes());
        // One byte below the real size is the tightest limit that must still refuse the file.
        var limits = what == "file" ? new ArchiveLimits { MaxBundleBytes = bundle.Length - 1 } : null;

        var e = Assert.Throws<BundleException>(() => SceneBundleReader.Open(path, t => t == "AddModel", limits));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Bundle_without_manifest_is_not_opened()
    {
        var path = SampleWriter().WriteTo(_dir, "d");
        File.Delete(path + ".manifest");
        Assert.Throws<BundleException>(() => SceneBundleReader.Open(path));
    }

    private static (byte[], byte[]?) WithManifest(string name, byte[] bundle) =>
        (bundle, BundleManifest.For(name, bundle, "d", []).ToBytes());

    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, since the zip's central directory is
        // written only then. Passing true leaves the memory stream open for that read.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (n, b) in entries)
            {
                // A zip being created allows one open entry at a time, so this stream closes
                // before the next turn of the loop.
                using var s = z.CreateEntry(n).Open();
                s.Write(b);
            }
        return ms.ToArray();
    }
}
