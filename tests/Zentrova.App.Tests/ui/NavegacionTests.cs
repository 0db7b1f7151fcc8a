/*
 * Takes the app through its screens by scanning cards, pressing named buttons, typing, dragging
 * and going back, and checks what is shown after each step. Tests start a harness, step a few
 * frames, and then read the shell's animator flags, the active objects, the loaded scenes and the
 * scanner's insideCanal. EnMenuClean tells the two outer screens apart: false on the home menu,
 * true on the scan view. Order and timing matter: many changes need frames to take effect, and the
 * shell drops a back press made within a second of the last, hence the waits of 1.1.
 */
using Zentrova.App.Ar;
using Zentrova.App.Core;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.App.Ui;
using Zentrova.Engine.Objects;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Ui;

[Collection(ColeccionServidor.Nombre)]
public class NavegacionTests(ServidorDePrueba servidor)
{
    private static UpdateCanvasInitial Shell(AppHarness app) => app.World.FindObjectOfType<UpdateCanvasInitial>(true)!;
    private static ControlResultado Resultados(AppHarness app) => app.World.FindObjectOfType<ControlResultado>(true)!;

    [Fact]
    public async Task A_new_user_goes_to_the_scan_view_scans_a_card_sees_the_channel_leaves_it_scans_another_and_searches()
    {
        var id = DemoIds.Dinosaurio3D;
        // The card's marker is handed over at start, so it is already in view when the scan button
        // is pressed; ShowCard swaps it for another later on.
        using var app = servidor.Arrancar(await servidor.Marcador(id));
        app.Step(3);
        var shell = Shell(app);
        Assert.Null(app.Find("ButtonScan")); // home menu: no scan button yet
        Assert.False(shell.EnMenuClean);

        app.Press("SalirDelMenuVideos");
        Assert.True(shell.EnMenuClean);
        Assert.True(shell.AnimaPanelVideos!.GetBool("ocultar"));
        // Gives the home panel time to move away before the scan button under it is used.
        app.RunFor(0.6f);
        app.Press("ButtonScan");
        Assert.True(Resultados(app).Scan!.GameObject.ActiveSelf);

        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30), string.Join("\n", app.LogLines()));
        // The channel's scene bundle is loaded on top and its content root adopted by the tracking handler.
        var handler = app.World.FindObjectOfType<DefaultTrackableEventHandler>(true)!;
        // insideCanal does not say that the content has arrived, so the root is awaited on its
        // own. The pattern also rejects a root that is set but already destroyed.
        Assert.True(app.RunUntil(() => handler.RootLoaded is { IsDestroyed: false }, 30), string.Join("\n", app.LogLines()));
        // Kept in a local because the handler may drop its reference on leaving, and the test must
        // still be able to ask whether this very object was destroyed.
        var raiz = handler.RootLoaded!;
        Assert.NotNull(app.World.Scenes.GetSceneByName("zentrova_" + id));
        app.Step(2);
        Assert.True(shell.AnimCanalInterfaz!.GetBool("Abrir"));
        Assert.True(shell.AnimBotones!.GetBool("EnCanal"));
        Assert.NotNull(app.Find("SalirDeCanal"));

        app.Press("SalirDeCanal");
        app.Step(2);
        Assert.False(shell.AnimCanalInterfaz.GetBool("Abrir"));
        Assert.False(app.Scanner.insideCanal);
        Assert.True(shell.EnMenuClean);
        Assert.NotNull(app.Find("ButtonScan")); // back on the scan view, ready to scan again
        // The clean scene replaced the channel's scene; the app's own objects stayed; the handler let go of the root.
        Assert.Equal(["Clean"], app.World.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(raiz.IsDestroyed);
        Assert.True(handler.RootLoaded is null or { IsDestroyed: true }); // a destroyed root counts as none
        // The root was adopted by the handler, outside the channel's own scene, so unloading that
        // scene would not be proof enough. Searching all transforms by name catches one left
        // behind anywhere.
        Assert.DoesNotContain(app.World.FindObjectsOfType<Transform>(true), t => t.GameObject.Name == DefaultTrackableEventHandler.RaizContenido);
        Assert.Empty(app.Dispatcher.CanalesList.Canales);
        Assert.False(app.Scanner.Escaneando);

        app.RunFor(1.1f);
        Assert.False(shell.AnimBotones.GetBool("EnCanal")); // a channel left while loading does not come back

        // Another card, scanned from the same scan view, opens its own channel; leaving it stops its video.
        var otro = DemoIds.CineDeBolsillo;
        app.ShowCard(await servidor.Marcador(otro));
        app.Press("ButtonScan");
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30), string.Join("\n", app.LogLines()));
        Assert.Equal(otro, app.Dispatcher.TempCanal);
        var plano = app.Dispatcher.VideoPlane!;
        Assert.True(app.RunUntil(() => plano.ActiveSelf, 10));
        app.Step(2);
        Assert.True(shell.AnimCanalInterfaz.GetBool("Abrir"));
        app.Press("SalirDeCanal");
        app.Step(2);
        // The plane is hidden and its player stopped as well; the second check is needed because
        // being inactive does not by itself show that playback ended.
        Assert.False(plano.ActiveSelf);
        Assert.False(plano.GetComponent<Zentrova.Engine.Video.VideoPlayer>()!.IsPlaying);
        Assert.Equal(["Clean"], app.World.Scenes.LoadedScenes.Select(s => s.Name));

        // Leaving the channel starts the one-second guard; without the wait the next press could
        // be dropped and EnMenuClean would stay true.
        app.RunFor(1.1f);
        app.Press("RegresarAMenu");
        Assert.False(shell.EnMenuClean);
        var input = app.Find("InputBuscador")!.GetComponent<Zentrova.Engine.UI.InputField>()!;
        // Three characters, the shortest text that starts a search. Setting Text is enough;
        // nothing else has to be pressed.
        input.Text = "Caf";
        Assert.True(app.RunUntil(() => Resultados(app).TotalCanales > 0, 20));
        // The total can be known before the cards are laid out, so two frames pass before the
        // first one is read.
        app.Step(2);
        var panel = Resultados(app).UpdateCanvasLista[0];
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Equal(DemoIds.CafeLaEsquina, panel.MyId);
        Assert.Equal("0", panel.ComentariosCantidad!.Content);
        Assert.False(string.IsNullOrEmpty(panel.NombreCanal!.Content));

        // A tap unfolds the card; its open button opens the channel and leaves the results shown.
        panel.GameObject.GetComponent<Zentrova.Engine.UI.Button>()!.Press();
        app.Step(2);
        var detalle = panel.Transform.Find("Detalle")!.GameObject;
        Assert.True(detalle.ActiveSelf);
        detalle.Transform.Find("AbrirCanal")!.GameObject.GetComponent<Zentrova.Engine.UI.Button>()!.Press();
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30));
        Assert.Equal(DemoIds.CafeLaEsquina, app.Dispatcher.TempCanal);
        // The results remember which card opened the channel, so that this card can be closed when
        // another channel is opened over it.
        Assert.Same(panel, Resultados(app).LastControlPanel);
        Assert.True(Resultados(app).ObjetosResultados[0].ActiveSelf); // opening from a card leaves the entries as they are
        // The channel counts as open before the card has settled; a few frames pass before its
        // opening flag and the shell's block are expected to be down.
        app.Step(3);
        Assert.False(panel.OpenCloseCanal); // the card has finished opening
        Assert.False(Shell(app).blockOpen);
    }

    [Fact]
    public void Back_over_stories_of_an_open_channel_returns_to_the_channel_screen_and_a_second_back_within_a_second_is_ignored()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var shell = Shell(app);
        // Set by hand, with no scan and no channel id, so there are no stories to show. The bar
        // must still open and close like that of any other channel.
        app.Scanner.insideCanal = true;
        shell.EntrarCanal();
        shell.SlideDeBarra();
        Assert.True(shell.EnEstados);
        Assert.True(shell.BarraEstadosInside!.GetBool("abrir"));

        shell.SlideDeBarra(); // already showing: nothing happens
        Assert.Equal(1, app.CountLog("no consultar mas")); // the open channel's stories (none here) asked once

        shell.RegresarAMenu();
        Assert.False(shell.EnEstados);
        Assert.True(shell.AnimCanalInterfaz!.GetBool("Abrir"));
        Assert.True(shell.AnimBotones!.GetBool("EnCanal"));
        Assert.True(shell.PanelFX!.ActiveSelf);
        // Configuracion1 has one on or off value per channel button, in the same order, so this
        // compares the whole row, its length included.
        Assert.Equal(shell.Configuracion1, shell.BotonesCanal.Select(b => b.ActiveSelf));
        Assert.False(app.World.FindObjectOfType<ConsultarEstado>(true)!.videoPlayer!.IsPlaying);

        shell.RegresarAMenu(); // within the second: dropped
        Assert.True(shell.AnimCanalInterfaz.GetBool("Abrir"));
        app.RunFor(1.1f);
        // The same call now does something else: the first back closed the stories over the
        // channel, and this one leaves the channel itself.
        shell.RegresarAMenu();
        Assert.False(shell.AnimCanalInterfaz.GetBool("Abrir"));
    }

    /// <summary>
    /// Both sides of the limit: two characters change nothing, three open the results and send one
    /// request.
    /// </summary>
    [Theory]
    [InlineData("ca", false)]
    [InlineData("caf", true)]
    public void The_search_bar_searches_from_three_characters(string texto, bool busca)
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var antes = servidor.ContarPeticiones("/canal/search");
        var input = app.Find("InputBuscador")!.GetComponent<Zentrova.Engine.UI.InputField>()!;
        input.Text = texto;
        var shell = Shell(app);
        // Checked before any frame is run: the panel opens while the text is being set, and does
        // not wait for the server's answer.
        Assert.Equal(busca, shell.animatorBuscador!.GetBool("intensificar"));
        Assert.Equal(busca, shell.animatorBuscador.Transform.GetChild(0).GameObject.ActiveSelf);
        // Needed by both cases: "caf" needs time for its request to arrive, and "ca" needs it to
        // show that none does.
        app.RunFor(0.5f);
        Assert.Equal(busca ? antes + 1 : antes, servidor.ContarPeticiones("/canal/search"));
        if (busca) Assert.True(app.LogContains("Buscando canal consulta Json"));
    }

    /// <summary>
    /// Escape acts as the Back key. It is held for one frame so that the app sees it go down, then
    /// released so that a later press counts as a new one.
    /// </summary>
    private static void Atras(AppHarness app)
    {
        var entrada = app.World.Services.Get<Zentrova.Engine.Input.Input>().Headless!;
        entrada.PressKey(Zentrova.Engine.Input.KeyCode.Escape);
        app.Step();
        entrada.ReleaseKey(Zentrova.Engine.Input.KeyCode.Escape);
        app.Step(2);
    }

    /// <summary>
    /// Both ways out must leave the same state behind: results closed, text emptied, home menu
    /// still showing.
    /// </summary>
    [Theory]
    [InlineData("back")]
    [InlineData("RegresarAMenu")]
    public void Back_or_the_home_button_closes_the_search_results_and_the_side_tab_stays_off_them(string salida)
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var shell = Shell(app);
        var input = app.Find("InputBuscador")!.GetComponent<Zentrova.Engine.UI.InputField>()!;
        input.Text = "Caf";
        Assert.True(app.RunUntil(() => Resultados(app).TotalCanales > 0, 20));
        app.Step(2);
        Assert.True(shell.BusquedaAbierta);
        Assert.Null(app.Find("AbrirBarraLateral")); // the side bar's tab would lie over the first result

        if (salida == "back") Atras(app);
        else app.Press(salida);

        Assert.False(shell.BusquedaAbierta);
        Assert.Equal("", input.Text);
        Assert.False(shell.animatorBuscador!.GetBool("intensificar"));
        // With EnMenuClean false before and after, one back is shown to be used up by the results
        // and not passed on to the menu under them.
        Assert.False(shell.EnMenuClean); // still the home menu, not the scan view
        app.Step(2);
        Assert.NotNull(app.Find("AbrirBarraLateral"));
    }

    [Fact]
    public void Back_folds_the_open_side_bar_and_leaves_the_home_menu_as_it_was()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        app.Press("AbrirBarraLateral");
        app.Step(2);
        Assert.NotNull(app.Find("PanelBloqueo"));
        var barra = app.World.FindObjectOfType<BarraLateralPremium>(true)!.BarraLateral!;
        // Reads the state the animator is in, not a flag that asks for it. That is why the closing
        // further down gets half a second to finish its transition.
        Assert.True(barra.IsInState("abierta"));

        Atras(app);
        app.RunFor(0.5f);

        Assert.Null(app.Find("PanelBloqueo"));
        Assert.True(barra.IsInState("cerrada"));
        Assert.NotNull(app.Find("AbrirBarraLateral"));
    }

    [Fact]
    public void A_left_edge_drag_opens_the_stories_only_from_inside_the_leftmost_seventeenth()
    {
        // The size is fixed because the edge zone depends on the width.
        using var app = servidor.Arrancar(ajustar: o => { o.ScreenWidth = 540; o.ScreenHeight = 960; });
        app.Step(3);
        var shell = Shell(app);
        var entrada = app.World.Services.Get<Zentrova.Engine.Input.Input>().Headless!;

        // Presses at one x and releases at another a frame later, with y held at 400 so that the
        // movement is purely horizontal.
        void Arrastrar(float desde, float hasta)
        {
            entrada.PressMouse(new System.Numerics.Vector2(desde, 400));
            app.Step();
            entrada.ReleaseMouse(new System.Numerics.Vector2(hasta, 400));
            app.Step(2);
        }

        // The division is between integers: 540 / 17 gives 31, not 31.76. A drag from 31 must do
        // nothing and one from 30 must open the stories, so the limit itself lies outside the
        // zone. The refused drag comes first, as the accepted one leaves the stories open.
        Arrastrar(540 / 17, 300); // starts exactly at a seventeenth: no
        Assert.False(shell.EnEstados);
        Arrastrar(540 / 17 - 1, 300);
        Assert.True(shell.EnEstados);
    }

    [Fact]
    public void A_search_of_three_after_one_of_five_refills_three_entries_and_hides_the_rest_without_destroying_any()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var resultados = Resultados(app);
        // Builds n channels with six-digit ids and i % 4 stars: for five channels that is 1, 2, 3,
        // 0 and 1, which covers no stars and all three.
        CanalesList Lista(int n) => new() { Canales = Enumerable.Range(1, n).Select(i => new Canales { canal = i.ToString("000000"), canalname = "Canal " + i, stars = (i % 4).ToString() }).ToList() };

        resultados.UpdateResult(Lista(5), 0);
        // Copied before the second search, so that the comparison below is with the entries as
        // they were and not with the live list against itself.
        var entradas = resultados.ObjetosResultados.ToList();
        Assert.Equal(5, entradas.Count);
        resultados.UpdateResult(Lista(3), 0);
        app.Step();

        Assert.Equal(entradas, resultados.ObjetosResultados);
        Assert.All(entradas, e => Assert.False(e.IsDestroyed));
        Assert.Equal([true, true, true, false, false], entradas.Select(e => e.ActiveSelf));
        Assert.Equal("Canal 3", resultados.UpdateCanvasLista[2].NombreCanal!.Content);
        // Channel 3 has 3 stars, so all three are lit; channel 2 has 2, so the third is off. Stars
        // are filled from the left.
        Assert.Equal([true, true, true], resultados.UpdateCanvasLista[2].Estrellas.Select(s => s.ActiveSelf));
        Assert.Equal([true, true, false], resultados.UpdateCanvasLista[1].Estrellas.Select(s => s.ActiveSelf));

        // An empty result is valid input: it hides the five entries and keeps them for the next
        // search.
        resultados.UpdateResult(Lista(0), 0);
        Assert.All(entradas, e => Assert.False(e.ActiveSelf));
    }

    /// <summary>
    /// A recognised card gives Succes. Otherwise motivo 1 alone picks the Internet mark, and both 0
    /// and 2 end in failed.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "Succes")]
    [InlineData(false, 1, "Internet")]
    [InlineData(false, 0, "failed")]
    [InlineData(false, 2, "failed")]
    public void The_scan_feedback_shows_one_mark_for_a_second(bool reconocido, int motivo, string marca)
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var resultados = Resultados(app);
        // Starts the scanning effect first, which leaves the box's state false; SuccesScan is what
        // raises it.
        resultados.EscanearFx(true);
        Assert.False(resultados.Box!.GetBool("state"));
        resultados.SuccesScan(reconocido, motivo);
        app.Step();
        var marcas = new[] { resultados.Succes!, resultados.failed!, resultados.Internet! };
        // Filtering the three marks and comparing the whole list proves that the expected one is
        // on and the other two are off.
        Assert.Equal([marca], marcas.Where(m => m.ActiveSelf).Select(m => m.Name));
        Assert.True(resultados.Box.GetBool("state"));
        app.RunFor(1.1f);
        Assert.All(marcas, m => Assert.False(m.ActiveSelf));
        // The marks go out by themselves after the second, and the scan view closes with them; no
        // further call is needed.
        Assert.False(resultados.Scan!.GameObject.ActiveSelf);
    }
}
