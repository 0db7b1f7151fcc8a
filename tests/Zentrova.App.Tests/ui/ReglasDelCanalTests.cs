using Zentrova.App.Core;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Ui;
using Zentrova.Engine.Input;
using Zentrova.Server.Demo;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Ui;

/// <summary>Rules of the shell, the results and the loader around a channel's screen.</summary>
[Collection(ColeccionServidor.Nombre)]
public class ReglasDelCanalTests(ServidorDePrueba servidor)
{
    private static UpdateCanvasInitial Shell(AppHarness app) => app.World.FindObjectOfType<UpdateCanvasInitial>(true)!;
    private static ControlResultado Resultados(AppHarness app) => app.World.FindObjectOfType<ControlResultado>(true)!;
    private static string Log(AppHarness app) => string.Join("\n", app.LogLines());

    private static AppHarness Arrancada(ServidorDePrueba servidor)
    {
        var app = servidor.Arrancar();
        app.Step(3);
        return app;
    }

    private static void Abrir(AppHarness app, string id, bool tracker = true, bool forzar = false)
    {
        var loader = Loader(app);
        loader.EscenaCargada = "";
        app.Scanner.LoadOrDownloadAsset(id, tracker, 0, forzar);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal && loader.EscenaCargada != "" && !loader.Cargando, 30), Log(app));
        app.Step(2);
    }

    [Fact]
    public void A_back_press_within_a_second_of_leaving_the_home_menu_is_ignored()
    {
        using var app = Arrancada(servidor);
        var shell = Shell(app);
        app.Press("SalirDelMenuVideos");
        shell.RegresarAMenu();
        Assert.True(shell.EnMenuClean);
        app.RunFor(1.1f);
        shell.RegresarAMenu();
        Assert.False(shell.EnMenuClean);
    }

    [Fact]
    public void Leaving_a_channel_lets_home_cards_open_channels_again()
    {
        using var app = Arrancada(servidor);
        var shell = Shell(app);
        Abrir(app, DemoIds.Dinosaurio3D);
        shell.Bloquear(true); // a card was opening a channel when the user left
        app.Press("SalirDeCanal");
        Assert.False(shell.GetBloquear());
    }

    [Fact]
    public void A_channel_opened_from_a_list_while_another_is_open_closes_the_opening_card_and_shows_the_channel_screen_once_loaded()
    {
        using var app = Arrancada(servidor);
        var shell = Shell(app);
        Abrir(app, DemoIds.Dinosaurio3D);
        var resultados = Resultados(app);
        resultados.UpdateResult(new CanalesList { Canales = [new Canales { canal = DemoIds.TallerCiencias, canalname = "Taller", stars = "3" }] }, 0);
        var tarjeta = resultados.UpdateCanvasLista[0];
        tarjeta.OpenCloseCanal = true;
        resultados.LastControlPanel = tarjeta;
        shell.AnimCanalInterfaz!.SetBool("Abrir", false); // the channel screen was put away meanwhile
        app.Step();

        Abrir(app, DemoIds.TallerCiencias, tracker: false);

        Assert.Equal("zentrova_" + DemoIds.TallerCiencias, Loader(app).EscenaCargada);
        Assert.False(tarjeta.OpenCloseCanal);
        Assert.True(shell.AnimCanalInterfaz.GetBool("Abrir"));
    }

    [Fact]
    public void Each_new_result_list_stops_the_cover_loader_of_the_one_before()
    {
        using var app = Arrancada(servidor);
        var resultados = Resultados(app);
        Shell(app).animatorBuscador!.Transform.GetChild(0).GameObject.SetActive(true); // the results are on screen
        // Channels no home preview shows, so every request for their covers comes from this list.
        string[] ids = ["990101", "990102", "990103"];
        CanalesList Lista() => new() { Canales = [.. ids.Select(id => new Canales { canal = id, canalname = "Canal " + id, stars = "1" })] };
        int Portadas(string id) => servidor.ContarPeticiones($"/zentrova/portadas/{id}.jpg ");

        resultados.UpdateResult(Lista(), 0); // its loader asks the first cover and waits for it
        resultados.UpdateResult(Lista(), 0); // stops it and starts its own
        Assert.True(app.RunUntil(() => Portadas(ids[2]) > 0, 10));
        app.RunFor(1f);

        // The first loader never went past its first cover: the others were asked once, by the second.
        Assert.Equal(1, Portadas(ids[1]));
        Assert.Equal(1, Portadas(ids[2]));
    }

    [Fact]
    public void With_no_channel_open_the_content_holder_is_kept_in_its_outside_pose()
    {
        using var app = Arrancada(servidor);
        var targets = Targets(app);
        var holder = targets.ImageTargetObj!.Transform;
        var otro = app.World.CreateObject("OtroSitio");
        holder.SetParent(otro.Transform, false);
        holder.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        holder.Rotation = System.Numerics.Quaternion.Identity;

        app.Step();

        Assert.Same(targets.OutSideTransform, holder.Parent);
        Assert.Equal(targets.OutsidePos, holder.LocalPosition);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(targets.RotOutside, holder.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Closing_the_story_viewer_of_the_home_menu_brings_the_bottom_bar_back()
    {
        using var app = Arrancada(servidor);
        var shell = Shell(app);
        shell.SlideDeBarra(); // from the home menu: the story viewer
        Assert.True(shell.EnEstados);
        app.RunFor(2.5f); // the viewer lowers the bar shortly after it opens
        Assert.False(shell.AnimBotones!.GetBool("abrir"));

        shell.RegresarAMenu();
        app.RunFor(2.5f);

        Assert.False(shell.EnEstados);
        Assert.True(shell.AnimBotones.GetBool("abrir"));
        Assert.False(shell.AnimBotones.GetBool("EnCanal"));
        Assert.NotNull(app.Find("RegresarAMenu"));
    }

    [Fact]
    public async Task Full_screen_video_shows_the_video_alone_and_Esc_brings_the_channel_screen_back()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(DemoIds.NoticiasAndinas));
        app.Step(3);
        Escanear(app);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal && app.Find("FullScreenButton") is not null && !Loader(app).Cargando, 30), Log(app));
        app.Step(2);
        var principal = app.Find("MainCanvas")!.GetComponent<Zentrova.Engine.UI.Canvas>()!;

        // The quality column stands clear of the link column above it.
        var enlaces = Enumerable.Range(0, 4).Select(i => app.Find("RedSocial" + i)).OfType<Zentrova.Engine.Objects.GameObject>().ToList();
        Assert.NotEmpty(enlaces);
        foreach (var control in new[] { "Calidad0", "Calidad1", "Calidad2", "Calidad3", "FullScreenButton" })
        {
            var zona = ((Zentrova.Engine.UI.RectTransform)app.Find(control)!.Transform).GetWorldRect();
            foreach (var enlace in enlaces)
                Assert.False(zona.Overlaps(((Zentrova.Engine.UI.RectTransform)enlace.Transform).GetWorldRect()), $"{control} covers {enlace.Name}");
        }

        app.Press("FullScreenButton");
        app.Step();
        Assert.NotNull(app.Find("FullScreen"));
        Assert.NotNull(app.Find("SalirPantallaCompleta"));
        Assert.False(principal.Enabled); // banner, effects strip and bars hidden
        Assert.Null(app.Find("LineaTiempoMenu"));

        var entrada = app.World.Services.Get<Input>().Headless!;
        entrada.PressKey(KeyCode.Escape);
        app.Step();
        entrada.ReleaseKey(KeyCode.Escape);
        app.Step();

        Assert.Null(app.Find("FullScreen"));
        Assert.Null(app.Find("SalirPantallaCompleta"));
        Assert.True(principal.Enabled);
        Assert.NotNull(app.Find("LineaTiempoMenu"));
        Assert.True(app.Scanner.insideCanal); // Esc left the full screen, not the channel
        Assert.NotNull(app.Find("SalirDeCanal"));

        // Leaving the channel from full screen leaves nothing of it either.
        app.Press("FullScreenButton");
        app.Step();
        Shell(app).AbandonarCanal();
        app.Step(2);
        Assert.True(principal.Enabled);
        Assert.Null(app.Find("FullScreen"));
        Assert.Null(app.Find("SalirPantallaCompleta"));
    }

    [Fact]
    public async Task Controls_keep_one_layer_order_and_show_only_where_they_can_act()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(DemoIds.NoticiasAndinas));
        app.Step(3);
        var canvas = app.World.FindObjectsOfType<Zentrova.Engine.UI.Canvas>(true).First(c => c.Name == "MainCanvas");
        int Capa(string nombre) => canvas.Transform.Find(nombre)!.GetSiblingIndex();
        // "Ver sin marcador" and the markerless controls lie under the sheets that can cover them.
        foreach (var hoja in new[] { "PanelComentarios", "BarraEstadosInside", "VisorEstados", "BarraBotones" })
        {
            Assert.True(Capa("BotonesImageTracker") < Capa(hoja), hoja);
            Assert.True(Capa("BotonesMarkerless") < Capa(hoja), hoja);
        }
        // The search results cover the menu from edge to edge: no category chip shows beside them.
        var resultados = (Zentrova.Engine.UI.RectTransform)Shell(app).animatorBuscador!.Transform.GetChild(0);
        var ancho = app.World.Services.Get<Zentrova.Engine.Input.Screen>().Width;
        Assert.True(resultados.GetWorldRect().XMin <= 0 && resultados.GetWorldRect().XMax >= ancho, "the results leave the screen's sides uncovered");
        // ... and reach down under the bottom bar: no row of covers shows between them and it.
        var barraInferior = (Zentrova.Engine.UI.RectTransform)canvas.Transform.Find("BarraBotones")!;
        Assert.True(resultados.GetWorldRect().YMin <= barraInferior.GetWorldRect().YMax, "a strip of the menu shows above the bottom bar");

        // The video's controls are drawn under the main canvas: its sheets and home menu cover them.
        var fuera = app.Dispatcher.CanvasOut!.GetComponent<Zentrova.Engine.UI.Canvas>()!;
        Assert.True(fuera.SortingOrder < canvas.SortingOrder);

        // No visit counter on the scan view: it rides with the banner, above the screen until a channel opens.
        var contador = (Zentrova.Engine.UI.RectTransform)app.Dispatcher.ARCounter!.Transform;
        var banner = (Zentrova.Engine.UI.RectTransform)app.Dispatcher.Notifi!.Transform;
        var alto = app.World.Services.Get<Zentrova.Engine.Input.Screen>().Height;
        Assert.True(contador.GetWorldRect().YMin >= alto, "the counter shows with no channel");

        Escanear(app);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal && !Loader(app).Cargando, 30), Log(app));
        app.RunFor(1f);
        var rect = contador.GetWorldRect();
        Assert.True(rect.YMax <= alto, "the counter stays off screen in the channel");
        var deBanner = banner.GetWorldRect();
        Assert.True(rect.XMin >= deBanner.XMin && rect.XMax <= deBanner.XMax && rect.YMin >= deBanner.YMin && rect.YMax <= deBanner.YMax,
            "the counter leaves the banner");

        // The quality in use (the address's "_480") is marked from the start.
        var video = app.Dispatcher.VideoPlane!.GetComponent<Zentrova.App.Content.VideoTexturePlayer>()!;
        Assert.EndsWith("_480.mp4", video.m_strFileName);
        Assert.Equal([false, false, true, false],
            video.botones.Select(b => b!.GetComponent<Zentrova.Engine.UI.Image>()!.Color == video.Colores[1]));
    }
}
