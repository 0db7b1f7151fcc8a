/*
 * Runs the app against a test server and checks how a channel's stories are fetched, kept, laid
 * out as cards and played. Each test starts its own harness, steps a few frames so the scene's
 * components can be found, and then calls the shell (UpdateCanvasInitial) and ConsultarEstado
 * directly. DentroDe puts the app in a channel, AbrirBarra opens its stories and waits for the
 * cards, and Cerrar goes back; a channel has to be entered before its bar is opened.
 * ListadoGeneral, the lists kept per channel, is what lets a second visit go without a request.
 */
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.App.Ui;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Ui;

/// <summary>
/// The server comes from the xUnit collection, so its request count also holds what other tests
/// asked for; tests here compare with a count taken first. Tests of one collection do not run in
/// parallel, so none of them adds requests in between.
/// </summary>
[Collection(ColeccionServidor.Nombre)]
public class HistoriasTests(ServidorDePrueba servidor)
{
    private static UpdateCanvasInitial Shell(AppHarness app) => app.World.FindObjectOfType<UpdateCanvasInitial>(true)!;
    private static ConsultarEstado Estados(AppHarness app) => app.World.FindObjectOfType<ConsultarEstado>(true)!;

    /// <summary>
    /// Enters a channel without scanning a card or loading its scene: the flag and the id are
    /// written straight into the app. TempCanal decides whose stories the bar asks for, so it must
    /// be set before the bar opens.
    /// </summary>
    private static void DentroDe(AppHarness app, string canal)
    {
        app.Scanner.insideCanal = true;
        app.Dispatcher.TempCanal = canal;
        Shell(app).EntrarCanal();
    }

    /// <summary>Opens the stories bar of the open channel and waits for its cards.</summary>
    private static void AbrirBarra(AppHarness app, int tarjetas)
    {
        Shell(app).SlideDeBarra();
        var estados = Estados(app);
        // The two counts are compared differently because cards are reused. After a channel with
        // three stories, one with a single story still has 3 active cards (3 >= 1), while GifsID
        // holds exactly 1 address. The log is joined after the wait ends, so a failure shows what
        // happened during it.
        Assert.True(app.RunUntil(() => estados.CanalesInstanciados.Count(c => c.ActiveSelf) >= tarjetas && estados.GifsID.Count == tarjetas, 20),
            string.Join("\n", app.LogLines()));
    }

    private static void Cerrar(AppHarness app)
    {
        Shell(app).RegresarAMenu();
        // The shell drops a back press that comes within a second of the last one, so this waits
        // it out for the next Cerrar.
        app.RunFor(1.1f);
    }

    [Fact]
    public void A_channels_stories_are_asked_for_once_and_entering_them_again_asks_nothing()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var estados = Estados(app);
        DentroDe(app, DemoIds.CineDeBolsillo);
        var antes = servidor.ContarPeticiones("/videos/canal/");
        AbrirBarra(app, 3);
        Assert.Equal(antes + 1, servidor.ContarPeticiones("/videos/canal/"));
        // A copy of the list, held to show later that the next channel writes its title into these
        // same card objects instead of making new ones.
        var tarjetas = estados.CanalesInstanciados.ToList();
        Assert.Equal(["Detrás de cámaras", "Estreno del viernes", "Entrevista al director"],
            tarjetas.Select(t => t.GetComponent<ControlPanelCanal>()!.NombreCanal!.Content));
        // The preview lies beside the video; the address keeps the two slashes after Videos.
        Assert.Equal(servidor.Endpoints.FilesBaseUrl + "/zentrova/Videos//" + DemoIds.CineDeBolsillo + "/historia_1.jpg", estados.GifsID[0]);
        Assert.StartsWith(servidor.Endpoints.FilesBaseUrl + "/zentrova/Videos/", estados.EstadosActualesCanal.Canales[0].url);
        // The last preview is awaited, not the first, to show that the downloads reach the end of
        // the list.
        Assert.True(app.RunUntilLog("descargando gif: " + estados.GifsID[2]));

        Cerrar(app);
        // Emptied so that the line looked for below can only come from the second opening.
        app.Log.ClearTail();
        Shell(app).SlideDeBarra();
        // Gives an unwanted request time to reach the server before the count is compared.
        app.RunFor(0.5f);
        Assert.True(app.LogContains("no consultar mas"));
        Assert.Equal(antes + 1, servidor.ContarPeticiones("/videos/canal/"));

