/*
 * Checks three helpers around the main video path: one that opens a channel from a scene, one that
 * starts several videos together and one that shows a channel's marker. Each test boots the app,
 * lets it step until the dispatcher can be used, adds the helper to a fresh object in the world
 * and then runs frames until its effect shows in the log or on the components.
 */
using System.Numerics;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Video;

[Collection(ColeccionServidor.Nombre)]
public class AyudantesVideoTests(ServidorDePrueba servidor)
{
    [Fact]
    public void A_scene_video_helper_opens_another_channel_through_the_dispatcher()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var ayudante = app.World.CreateObject("MultiVideo").AddComponent<MultiVideoHelper>();
        app.Step(3);
        // Nothing assigned this reference; the helper found the dispatcher by itself during the
        // steps above, and PlayThisVideo is called only after that.
        Assert.Same(app.Dispatcher, ayudante.control);
        ayudante.PlayThisVideo(DemoIds.PresentadoraVirtual);
        Assert.True(app.RunUntilLog("Tipo de Canal: 15", 10));
        Assert.True(app.RunUntilLog("Datos finales para el vído: ", 5));
        Assert.Equal(DemoIds.PresentadoraVirtual, app.Dispatcher.TempCanal);
    }

    [Fact]
    public void Several_scene_videos_start_together_after_the_wait()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var url = servidor.Endpoints.FilesBaseUrl + $"/zentrova/filestream/{DemoIds.CineDeBolsillo}/{DemoIds.CineDeBolsillo}.mp4";
        var videos = Enumerable.Range(0, 2).Select(i =>
        {
            var v = app.World.CreateObject("Video" + i).AddComponent<VideoPlayer>();
            // Without this the players could start by themselves, and the test could not tell who
            // started them.
            v.PlayOnAwake = false;
            v.Url = url;
            v.Prepare();
            return v;
        }).ToList();
        // The wait starts with the controller: it comes once the videos are ready, however long the
        // machine took to prepare them.
        Assert.True(app.RunUntil(() => videos.All(v => v.IsPrepared), 10));
        var control = app.World.CreateObject("Videos").AddComponent<ControllerMultipleVideo>();
        control.videos = videos;
        control.tiempoEspera = 1.5f;
        // Half a second is well inside the wait of 1.5, so a video already playing here would mean
        // the delay was ignored.
        app.RunFor(0.5f);
        Assert.All(videos, v => Assert.False(v.IsPlaying));
        Assert.True(app.RunUntil(() => videos.All(v => v.IsPlaying), 3));
    }

    [Fact]
    public void The_open_channel_marker_is_shown_with_its_pivot_at_the_lower_left()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        // CargarMarker works on the dispatcher's open channel, so one has to be opened before the
        // marker is asked for.
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(DemoIds.NoticiasAndinas, null));
        Assert.True(app.RunUntilLog("Tipo de Canal: 1", 10));
        var obj = app.World.CreateObject("Marcador");
        var marcador = obj.AddComponent<CargarMarcador>();
        marcador.canalid = app.Dispatcher;
        marcador.imagen = app.World.CreateObject("imagen").AddComponent<Image>();
        marcador.LoadingObj = app.World.CreateObject("LoadingObj");
        app.Step();
        marcador.CargarMarker();
        // The loading object is on as soon as the call returns and goes off by the time the sprite
        // is in place.
        Assert.True(marcador.LoadingObj.ActiveSelf);
        Assert.True(app.RunUntil(() => marcador.imagen.Sprite is not null, 10), string.Join("\n", app.LogLines()));
        Assert.Equal(Vector2.Zero, marcador.imagen.Sprite!.Pivot);
        Assert.False(marcador.LoadingObj.ActiveSelf);
        Assert.StartsWith(app.World.Services.Get<Zentrova.App.Core.ServidorContenidos>().MarcadoresCanal, marcador.linkMarcadores);
    }
}
