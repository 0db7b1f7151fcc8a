/*
 * Tests which components a downloaded scene bundle may bring into the app. One test writes a
 * bundle, opens it and loads its scene, then inspects the objects made from it. The other gathers
 * the component types named in the demo server's bundles, using Recoger, and checks each one
 * against the app's registry of allowed types.
 */
using System.IO.Compression;
using System.Text.Json;
using Zentrova.App.Content;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.Video;

namespace Zentrova.App.Tests.Scenes;

[Collection(ColeccionServidor.Nombre)]
public class ComponentesDePaqueteTests(ServidorDePrueba servidor)
{
    [Fact]
    public void A_channel_bundle_may_carry_the_multi_video_helpers_and_their_video_players()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var w = new SceneBundleWriter("zentrova_000777");
        var root = w.AddRoot("gameobjectroot");
        root.Components.Add(new BundleComponentData(nameof(MultiVideoHelper)));
        // The videos are given as object paths. The third names an object that the bundle does not
        // contain; it has to be left out, without an empty entry and without failing the load.
        root.Components.Add(new BundleComponentData(nameof(ControllerMultipleVideo),
            new { tiempoEspera = 600, videos = new[] { "gameobjectroot/pantalla1", "gameobjectroot/pantalla2", "gameobjectroot/falta" } }));
        root.AddChild(new BundleObjectData("pantalla1")).Components.Add(new BundleComponentData(nameof(VideoPlayer),
            new { url = "https://cdn.example/a.mp4", playOnAwake = false, loop = true }));
        // A file address is not taken over: the player is still created and listed, but its Url
        // ends up empty.
        root.AddChild(new BundleObjectData("pantalla2")).Components.Add(new BundleComponentData(nameof(VideoPlayer),
            new { url = "file:///etc/passwd", playOnAwake = false }));
        var path = w.WriteTo(Path.Combine(app.Options.DataFolder, "paquete"), "2026-12-24");

        var bundles = SceneBundles.Install(app.World);
        var open = bundles.OpenAsync("file:///" + path);
        Assert.True(app.RunUntil(() => open.IsDone));
        // Checked before the scene is loaded, so a refused bundle is reported with its own error
        // and not as a missing scene.
        Assert.Null(open.Error);
        // Additive, so the app's main scene stays loaded beside the bundle's.
        var load = app.World.Scenes.LoadSceneAsync("zentrova_000777", LoadSceneMode.Additive);
        Assert.True(app.RunUntil(() => load.IsDone));
        app.Step(2);

        var go = app.World.FindObjectsOfType<ControllerMultipleVideo>().Single().GameObject;
        Assert.NotNull(go.GetComponent<MultiVideoHelper>());
        var videos = go.GetComponent<ControllerMultipleVideo>()!.videos;
        Assert.Equal(["pantalla1", "pantalla2"], videos.Select(v => v.GameObject.Name));
        Assert.Equal(600f, go.GetComponent<ControllerMultipleVideo>()!.tiempoEspera);
        Assert.Equal(("https://cdn.example/a.mp4", true), (videos[0].Url, videos[0].IsLooping));
        Assert.Equal("", videos[1].Url);
    }

    [Fact]
    public void Every_component_the_demo_bundles_carry_is_allowed_in_the_app()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var registro = app.World.Services.Get<BundleComponentRegistry>();

        var tipos = new SortedSet<string>(StringComparer.Ordinal);
        // A bundle is found through its manifest: for "x.manifest" the ending is cut off and "x"
        // is kept if that file exists. Manifests with no such file beside them are passed over.
        var paquetes = Directory.GetFiles(servidor.Carpeta, "*.manifest", SearchOption.AllDirectories)
            .Select(m => m[..^".manifest".Length]).Where(File.Exists).ToList();
        // Without any bundles the final check would pass without having tested a thing.
        Assert.NotEmpty(paquetes);
        foreach (var paquete in paquetes)
        {
            using var zip = ZipFile.OpenRead(paquete);
            using var escena = JsonDocument.Parse(zip.GetEntry("scene.json")!.Open());
            Recoger(escena.RootElement, tipos);
        }

        // The demo catalogue uses the page, card-ring and VR-tool components; a bundle naming one the app
        // has not registered would be refused whole.
        Assert.Contains(AddPage.TipoPaquete, tipos);
        // Comparing a list with the empty one makes a failure name the types that are not allowed.
        Assert.Equal([], tipos.Where(t => !registro.IsAllowed(t)).ToArray());
    }

    /// <summary>
    /// Walks the whole scene tree and adds each component's type to the set, where repeats
    /// collapse. Arrays are searched item by item and plain values end the descent. The contents of
    /// "components" are read only for their type and not searched further, so a component's own
    /// data cannot add names. A component without a type throws and fails the test.
    /// </summary>
    private static void Recoger(JsonElement e, ISet<string> tipos)
    {
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) Recoger(x, tipos);
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("components", out var componentes))
            foreach (var c in componentes.EnumerateArray()) tipos.Add(c.GetProperty("type").GetString()!);
        foreach (var p in e.EnumerateObject())
            if (p.Name != "components") Recoger(p.Value, tipos);
    }
}