        // Another channel with one story refills the first card only; coming back lays out the kept list.
        Cerrar(app);
        DentroDe(app, DemoIds.PresentadoraVirtual);
        AbrirBarra(app, 1);
        Assert.Equal("Saludo de bienvenida", tarjetas[0].GetComponent<ControlPanelCanal>()!.NombreCanal!.Content);
        Assert.True(tarjetas[2].ActiveSelf); // cards beyond the list keep showing until the channel is left
        Cerrar(app);
        DentroDe(app, DemoIds.CineDeBolsillo);
        AbrirBarra(app, 3);
        // Two channels, one request each; the return to the first added none. The cards number
        // three, the length of the longest list, not four.
        Assert.Equal(antes + 2, servidor.ContarPeticiones("/videos/canal/"));
        Assert.Equal(2, estados.ListadoGeneral.Count);
        Assert.Equal(3, estados.CanalesInstanciados.Count);

        estados.OcultarEstadosCargados();
        // Assert.All also passes on an empty list; the count of three checked above gives this
        // line its weight.
        Assert.All(estados.CanalesInstanciados, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Swipes_wrap_around_and_each_story_plays_full_screen_once_ready()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var estados = Estados(app);
        DentroDe(app, DemoIds.Dinosaurio3D);
        AbrirBarra(app, 3);
        var urls = estados.EstadosActualesCanal.Canales.Select(e => e.url).ToList();

        // The last card's open button plays the last story.
        estados.CanalesInstanciados[2].GetComponent<ControlPanelCanal>()!.AbriCanal();
        // No frame has run since the button was pressed: the viewer and its loading plane open
        // within the call, and playback follows later.
        Assert.True(Shell(app).BarraEstadosVideos!.GetBool("abrir"));
        Assert.True(estados.LoadingVideoPlane!.ActiveSelf);
        Assert.True(app.RunUntil(() => estados.videoPlayer!.IsPlaying, 20), string.Join("\n", app.LogLines()));
        Assert.Equal(urls[2], estados.videoPlayer!.Url);
        Assert.False(estados.LoadingVideoPlane.ActiveSelf);
        Assert.True(app.LogContains("Video Listo"));

        Shell(app).SwipeDetectionInitial();
        // With three stories, forward from index 2 gives 0, back from 0 gives 2, and back once
        // more gives 1, an ordinary step.
        estados.PlayNex(); // forward on the last: the first
        Assert.Equal(0, estados.ActualEstado);
        // The index moves at once but the video takes time, so IsPlaying alone could still be
        // speaking of the previous story; the address tells them apart.
        Assert.True(app.RunUntil(() => estados.videoPlayer.IsPlaying && estados.videoPlayer.Url == urls[0], 20));
        estados.PlayBack(); // back on the first: the last
        Assert.Equal(2, estados.ActualEstado);
        Assert.True(app.RunUntil(() => estados.videoPlayer.IsPlaying && estados.videoPlayer.Url == urls[2], 20));
        estados.PlayBack();
        Assert.True(app.RunUntil(() => estados.videoPlayer.IsPlaying && estados.videoPlayer.Url == urls[1], 20));

        // Only 0 to 2 are valid here. Any index outside the list, above or below, gives back the
        // fallback passed in and does not throw.
        Assert.Equal("x", estados.GetVideoEstado(7, "x"));
        Assert.Equal("x", estados.GetVideoEstado(-1, "x"));

        // Back pauses the story.
        Shell(app).RegresarAMenu();
        Assert.True(estados.videoPlayer.IsPaused);
    }

