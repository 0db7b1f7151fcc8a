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
        root.Components.Add(new BundleComponentData(nameof(ControllerMultipleVideo),
            new { tiempoEspera = 600, videos = new[] { "gameobjectroot/pantalla1", "gameobjectroot/pantalla2", "gameobjectroot/falta" } }));
        root.AddChild(new BundleObjectData("pantalla1")).Components.Add(new BundleComponentData(nameof(VideoPlayer),
            new { url = "https://cdn.example/a.mp4", playOnAwake = false, loop = true }));
        root.AddChild(new BundleObjectData("pantalla2")).Components.Add(new BundleComponentData(nameof(VideoPlayer),
            new { url = "file:///etc/passwd", playOnAwake = false }));
        var path = w.WriteTo(Path.Combine(app.Options.DataFolder, "paquete"), "2026-12-24");

        var bundles = SceneBundles.Install(app.World);
        var open = bundles.OpenAsync("file:///" + path);
        Assert.True(app.RunUntil(() => open.IsDone));
        Assert.Null(open.Error);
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
}
