/*
 * Opens one channel online so that it is cached, fetches a video channel after it, then opens the
 * first from the cache with the network off. The dispatcher has to end up with the cached
 * channel's id, record and content, not those of the last fetch.
 */
using Zentrova.App.Tests.Harness;
using Zentrova.Server.Demo;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Cache;

[Collection(ColeccionServidor.Nombre)]
public class AperturaSinRedTests(ServidorDePrueba servidor)
{
    [Fact]
    public void An_offline_opening_after_another_channel_shows_the_cached_channels_own_content()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var log = () => string.Join("\n", app.LogLines());
        void Abrir(string id)
        {
            app.Scanner.LoadOrDownloadAsset(id, true, 0, false);
            Assert.True(app.RunUntil(() => app.Scanner.insideCanal && !Loader(app).Cargando, 30), log());
        }

        Abrir(DemoIds.Dinosaurio3D); // cached on the device
        Salir(app);
        Abrir(DemoIds.NoticiasAndinas); // a video channel is the last one fetched
        // Waits for the video to be on screen, so the later check that the plane is off has
        // something to prove.
        Assert.True(app.RunUntil(() => app.Dispatcher.VideoPlane!.ActiveSelf, 10), log());
        Salir(app);

        app.SetOffline(true);
        var seq = app.Scanner.StartSequence(app.Scanner.LoadFromCache(DemoIds.Dinosaurio3D, "0"));
        // The sequence ending and the loader going idle are separate conditions, and the content
        // is ready to check only when both hold.
        Assert.True(app.RunUntil(() => seq.IsDone && !Loader(app).Cargando, 30), log());
        app.Step(3);

        Assert.Equal(DemoIds.Dinosaurio3D, app.Dispatcher.TempCanal);
        Assert.Equal(0, app.Dispatcher.Categoria);
        Assert.Equal(DemoIds.Dinosaurio3D, Assert.Single(app.Dispatcher.CanalesList.Canales).canal);
        Assert.False(app.Dispatcher.VideoPlane!.ActiveSelf); // not the video fetched before it
        Assert.NotNull(app.Find("gameobjectroot"));
    }
}