    /// <summary>
    /// The preview address is the files base, the story's channel and the last segment of its url;
    /// host and folders before that segment are dropped. "a.mp4" turns into "a.jpg", while
    /// "Corto.MP4" keeps its ending, so the extension is matched by case.
    /// </summary>
    [Theory]
    [InlineData("/var/www/html/zentrova/Videos/100101/Corto.MP4", "/zentrova/Videos//100101/Corto.MP4")]
    [InlineData("http://otro.ejemplo/historias/a.mp4", "/zentrova/Videos//100101/a.jpg")]
    public void A_preview_address_takes_the_last_segment_of_the_story_and_only_the_server_prefix_is_replaced(string url, string vista)
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var estados = Estados(app);
        var estado = new VideoEstado { canal = "100101", url = url };
        Assert.Equal(servidor.Endpoints.FilesBaseUrl + vista, estados.DireccionVista(estado));
    }

    [Theory]
    [InlineData("no-existe")]
    [InlineData("texto")]
    [InlineData("archivo local")]
    [InlineData("file:")]
    public void A_story_that_cannot_play_says_so_and_the_viewer_stays_usable(string caso)
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var estados = Estados(app);
        // The file must exist on the server, so that "texto" fails over its content and not over a
        // missing address, which is the case of "no-existe".
        servidor.AsegurarArchivo("Videos/pruebas/texto.mp4", "esto no es un vídeo");
        // A playable video on this machine: a story address from the server must never reach it.
        var local = Directory.GetFiles(servidor.Carpeta, "historia_1.mp4", SearchOption.AllDirectories)[0];
        // The two local cases name one existing file, as a plain path and as a file: address, so
        // their failure cannot come from a missing file.
        var mala = caso switch
        {
            "texto" => servidor.Endpoints.FilesBaseUrl + "/zentrova/Videos/pruebas/texto.mp4",
            "archivo local" => local,
            "file:" => new Uri(local).AbsoluteUri,
            _ => servidor.Endpoints.FilesBaseUrl + "/zentrova/Videos/pruebas/no-existe.mp4",
        };
        var buena = new VideoEstado { canal = "100101", usuario = "prensa", nombre = "Buena", url = servidor.Endpoints.FilesBaseUrl + "/zentrova/Videos/100101/historia_1.mp4" };
        // Writing the list by hand skips the channel and its request; the bad story is at index 0
        // and the good one at 1, where PlayNex lands.
        estados.EstadosActualesCanal = new EstadosList { Canales = [new VideoEstado { canal = "100101", nombre = "Mala", url = mala }, buena] };
        Shell(app).EntrarAEstados(0);
        Assert.True(app.RunUntil(() => estados.AvisoEstado is not null, 20), string.Join("\n", app.LogLines()));
        Assert.Contains("No se pudo cargar esta historia", estados.AvisoEstado);
        Assert.False(estados.LoadingVideoPlane!.ActiveSelf);
        Assert.True(app.LogContains("Historia no disponible: " + mala));

        // The notice is cleared within the call, before the next video is ready, so an old failure
        // never lies over a story that is loading.
        estados.PlayNex();
        Assert.Null(estados.AvisoEstado);
        Assert.True(app.RunUntil(() => estados.videoPlayer!.IsPlaying && estados.videoPlayer.Url == buena.url, 20));
    }

    [Fact]
    public void From_the_home_menu_the_viewer_plays_a_story_of_a_channel_seen_before_or_says_there_is_none()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var estados = Estados(app);
        Shell(app).SlideDeBarra(); // nothing seen yet
        Assert.True(app.RunUntil(() => estados.AvisoEstado is not null, 5));
        Assert.Contains("Todavía no hay historias", estados.AvisoEstado);
        Cerrar(app);

        DentroDe(app, DemoIds.PresentadoraVirtual);
        AbrirBarra(app, 1);
        Cerrar(app);
        // Cerrar only went back to the channel screen, so the home menu is restored by hand: no
        // channel open, and EnMenuClean false, as it would be true on the scan view.
        app.Scanner.insideCanal = false;
        Shell(app).EnMenuClean = false;
        Shell(app).SlideDeBarra();
        Assert.True(app.RunUntil(() => estados.videoPlayer!.IsPlaying, 20));
        // One channel with one story has been seen, so this is the only story the viewer can pick.
        Assert.Equal(estados.ListadoGeneral[0].Canales[0].url, estados.videoPlayer!.Url);
    }

    [Fact]
    public void The_search_results_get_each_storys_preview_and_a_kept_list_answers_at_once()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var estados = Estados(app);
        var vistas = new List<string>();
        // The callback is run once per story with its preview address, which lets the search
        // results use the stories without opening the viewer.
        estados.StartSequence(estados.DescargarEstado(DemoIds.Dinosaurio3D, vistas.Add));
        Assert.True(app.RunUntil(() => vistas.Count == 3, 20));
        Assert.All(vistas, v => Assert.StartsWith(servidor.Endpoints.FilesBaseUrl + "/zentrova/Videos//" + DemoIds.Dinosaurio3D + "/historia_", v));
        Assert.Empty(estados.EstadosActualesCanal.Canales); // the viewer's stories stay as they were

        var antes = servidor.ContarPeticiones("/videos/canal/");
        vistas.Clear();
        estados.StartSequence(estados.DescargarEstado(DemoIds.Dinosaurio3D, vistas.Add));
        // No frame runs between the start and this check: a kept list calls back during
        // StartSequence itself. The wait after it is there for a stray request to show up.
        Assert.Equal(3, vistas.Count);
        app.RunFor(0.3f);
        Assert.Equal(antes, servidor.ContarPeticiones("/videos/canal/"));

        // Without a network the results get the placeholder picture.
        app.SetOffline(true);
        vistas.Clear();
        // A channel not asked for yet in this app; Dinosaurio3D would be answered from its kept
        // list and prove nothing about the network. The failure still calls back once, so a result
        // is not left waiting.
        estados.StartSequence(estados.DescargarEstado(DemoIds.CineDeBolsillo, vistas.Add));
        Assert.True(app.RunUntil(() => vistas.Count == 1, 5));
        Assert.Equal(servidor.Endpoints.FilesBaseUrl + "/zentrova/Marker/000.jpg", vistas[0]);
    }
}
