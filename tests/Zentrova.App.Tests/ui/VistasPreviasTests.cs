/*
 * Boots the app from the shared server fixture and checks how the home screen's cards fill from
 * channel lists and how a single card settles on its picture. A typical list test waits in Listo
 * for the first list to settle, publishes JSON through Servir, points one of the previews' Link
 * properties at it and then chooses the matching category. Results are read through Panel, which
 * finds the control panel under a card. Lista builds ids from a prefix that differs from list to
 * list, so a card's id shows which list last filled it. Log lines stand in as evidence for work
 * that leaves no mark on the cards.
 */
using System.Text;
using Zentrova.App.Cache;
using Zentrova.App.Scenes;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.App.Ui;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Tests.Ui;

/// <summary>The home previews and the channel card, against the demo server and lists served from its file tree.</summary>
[Collection(ColeccionServidor.Nombre)]
public class VistasPreviasTests(ServidorDePrueba servidor)
{
    private static PreviewMenuPrincipal Previews(AppHarness app) => app.World.FindObjectOfType<PreviewMenuPrincipal>(true)!;

    private static ControlPanelCanal Panel(GameObject tarjeta) => tarjeta.GetComponentInChildren<ControlPanelCanal>(true)!;

    /// <summary>A list of <paramref name="n"/> channels with ids prefix + 00..n-1 and no covers anywhere.</summary>
    private static string Lista(string prefijo, int n) =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(i =>
            $"{{\"canal\":\"{prefijo}{i:00}\",\"canalname\":\"Canal {prefijo} {i}\",\"slogan\":\"s{i}\",\"visitas\":\"{1000 + i}\",\"descargas\":\"{i}\",\"stars\":\"{i % 4}\",\"comments\":\"{i}\",\"categoria\":1}}")) + "]";

    /// <summary>
    /// Writes the content under pruebas/ in the server's file tree and returns the address it is
    /// served from. The tests use the same server object, so each one picks file names of its own.
    /// </summary>
    private string Servir(string nombre, string contenido)
    {
        servidor.AsegurarArchivo("pruebas/" + nombre, contenido);
        return servidor.Endpoints.FilesBaseUrl + "/zentrova/pruebas/" + nombre;
    }

    /// <summary>Runs until the first list is shown and every filler and cover download has ended.</summary>
    private static AppHarness Listo(AppHarness app)
    {
        var p = Previews(app);
        // The previews' own sequence count is not enough: covers run as sequences on the
        // individual cards, so each card must be idle too. On a timeout the log becomes the
        // failure message.
        Assert.True(app.RunUntil(() => p.FirstRaycast && p.RunningSequenceCount == 0
            && p.ObjetosInstanciados.All(t => Panel(t).RunningSequenceCount == 0), 60), string.Join("\n", app.LogLines()));
        return app;
    }

    /// <summary>
    /// Looks only at the id prefix of the first n cards. It would also be true with fewer than n
    /// cards, so callers rely on Listo having brought the cards into being first.
    /// </summary>
    private static bool Llenas(AppHarness app, string prefijo, int n) =>
        Previews(app).ObjetosInstanciados.Take(n).All(t => Panel(t).MyId.StartsWith(prefijo, StringComparison.Ordinal));

    [Fact]
    public void The_most_viewed_list_fills_fifteen_cards_in_three_rows_and_a_list_of_20_shows_its_first_15_in_row_order()
    {
        using var app = Listo(servidor.Arrancar());
        var previews = Previews(app);
        Assert.Equal(15, previews.ObjetosInstanciados.Count);
        Assert.Equal(1, previews.categoriaActual);
        var masVistos = previews.CanalesListMasVisto.Canales;
        Assert.True(masVistos.Count >= 15);
        // Both sides are compared in order, so this proves card i shows record i, not merely that
        // the same ids are present somewhere.
        Assert.Equal(masVistos.Take(15).Select(c => c.canal), previews.ObjetosInstanciados.Select(t => Panel(t).MyId));
        Assert.Equal(masVistos[0].canalname, Panel(previews.ObjetosInstanciados[0]).NombreCanal!.Content);

        // Category 3 reads LinkRecomendados, so the address has to be replaced before the category
        // is chosen. The choice goes through the canvas here, while the other tests call
        // UpdateToCategoria directly.
        previews.LinkRecomendados = Servir("veinte.json", Lista("81", 20));
        app.World.FindObjectOfType<UpdateCanvasInitial>(true)!.UpdateName(3);
        Assert.True(app.RunUntil(() => Llenas(app, "81", 15), 60), string.Join("\n", app.LogLines("gif")));
        // The stored list keeps all 20 records; the limit of 15 applies to the cards only.
        Assert.Equal(20, previews.CanaleslistReco.Canales.Count);
        for (var i = 0; i < 15; i++)
        {
            var tarjeta = previews.ObjetosInstanciados[i];
            Assert.Equal($"81{i:00}", Panel(tarjeta).MyId);
            // The third group of five sits under the middle row: card 4 is in SuperiorRoot, card 7
            // in InferiorRoot and card 12 in MedioRoot.
            var fila = i < 5 ? "SuperiorRoot" : i < 10 ? "InferiorRoot" : "MedioRoot";
            Assert.Equal(fila, tarjeta.Transform.Parent!.GameObject.Name);
        }
        // Record 15 and on have no card: the filler stopped at the sixteenth.
        Assert.False(app.LogContains("descargando gif: 8115"));
        // No cover exists for these ids: each card ends on the built-in picture.
        Assert.True(app.RunUntil(() => previews.ObjetosInstanciados.All(t => Panel(t).Portada == Panel(t).ReferenciaNula), 60));
    }

    [Fact]
    public void Switching_from_15_channels_to_6_refills_cards_0_to_5_and_keeps_6_to_14()
    {
        using var app = Listo(servidor.Arrancar());
        var previews = Previews(app);
        previews.LinkRecomendados = Servir("quince.json", Lista("82", 15));
        previews.LinkPhotoAr = Servir("seis.json", Lista("83", 6));
        previews.UpdateToCategoria(3);
        // Waiting for the filler to end as well as for the ids keeps the next category change from
        // interrupting a list that is still being worked on.
        Assert.True(app.RunUntil(() => Llenas(app, "82", 15) && previews.RunningSequenceCount == 0, 60));
        previews.UpdateToCategoria(4);
        // Once the filler has ended nothing more will be written by it, so cards 6 to 14 can be
        // judged as final.
        Assert.True(app.RunUntil(() => Llenas(app, "83", 6) && previews.RunningSequenceCount == 0, 60));
        var ids = previews.ObjetosInstanciados.Select(t => Panel(t).MyId).ToList();
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"83{i:00}"), ids.Take(6));
        // Range(6, 9) counts nine values from 6, that is 6 to 14, giving the ids 8206 to 8214 left
        // by the earlier list.
        Assert.Equal(Enumerable.Range(6, 9).Select(i => $"82{i:00}"), ids.Skip(6));
        Assert.Equal("Canal 82 14", Panel(previews.ObjetosInstanciados[14]).NombreCanal!.Content);
    }

    [Fact]
    public void A_category_change_while_covers_load_stops_those_downloads_and_the_new_filler_starts_from_card_0()
    {
        // Takes connections and leaves them hanging, so a cover download stays in progress for as
        // long as the test needs. It is declared before the app and therefore disposed after it.
        using var agujero = new AgujeroNegro();
        using var app = Listo(servidor.Arrancar());
        var previews = Previews(app);
        // Cover requests now go to the hanging port, while the lists still come from the demo
        // server and load normally.
        previews.LinkPlaceholder = $"http://127.0.0.1:{agujero.Puerto}/zentrova/Marker/000.jpg";
        previews.LinkCanalesNuevos = Servir("lenta.json", Lista("84", 5));
        previews.LinkMascaras = Servir("otra.json", Lista("85", 5));

        previews.UpdateToCategoria(2);
        // One open connection means that card 0 has been filled and its cover request is under
        // way, which is the moment the category change has to hit.
        Assert.True(app.RunUntil(() => agujero.ConexionesAbiertas() == 1, 30));
        Assert.Equal("8400", Panel(previews.ObjetosInstanciados[0]).MyId);
        Assert.NotEqual("8401", Panel(previews.ObjetosInstanciados[1]).MyId); // the filler waits on card 0's cover

        previews.UpdateToCategoria(5);
        Assert.True(app.RunUntil(() => Panel(previews.ObjetosInstanciados[0]).MyId == "8500", 30));
        // The hanging cover request was given up (its connection closed); only the new card 0's is open.
        Assert.True(app.RunUntil(() => agujero.ConexionesAceptadas >= 2 && agujero.ConexionesAbiertas() == 1, 30),
            $"accepted {agujero.ConexionesAceptadas}, open {agujero.ConexionesAbiertas()}");
        // Neither line may appear: the first would mean the old filler went on to card 1, the
        // second that the abandoned download of card 0 ran on into its fallback instead of being
        // stopped.
        Assert.False(app.LogContains("descargando gif: 8401"));
        Assert.False(app.LogContains("No se encontró el gif: /8400"));
    }

    [Fact]
    public void Category_changes_before_the_first_list_or_outside_1_to_5_do_nothing()
    {
        using var app = servidor.Arrancar();
        var previews = Previews(app);
        // Two steps are enough for the previews to exist but not for the first list to arrive; the
        // next assertion guards that precondition.
        app.Step(2);
        Assert.False(previews.FirstRaycast);
        previews.LinkCanalesNuevos = Servir("temprana.json", Lista("86", 3));
        previews.UpdateToCategoria(2);
        // The early request is given every chance to show itself: the first list completes and
        // another half second passes. If the call had been queued rather than dropped, card 0
        // would have logged id 8600.
        Listo(app);
        app.RunFor(0.5f);
        Assert.False(app.LogContains("descargando gif: 8600"));
        // Just below the range, just above it, and a negative value. The sequence count is read
        // right after the call, with no step between, so it shows that no download was started.
        foreach (var pos in new[] { 0, 6, -1 })
        {
            previews.UpdateToCategoria(pos);
            Assert.Equal(0, previews.RunningSequenceCount);
        }
    }

    /// <summary>
    /// Five stars still light three marks, so the count is capped by the marks available and does
    /// not run past them.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(5, new[] { true, true, true })]
    public void FillData_shows_a_star_mark_for_each_star_up_to_three(int estrellas, bool[] marcas)
    {
        using var app = Listo(servidor.Arrancar());
        var panel = Panel(Previews(app).ObjetosInstanciados[0]);
        // The three number strings are downloads, views and comments, in that order. Thousands and
        // millions are shortened to one decimal with a comma: 1250 reads as 1,2 mil and not 1,3,
        // and 2300000 as 2,3 M, while 7 stays as it is.
        panel.FillData("100001", "Nombre", "Lema", "1250", "2300000", "7", estrellas);
        Assert.Equal(marcas, panel.Estrellas.Select(e => e.ActiveSelf));
        Assert.Equal(("100001", "Nombre", "Lema"), (panel.MyId, panel.NombreCanal!.Content, panel.SubstituloCanal!.Content));
        Assert.Equal(("1,2 mil", "2,3 M", "7"), (panel.Descargas!.Content, panel.Visualizaciones!.Content, panel.ComentariosCantidad!.Content));
    }

    [Fact]
    public void A_card_falls_back_to_the_cover_then_the_marker_then_its_built_in_picture()
    {
        using var app = Listo(servidor.Arrancar());
        var panel = Panel(Previews(app).ObjetosInstanciados[0]);
        // This address exists and answers, so what fails is turning the content into a picture,
        // not finding the file.
        var sinNada = Servir("nada.txt", "esto no es una imagen");

        bool Quieta() => panel.RunningSequenceCount == 0;
        app.Log.ClearTail();

        // A cover address that answers with text: the card goes on to the channel's own cover.
        panel.MyId = Zentrova.Server.Demo.DemoIds.CafeLaEsquina;
        panel.StartSequence(panel.DescargarFile(sinNada, panel.MyId));
        Assert.True(app.RunUntil(Quieta, 30));
        Assert.True(app.LogContains("No se encontró el gif: /" + panel.MyId));
        Assert.True(app.LogContains("Existe portada: " + panel.MyId));
        Assert.Equal((540, 300), (panel.Portada!.Width, panel.Portada.Height));
        // A cover that is one plain picture leaves the player in its static state.
        Assert.True(panel.MyPlayer!.EsEstatica);

        // An id with neither cover nor marker ends on the built-in picture; an empty id asks for 000011.
        panel.StartSequence(panel.DescargarFile(sinNada, "999998"));
        Assert.True(app.RunUntil(Quieta, 30));
        Assert.True(app.LogContains("No se encontró el Marcador: 999998"));
        Assert.Same(panel.ReferenciaNula, panel.Portada);
        panel.StartSequence(panel.DescargarFile(sinNada, ""));
        Assert.True(app.RunUntil(Quieta, 30));
        Assert.True(app.LogContains("No se encontró el gif: /000011"));
    }

    [Fact]
    public void A_cover_published_as_a_sprite_sheet_plays_cell_by_cell_and_a_plain_cover_stands_still()
    {
        using var app = Listo(servidor.Arrancar());
        var tarjetas = Previews(app).ObjetosInstanciados;
        var hoja = Panel(tarjetas[0]);
        var quieta = Panel(tarjetas[1]);
        // Two cards load at the same time, one with a sheet and one with a plain cover, so the
        // animation of one is shown not to spill over to the other.
        hoja.MyId = Zentrova.Server.Demo.DemoCanalesInicio.HeladeriaPoloNorte;
        hoja.StartSequence(hoja.CargarMarcador(hoja.MyId));
        quieta.StartSequence(quieta.CargarMarcador(Zentrova.Server.Demo.DemoIds.CafeLaEsquina));
        Assert.True(app.RunUntil(() => hoja.RunningSequenceCount == 0 && quieta.RunningSequenceCount == 0, 30));

        Assert.True(quieta.MyPlayer!.EsEstatica);
        var p = hoja.MyPlayer!;
        Assert.Equal((4, 2, 8f), (p.Columnas, p.Filas, p.fotogramas));
        Assert.True(p.PlayGif);
        // From the sheet's first cell (right column, bottom row) leftwards, then the next row up, then over again.
        var celdas = new List<(int, int)> { (p.ActualColumna, p.ActualFila) };
        // Nine changes after the starting cell give ten entries: the eight cells of the 4 by 2
        // sheet and the first two of the second round, which proves the wrap from (0, 1) back to
        // (3, 0).
        for (var k = 0; k < 9; k++)
        {
            var antes = (p.ActualColumna, p.ActualFila, p.fotogramaActual);
            // The frame counter is part of the comparison, so a frame that advanced without moving
            // to another cell would be recorded as a repeat and break the expected order.
            Assert.True(app.RunUntil(() => (p.ActualColumna, p.ActualFila, p.fotogramaActual) != antes, 5));
            celdas.Add((p.ActualColumna, p.ActualFila));
        }
        Assert.Equal([(3, 0), (2, 0), (1, 0), (0, 0), (3, 1), (2, 1), (1, 1), (0, 1), (3, 0), (2, 0)], celdas);
        Assert.All(celdas, c => Assert.InRange(c.Item2, 0, 1)); // never a row past the sheet's end
    }

    /// <summary>
    /// The first case cannot be parsed at all; the second is valid JSON but an object where an
    /// array is needed. Both must end in the same log line.
    /// </summary>
    [Theory]
    [InlineData("no-json.json", "esto no es JSON {")]
    [InlineData("objeto.json", "{\"error\":\"sin lista\"}")]
    public void A_list_answer_that_is_not_a_list_is_logged_and_the_cards_keep_what_they_show(string nombre, string contenido)
    {
        using var app = Listo(servidor.Arrancar());
        var previews = Previews(app);
        var antes = previews.ObjetosInstanciados.Select(t => Panel(t).MyId).ToList();
        previews.LinkRecomendados = Servir(nombre, contenido);
        previews.UpdateToCategoria(3);
        Assert.True(app.RunUntilLog("Lista de canales no válida", 30));
        // Leaves time for a late filler to touch the cards before they are compared.
        app.RunFor(0.5f);
        Assert.Equal(antes, previews.ObjetosInstanciados.Select(t => Panel(t).MyId));
        Assert.Equal(0, previews.categoriaActual); // it can be chosen again
    }

    [Fact]
    public void A_huge_list_is_refused_with_a_log_line_and_the_cards_keep_what_they_show()
    {
        using var app = Listo(servidor.Arrancar());
        var previews = Previews(app);
        var antes = previews.ObjetosInstanciados.Select(t => Panel(t).MyId).ToList();
        var enorme = new StringBuilder("[");
        // Without its brackets the one-record list is a bare object that can be repeated inside
        // the big array.
        var uno = Lista("87", 1).Trim('[', ']');
        while (enorme.Length < PreviewMenuPrincipal.MaximoRespuesta + 10) enorme.Append(uno).Append(',');
        // The last record is added without a comma, so the text is a well-formed list and only its
        // size can be the reason for the refusal.
        enorme.Append(uno).Append(']');
        previews.LinkPhotoAr = Servir("enorme.json", enorme.ToString());
        previews.UpdateToCategoria(4);
        Assert.True(app.RunUntilLog("Lista de canales demasiado grande", 30));
        Assert.Equal(antes, previews.ObjetosInstanciados.Select(t => Panel(t).MyId));
        // The category's own list stays empty too, so no part of the oversized answer was stored.
        Assert.Empty(previews.CanalesListPhotoAr.Canales);
    }
}
