/*
 * Drives the magazine reader through page downloads, turns, jumps, page videos and full-screen
 * views. A typical test publishes bundles with Publicar, encodes the book with Descripcion, opens
 * it with Abrir, turns leaves with Girar and then reads the book's public state. Pages are
 * numbered from 0 and leaf k carries pages 2k and 2k + 1, so ActualPage counts turned leaves: 0 is
 * the closed front, and at n the left page is 2n - 1 and the right one 2n. The closing tests use
 * the demo magazine from the server, including a reopening from the cache while offline.
 */
using System.Globalization;
using Zentrova.App.Content;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Media;
using Zentrova.Engine.UI;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Content;

/// <summary>The magazine reader against the real content server: page bundles published into its
/// file tree by each test (one channel id per test, so the server's request log tells them apart).</summary>
[Collection(ColeccionServidor.Nombre)]
public class ControlLibroTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// Begins with a single slash, which the player resolves against the content server, while the
    /// book keeps the text as described.
    /// </summary>
    private const string Video0 = "/zentrova/filestream/v/portada.mp4";

    // ---- fixtures ----

    /// <summary>Publishes page bundles 0 … <paramref name="paginas"/> − 1 of channel <paramref name="id"/>;
    /// <paramref name="falta"/> is left out and <paramref name="corrupta"/> gets a bundle that does not match its manifest.</summary>
    private void Publicar(string id, int paginas, int falta = -1, int corrupta = -1)
    {
        var carpeta = Path.Combine(servidor.Carpeta, "server", "content", "filestream", id, "Android");
        for (var n = 0; n < paginas; n++)
        {
            if (n == falta) continue;
            var nombre = $"zentrova_{id}_{n}";
            var w = new SceneBundleWriter(nombre);
            var tex = new Texture2D(8, 8);
            var png = tex.EncodeToPng();
            var asset = w.AddAsset($"paginas/{n}.png", png);
            // The page number travels inside the bundle as num, next to a reference to its
            // picture, so a page names its own place in the book.
            w.AddRoot("Pagina" + n).Components.Add(new BundleComponentData("AddPage", new Dictionary<string, object> { ["num"] = n, ["textura"] = asset }));
            var path = w.WriteTo(carpeta, "2026-12-01 10:00:00");
            // Appended once WriteTo has finished, so the manifest still describes the file without
            // the extra character.
            if (n == corrupta) File.AppendAllText(path, "!");
        }
    }

    /// <summary>
    /// Builds 1 + 3n fields joined by *: the page count, then n videos, n full-screen flags and n
    /// chroma flags. Two pages with the defaults give 2*null*null*0*0*0*0.
    /// </summary>
    private static string Descripcion(int paginas, Func<int, string>? video = null, Func<int, bool>? pantalla = null, Func<int, bool>? croma = null)
    {
        var campos = new List<string> { paginas.ToString(CultureInfo.InvariantCulture) };
        for (var n = 0; n < paginas; n++) campos.Add(video?.Invoke(n) ?? "null");
        for (var n = 0; n < paginas; n++) campos.Add(pantalla?.Invoke(n) == true ? "1" : "0");
        for (var n = 0; n < paginas; n++) campos.Add(croma?.Invoke(n) == true ? "1" : "0");
        return string.Join('*', campos);
    }

    private static ControlLibro Libro(AppHarness app) => app.Dispatcher.revista!;

    /// <summary>Opens a book from a description and waits until <paramref name="paginas"/> pages arrived.</summary>
    private static ControlLibro Abrir(AppHarness app, string id, string descripcion, int paginas)
    {
        app.Step();
        app.Dispatcher.ProcessRevista(descripcion, id, true);
        var libro = Libro(app);
        // SpritePaginas holds null for a page that has not arrived, so the filled entries are
        // counted and not the length of the list. The caller passes the number it expects to
        // arrive, which is 6 for a described 7 and 2 when page 2 is broken.
        Assert.True(app.RunUntil(() => libro.SpritePaginas.Count(s => s is not null) >= paginas, 30f),
            "llegaron " + libro.SpritePaginas.Count(s => s is not null) + " páginas\n" + string.Join("\n", app.LogLines()));
        return libro;
    }

    /// <summary>
    /// Sets the same request flags the book polls, then allows 1.2 seconds for the turn to finish,
    /// so positions can be read at rest. The request may be refused, so callers check ActualPage
    /// afterwards.
    /// </summary>
    private static void Girar(AppHarness app, ControlLibro libro, bool adelante)
    {
        if (adelante) libro.Abrirpagina = true;
        else libro.Cerrarpagina = true;
        app.RunFor(1.2f);
    }

    private static bool Volteada(ControlLibro libro, int hoja) => libro.paginas[hoja].GetComponent<ControlLibroHoja>()!.Volteada;

    // ---- the book ----

    [Fact]
    public void A_book_of_seven_pages_has_three_leaves_and_asks_for_pages_zero_to_five_only()
    {
        Publicar("112101", 7);
        using var app = servidor.Arrancar();
        var libro = Abrir(app, "112101", Descripcion(7), 6);
        app.RunFor(1f);

        // A leaf has two faces, so 7 pages fill 7 / 2 = 3 leaves and 6 faces; the seventh page has
        // no face and is not requested.
        Assert.Equal(3, libro.paginas.Count);
        Assert.Equal(6, libro.SpritePaginas.Count);
        Assert.All(libro.SpritePaginas, Assert.NotNull);
        // The space after the number ends the name, so a request for a longer name that merely
        // begins the same does not count. The check on page 6 omits it, to catch such longer names
        // too.
        for (var n = 0; n < 6; n++) Assert.True(servidor.ContarPeticiones($"/zentrova_112101_{n} ") > 0, "página " + n);
        Assert.Equal(0, servidor.ContarPeticiones("zentrova_112101_6"));
        // The number of the last page asked for, counted from 0, not the number of pages.
        Assert.Equal("5", libro.ActualContenido!.Content);
        Assert.True(libro.DescargaContenidos!.GetBool("state"));
        // Even pages lie on the first face, turned by the texture scale; odd pages on the second.
        var hoja1 = libro.paginas[1].GetComponent<ControlLibroHoja>()!;
        Assert.NotNull(hoja1);
        Assert.Equal(new System.Numerics.Vector2(-1, -1), Material(libro, 1, ControlLibroHoja.CaraPrimera).MainTextureScale);
        // Leaf 1 carries pages 2 and 3, so its second face shows page 3.
        Assert.Equal(libro.materialesPaginas[3], Material(libro, 1, ControlLibroHoja.CaraSegunda).MainTexture);
    }

    /// <summary>
    /// Each face is made of strips; this reads the material of the first one.
    /// </summary>
    private static Zentrova.Engine.Rendering.Material Material(ControlLibro libro, int hoja, string cara) =>
        libro.paginas[hoja].Transform.Find(cara)!.GetChild(0).GameObject.GetComponent<Zentrova.Engine.Rendering.MeshRenderer>()!.SharedMaterial!;

    [Fact]
    public void Turns_open_centre_close_at_both_ends_and_reopen_the_last_spread()
    {
        Publicar("112102", 7);
        using var app = servidor.Arrancar();
        var libro = Abrir(app, "112102", Descripcion(7), 6);
        var mover = libro.ObjetoMover!;

        Girar(app, libro, adelante: true);
        Assert.Equal(1, libro.ActualPage);
        Assert.True(Volteada(libro, 0));
        Assert.False(Volteada(libro, 1));
        // The book slides as it opens: X is 0 when closed at the front, 1 on an open spread and 2
        // when closed at the back.
        Assert.Equal(1f, mover.LocalPosition.X, 3);

        Girar(app, libro, adelante: false);
        Assert.Equal(0, libro.ActualPage);
        Assert.False(Volteada(libro, 0));
        Assert.Equal(0f, mover.LocalPosition.X, 3);

        // On to the last spread (2 of 3 leaves), then past it: closed at the back.
        Girar(app, libro, true);
        Girar(app, libro, true);
        Assert.Equal(2, libro.ActualPage);
        Assert.Equal(1f, mover.LocalPosition.X, 3);
        Girar(app, libro, true);
        Assert.Equal(3, libro.ActualPage);
        Assert.All(Enumerable.Range(0, 3), k => Assert.True(Volteada(libro, k)));
        Assert.Equal(2f, mover.LocalPosition.X, 3);

        // From the closed back a turn in either direction must reopen the last spread. The forward
        // case runs first and then closes the book again, so the backward case starts from the
        // same position.
        foreach (var adelante in new[] { true, false })
        {
            Girar(app, libro, adelante);
            Assert.Equal(2, libro.ActualPage);
            Assert.False(Volteada(libro, 2));
            Assert.True(Volteada(libro, 1));
            Assert.Equal(1f, mover.LocalPosition.X, 3);
            if (adelante) Girar(app, libro, true);
        }

        // The leaf really lies on the other pile once turned: its first strip points left.
        var tira = libro.paginas[1].Transform.Find(ControlLibroHoja.CaraPrimera)!.GetChild(0);
        var borde = tira.TransformDirection(System.Numerics.Vector3.UnitZ);
        // The strip's direction is compared with the book's own X axis: a value near -1 means
        // opposite, so the leaf has really swung over and not just changed its flag.
        Assert.True(System.Numerics.Vector3.Dot(borde, libro.ObjetoMover!.TransformDirection(System.Numerics.Vector3.UnitX)) < -0.9f);
    }

    [Fact]
    public void A_sideways_swipe_turns_the_page_and_a_tap_does_not()
    {
        Publicar("112112", 6);
        using var app = servidor.Arrancar();
        var libro = Abrir(app, "112112", Descripcion(6), 6);
        var raton = app.World.GetInput().Headless!;
        // Presses at height 480, drags and releases, with time between the steps so that the book
        // sees each one, then waits for a possible turn to end.
        void Gesto(float x0, float x1, float y1)
        {
            raton.PressMouse(new System.Numerics.Vector2(x0, 480));
            app.RunFor(0.1f);
            raton.MoveMouse(new System.Numerics.Vector2(x1, y1));
            app.RunFor(0.1f);
            raton.ReleaseMouse(new System.Numerics.Vector2(x1, y1));
            app.RunFor(1f);
        }

        Gesto(400, 120, 480);
        Assert.Equal(1, libro.ActualPage);
        // A movement of 5 is treated as a tap. The next gesture goes 100 sideways but 220 down, so
        // it is mostly vertical and must not turn the page either.
        Gesto(300, 305, 480);
        Gesto(300, 200, 700);
        Assert.Equal(1, libro.ActualPage);
        Gesto(120, 420, 470);
        Assert.Equal(0, libro.ActualPage);
    }

    /// <summary>
    /// Attribute values must be constants, while the server's address is known at run time, so
    /// {archivos} marks where it is filled in. A path with one slash gets that address, a web
    /// address stays as it is, and a file address or a double slash gives an empty one.
    /// </summary>
    [Theory]
    [InlineData(Video0, "{archivos}" + Video0)]
    [InlineData("https://cdn.ejemplo/v/portada.mp4", "https://cdn.ejemplo/v/portada.mp4")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("//etc/passwd", "")]
    public void A_page_video_plays_from_the_server_or_the_web_never_from_this_machines_files(string descrito, string reproducido)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var video = Libro(app).Video1!;
        video.SetFile(descrito);
        Assert.Equal(reproducido.Replace("{archivos}", servidor.Endpoints.FilesBaseUrl), video.videoPlayer!.Url);
    }

    [Fact]
    public void A_jump_started_during_another_jump_only_refreshes_the_videos()
    {
        Publicar("112103", 7);
        using var app = servidor.Arrancar();
        var libro = Abrir(app, "112103", Descripcion(7, n => n == 2 ? Video0 : "null"), 6);

        libro.GoToPage(2);
        // Stops the jump halfway, on leaf 1 of 2, so the next GoToPage arrives while it is still
        // running.
        Assert.True(app.RunUntil(() => libro.ActualPage == 1, 2f));
        // Blanking the file makes the refresh visible. Page 2 is the right-hand page here, so its
        // video must come back at once, with no time run in between, and the first jump must still
        // end on 2.
        libro.Video1!.SetFile("");
        libro.GoToPage(1);
        Assert.Equal(Video0, libro.Video1.m_strFileName);
        app.RunFor(2f);

        Assert.Equal(2, libro.ActualPage);
        Assert.True(libro.PuedeIrAPagina);
    }

    [Fact]
    public void Closing_the_book_while_pages_arrive_stops_the_chain()
    {
        Publicar("112104", 9);
        using var app = servidor.Arrancar();
        app.Step();
        app.Dispatcher.ProcessRevista(Descripcion(9), "112104", true);
        var libro = Libro(app);
        // The list is empty until the book is set up, so its length is tested before entry 1 is
        // read; that entry shows the chain is under way with pages still to come.
        Assert.True(app.RunUntil(() => libro.SpritePaginas.Count > 0 && libro.SpritePaginas[1] is not null, 30f));

        libro.CleanEBook();
        Assert.Equal(ControlLibro.PaginaCerrado, libro.NextPage);
        // Gives a chain that had not stopped enough time to ask for more pages, which the request
        // count would then show.
        app.RunFor(3f);

        Assert.Empty(libro.paginas);
        Assert.False(libro.revistaAbierta);
        Assert.True(libro.DescargaContenidos!.GetBool("state"));
        // At most the page that was already on its way when the book closed.
        Assert.Equal(0, servidor.ContarPeticiones("zentrova_112104_4"));
        Assert.False(libro.Obj1!.ActiveSelf);
    }

    [Fact]
    public void At_the_closed_front_only_the_cover_video_is_prepared_on_the_right_player()
    {
        Publicar("112105", 6);
        using var app = servidor.Arrancar();
        var libro = Abrir(app, "112105", Descripcion(6, n => $"/zentrova/v/{n}.mp4"), 6);
        var v = libro.videoControl!;

        Assert.Equal(0, libro.ActualPage);
        // The cover is a right-hand page, so Video1 gets its file without playing it, while the
        // left player stays hidden with no file.
        Assert.Equal("/zentrova/v/0.mp4", libro.Video1!.m_strFileName);
        Assert.True(libro.Video1.GameObject.ActiveSelf);
        Assert.False(libro.Video!.GameObject.ActiveSelf);
        Assert.Equal("", libro.Video.m_strFileName);
        Assert.False(v.Controladores[0]!.ActiveSelf);
        Assert.True(v.Controladores[1]!.ActiveSelf);
        Assert.False(libro.Video1.IsPlaying);

        // The first spread points each player at its own page.
        Girar(app, libro, true);
        Assert.Equal("/zentrova/v/1.mp4", libro.Video.m_strFileName);
        Assert.Equal("/zentrova/v/2.mp4", libro.Video1.m_strFileName);
        Assert.True(libro.Video.GameObject.ActiveSelf);

        // Closed at the back only the left player shows.
        libro.GoToPage(2);
        app.RunFor(2f);
        Assert.Equal(3, libro.ActualPage);
        Assert.True(libro.Video.GameObject.ActiveSelf);
        Assert.False(libro.Video1.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_null_page_shows_no_plane_and_no_buttons_on_its_side()
    {
        Publicar("112106", 6);
        using var app = servidor.Arrancar();
        // Page 2 alone has a video. The first turn shows pages 1 and 2, so just the right side has
        // controls; the second shows 3 and 4, and neither side has them.
        var libro = Abrir(app, "112106", Descripcion(6, n => n == 2 ? "/zentrova/v/2.mp4" : "null"), 6);
        var v = libro.videoControl!;

        Girar(app, libro, true);
        Assert.False(v.Controladores[0]!.ActiveSelf);
        Assert.False(v.FullControl[0]!.ActiveSelf);
        Assert.False(v.NormalControl[0]!.ActiveSelf);
        Assert.False(libro.Video!.Plano!.GameObject.ActiveSelf);
        Assert.True(v.Controladores[1]!.ActiveSelf);
        Assert.True(v.NormalControl[1]!.ActiveSelf);
        Assert.True(libro.Video1!.Plano!.GameObject.ActiveSelf);

        Girar(app, libro, true);
        Assert.False(v.Controladores[1]!.ActiveSelf);
        Assert.False(v.FullControl[1]!.ActiveSelf);
        Assert.False(libro.Video1.Plano.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_full_screen_only_page_blocks_turns_until_back_from_full_screen()
    {
        Publicar("112107", 6);
        using var app = servidor.Arrancar();
        var libro = Abrir(app, "112107", Descripcion(6, n => n == 2 ? "/zentrova/v/2.mp4" : "null", pantalla: n => n == 2), 6);
        var v = libro.videoControl!;
        Girar(app, libro, true);

        Assert.True(v.FullControl[1]!.ActiveSelf);
        Assert.False(v.NormalControl[1]!.ActiveSelf);
        Assert.True(libro.Video1!.FullScreen);

        // True selects the right side, which is index 1 in the camera and control lists.
        v.PlayVideoDir(true);
        Assert.True(v.CamerasVideo[1]!.ActiveSelf);
        Assert.False(libro.CanChangePage);
        Assert.False(v.BotonesRevista!.ActiveSelf);
        // Both ways of moving are tried while full screen is open, the turn flag and a jump, and
        // neither may change the spread.
        Girar(app, libro, true);
        libro.GoToPage(1);
        app.RunFor(1f);
        Assert.Equal(1, libro.ActualPage);

        v.BackFullScreen(1);
        Assert.False(v.CamerasVideo[1]!.ActiveSelf);
        Assert.True(libro.CanChangePage);
        Girar(app, libro, true);
        Assert.Equal(2, libro.ActualPage);
    }

    [Fact]
    public void The_page_strip_jumps_back_and_the_full_screen_view_at_the_back_shows_the_left_page()
    {
        Publicar("112108", 6);
        using var app = servidor.Arrancar();
        var libro = Abrir(app, "112108", Descripcion(6), 6);
        libro.GoToPage(3);
        app.RunFor(2f);
        Assert.Equal(3, libro.ActualPage);

        libro.ViewPageFullScreen(true);
        Assert.True(libro.CanvasView!.ActiveSelf);
        // True asks for the right-hand page, but the closed back has none, so the view falls back
        // to the left one, page 5. The same call again closes the view.
        Assert.Same(libro.SpritePaginas[5], libro.imagen!.Sprite);
        libro.ViewPageFullScreen(true);
        Assert.False(libro.CanvasView.ActiveSelf);

        libro.AbrirScrollPaginas();
        app.RunFor(0.5f);
        Assert.True(libro.RootAllButtons!.GameObject.ActiveSelf);
        // The strip has one button per page, not per leaf. Choosing one jumps to its spread and
        // also closes the strip.
        Assert.Equal(6, libro.RootBotonesPaginas!.ChildCount);
        libro.ElegirPagina(1); // page 2 of the strip: the first spread
        app.RunFor(2f);
        Assert.False(libro.RootAllButtons.GameObject.ActiveSelf);
        Assert.Equal(1, libro.ActualPage);
    }

    [Fact]
    public void Pressing_the_same_side_twice_shows_the_right_hand_buttons()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var v = Libro(app).videoControl!;
        // Makes the next call on side 0 a repeat. Afterwards last holds 2, which is the index of
        // neither side.
        v.last = 0;
        v.MostrarReproductor(0);
        Assert.All(v.BotonesRNormal, b => Assert.True(b!.ActiveSelf));
        Assert.All(v.BotonesLNormal, b => Assert.False(b!.ActiveSelf));
        Assert.Equal(2, v.last);
    }

    // ---- bad input ----

    [Theory]
    [InlineData("-4*null", "número de páginas fuera de rango")]
    [InlineData("20000*null", "número de páginas fuera de rango")]
    [InlineData("900*null", "no se abre: 900 páginas")]
    public void A_description_with_a_negative_or_huge_page_count_opens_nothing(string descripcion, string linea)
    {
        using var app = servidor.Arrancar();
        app.Step();
        app.Dispatcher.ProcessRevista(descripcion, "112109", true);
        app.RunFor(0.5f);
        Assert.True(app.LogContains(linea), string.Join("\n", app.LogLines()));
        Assert.False(Libro(app).revistaAbierta);
        Assert.Empty(Libro(app).paginas);
    }

    [Theory]
    [InlineData("112110", -1, 2)]
    [InlineData("112111", 2, -1)]
    public void A_missing_or_corrupt_page_is_logged_and_the_pages_before_it_stay_readable(string id, int falta, int corrupta)
    {
        Publicar(id, 6, falta, corrupta);
        using var app = servidor.Arrancar();
        // Waits for pages 0 and 1, the ones before the broken page 2; the 3 seconds that follow
        // let the failure arrive and be logged.
        var libro = Abrir(app, id, Descripcion(6), 2);
        app.RunFor(3f);

        Assert.Null(libro.SpritePaginas[2]);
        // The loader says which page failed (the model host's answer for every page does not count).
        Assert.Contains(app.LogLines(), l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains($"zentrova_{id}_2", StringComparison.Ordinal));
        // Stays false after a failed page, unlike after a complete download or a closed book,
        // where it is true.
        Assert.False(libro.DescargaContenidos!.GetBool("state"));
        Girar(app, libro, true);
        libro.ViewPageFullScreen(false);
        Assert.Same(libro.SpritePaginas[1], libro.imagen!.Sprite);
        // Assert.Same would also pass with null on both sides, so this makes sure that page 1
        // really has a picture.
        Assert.NotNull(libro.imagen.Sprite);
    }

    // ---- the demo magazine, online then offline ----

    [Fact]
    public async Task Scanning_the_magazine_card_opens_the_book_with_every_page_and_leaving_closes_it()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(DemoIds.RevistaZentrova));
        app.Step();
        Zentrova.App.Tests.Tracking.Seguimiento.Escanear(app);
        var libro = Libro(app);
        // The channel's own bundle and the pages share the loader: every page still arrives.
        Assert.True(app.RunUntil(() => libro.SpritePaginas.Count == 8 && libro.SpritePaginas.All(p => p is not null), 60f),
            string.Join("\n", app.LogLines()));
        Assert.True(libro.Obj2!.ActiveSelf);
        // The exit button can appear later than the last page, so it gets a wait of its own before
        // it is pressed.
        Assert.True(app.RunUntil(() => app.Find("SalirDeCanal") is not null, 20f));

        app.Press("SalirDeCanal");
        Assert.True(app.RunUntil(() => !libro.revistaAbierta, 10f));
        Assert.Empty(libro.paginas);
        Assert.False(libro.Obj2.ActiveSelf);
        Assert.False(libro.Obj1!.ActiveSelf);
    }

    [Fact]
    public void The_demo_magazine_opens_again_from_the_cache_with_the_network_off()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var libro = Libro(app);
        app.Dispatcher.DescargarRevista(DemoIds.RevistaZentrova);
        // All is true for an empty list, so without the check on Count the wait would end before
        // any page had arrived.
        Assert.True(app.RunUntil(() => libro.SpritePaginas.Count == 8 && libro.SpritePaginas.All(s => s is not null), 40f),
            string.Join("\n", app.LogLines()));
        Assert.True(libro.UseVideos);
        Girar(app, libro, true);
        // One entry more than the eight page pictures: nine pages fill four leaves, and the ninth
        // has no face.
        Assert.Equal(9, libro.videoControl!.URLVideos.Count);
        Assert.EndsWith("video_pagina_2.mp4", libro.Video1!.m_strFileName);
        Assert.Equal(Zentrova.Engine.Rendering.ShaderNames.Video, libro.Video1.Plano!.SharedMaterial!.ShaderName);
        Girar(app, libro, true);
        // Two turns in, page 3 is on the left, so its file and the chroma shader are looked up on
        // Video and not on Video1.
        Assert.EndsWith("video_pagina_3.mp4", libro.Video!.m_strFileName);
        Assert.Equal(Zentrova.Engine.Rendering.ShaderNames.ChromaKeyShader, libro.Video.Plano!.SharedMaterial!.ShaderName);
        Girar(app, libro, true);
        Assert.True(libro.Video.FullScreen);

        libro.CleanEBook();
        app.SetOffline(true);
        // Taken once the network is off. The total must be unchanged after reopening, so the
        // description and the pages both have to come from the cache.
        var antes = servidor.Peticiones.Count;
        app.Dispatcher.DescargarRevista(DemoIds.RevistaZentrova);
        Assert.True(app.RunUntil(() => libro.SpritePaginas.Count == 8 && libro.SpritePaginas.All(s => s is not null), 40f),
            string.Join("\n", app.LogLines()));

        Assert.Equal(antes, servidor.Peticiones.Count);
        // Offline the pages open and turn as usual, but videos are switched off and their player
        // and controls are hidden.
        Assert.False(libro.UseVideos);
        Assert.False(libro.Video1.GameObject.ActiveSelf);
        Assert.False(libro.videoControl.Controladores[1]!.ActiveSelf);
        Girar(app, libro, true);
        Assert.Equal(1, libro.ActualPage);

        // Back online, the next opening has its videos again.
        app.SetOffline(false);
        app.Dispatcher.DescargarRevista(DemoIds.RevistaZentrova);
        // The offline book is still open with its four leaves, so UseVideos is the part of the
        // condition that tells the new opening from the old one.
        Assert.True(app.RunUntil(() => libro.revistaAbierta && libro.paginas.Count == 4 && libro.UseVideos, 20), string.Join("\n", app.LogLines()));
    }
}
