using System.IO.Compression;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Models;

namespace Zentrova.Server.Demo;

/// <summary>
/// Files of the demo's 3D channels: scene bundles with their manifests in the file tree's bundle
/// folder, and zipped glTF models on the model host.
/// </summary>
public static class ArDemoContent
{
    /// <summary>A bundle whose scene (named like the bundle) holds "gameobjectroot" with the model
    /// under it, turning <paramref name="turn"/> degrees a second when that is not 0. Writes the
    /// bundle and its manifest into <paramref name="folder"/>.</summary>
    public static string WriteModelBundle(string folder, string bundleName, ModelData model, string contentDate, float turn = 0f)
    {
        var w = new SceneBundleWriter(bundleName);
        var glb = w.AddAsset("modelos/" + model.Name + ".glb", GltfModelWriter.WriteGlb(model));
        var root = w.AddRoot("gameobjectroot");
        var node = root.AddChild(new BundleObjectData(model.Name) { Model = glb });
        if (turn != 0f) node.Components.Add(new BundleComponentData("AnimacionModelo", new { giro = turn }));
        return w.WriteTo(folder, contentDate);
    }

    /// <summary>
    /// A bundle whose "gameobjectroot" holds a model of several moving parts: the model turns and
    /// floats as a whole, and each part may swing on its own.
    /// </summary>
    public static string WriteAnimatedModelBundle(string folder, string bundleName, DemoFaunaModelos.Animal model, string contentDate)
    {
        var w = new SceneBundleWriter(bundleName);
        AddAnimated(w, w.AddRoot("gameobjectroot"), model.Nombre, model);
        return w.WriteTo(folder, contentDate);
    }

    /// <summary>
    /// Adds under <paramref name="parent"/> an object named <paramref name="name"/> that carries the
    /// model's whole motion, with one child per part holding the part's model and its own swing.
    /// </summary>
    public static BundleObjectData AddAnimated(SceneBundleWriter w, BundleObjectData parent, string name, DemoFaunaModelos.Animal model)
    {
        var whole = parent.AddChild(new BundleObjectData(name));
        whole.Components.Add(new BundleComponentData("AnimacionModelo", new { giro = model.Giro, flotar = model.Flotar, periodo = model.Periodo }));
        foreach (var part in model.Partes)
        {
            var glb = w.AddAsset("modelos/" + part.Modelo.Name + ".glb", GltfModelWriter.WriteGlb(part.Modelo));
            var node = whole.AddChild(new BundleObjectData(part.Nombre) { Model = glb, LocalPosition = part.Posicion });
            if (part.Mueve is { } m)
                node.Components.Add(new BundleComponentData("AnimacionModelo",
                    new { oscilacion = m.Grados, eje = new[] { m.Eje.X, m.Eje.Y, m.Eje.Z }, periodo = m.Periodo, fase = m.Fase }));
        }
        return whole;
    }

    /// <summary>A zip holding one .glb, as the model host serves it ("zentrova_&lt;id&gt;.zip").</summary>
    public static string WriteModelArchive(string folder, string bundleName, ModelData model)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, bundleName + ".zip");
        var tmp = path + ".tmp";
        using (var zip = ZipFile.Open(tmp, ZipArchiveMode.Create))
        {
            var e = zip.CreateEntry(model.Name + ".glb", CompressionLevel.Optimal);
            using var s = e.Open();
            s.Write(GltfModelWriter.WriteGlb(model));
        }
        File.Move(tmp, path, overwrite: true);
        return path;
    }
}
