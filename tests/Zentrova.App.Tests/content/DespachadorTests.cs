/*
 * Drives the channel dispatcher, the scanner's cached and list openings, the banner and the
 * magazine reader inside an app started against the test server. Each test starts its own app,
 * steps it, makes one call and then advances time with RunFor or RunUntil until the effect shows
 * in an object or in the log. The log is the main witness, so ClearTail comes right before an
 * action whose lines are counted or read by index. Tests that go offline first fetch the content
 * online, because that fetch fills the cache they read afterwards.
 */
using Zentrova.App.Core;
using Zentrova.App.Tests.Harness;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Content;

/// <summary>
/// The collection shares one server among its test classes and keeps them from running in parallel,
/// so what one test puts on that server is still there for the next.
/// </summary>
[Collection(ColeccionServidor.Nombre)]
public class DespachadorTests(ServidorDePrueba servidor)
{
    private const string Pendiente = "Presentador aún no disponible: ";

    // code, what it starts (a logged call, or "" for nothing of its own), face tracking switched on / off,
    // banner moved to anchor 1, 360 sphere shown
    [Theory]
    [InlineData("0", "No Es Formulario", 0, 1, false, false)]
    [InlineData("1", "", 0, 1, false, false)]
    [InlineData("15", "", 0, 1, false, false)]
    [InlineData("2", "", 0, 1, true, false)]
    [InlineData("3", "No Es Formulario", 0, 1, true, false)]
    [InlineData("4", "No Es Formulario", 0, 1, true, false)]
    [InlineData("5", "No Es Formulario", 0, 1, true, false)]
    [InlineData("10", "cargando local data revista", 0, 1, false, false)]
    [InlineData("11", "Descargar imagen: ", 0, 1, false, true)]
    [InlineData("12", "", 0, 1, false, true)]
    [InlineData("13", "", 0, 1, false, false)]
    [InlineData("14", "", 1, 0, false, false)]
    [InlineData("7", "", 0, 0, false, false)]
    public void Category_table(string code, string starts, int faceOn, int faceOff, bool bannerLoaded, bool sphere)
    {
        // The face-tracking expectation is carried by two numbers: 1/0 means switched on, 0/1
        // switched off, and 0/0, as for category 7, left as it was.
        using var app = servidor.Arrancar();
        // Category 7 is checked to log nothing but its type: the home menu's start-up logging is let end first.
        if (code == "7") app.EsperarInicio();
        else app.Step();
        var json = app.Dispatcher;
        // The flag is raised beforehand so that the False asserted below has to come from the
        // dispatch and not from the scene's starting state.
        json.Descarga!.SetBool("state", true);
        var loader = json.loadZentrova!;
        loader.EnFaceTrack = faceOn == 0; // the opposite of what the expected switch leaves
        app.Log.ClearTail();

        json.VerificarCategoria(code, "424242", new JsonWebRead { Canal = "424242", Categoria = code, WhatsApp = "+573001234567" });
        // Time is advanced before the checks so that work a category spreads over several frames
        // is covered too.
        app.RunFor(0.2f);

        // Index 0 is the first line since ClearTail, so the type must be logged before anything
        // the category itself logs.
        Assert.Equal("Tipo de Canal: " + code, app.LogLines()[0]);
        Assert.Equal("424242", json.GetTempCanal());
        Assert.False(json.Descarga.GetBool("state"));
        if (starts.Length > 0) Assert.True(app.LogContains(starts), string.Join("\n", app.LogLines()));
        // For "14" (1/0) the flag starts false and must end true; for "2" (0/1) it starts true and
        // must end false. For "7" (0/0) it starts true and must still be true, which shows that
        // this category leaves tracking alone.
        Assert.Equal(faceOn == 1 || faceOff == 0, loader.EnFaceTrack);
        Assert.Equal(bannerLoaded ? 1 : 0, json.Notifi!.PosMove);
        Assert.Equal(sphere, json.MiniSphere!.ActiveSelf);
        if (code == "7") Assert.Single(app.LogLines());
    }

    /// <summary>
    /// Category 10 is one the dispatcher knows, so the id is the sole reason for the refusal. The
    /// expected log has exactly one line: no type line follows it, and TempCanal stays empty.
    /// </summary>
    [Fact]
    public void A_record_whose_id_is_not_a_channel_id_is_not_dispatched()
    {
        using var app = servidor.Arrancar();
        app.Step();
        app.Log.ClearTail();
        app.Dispatcher.ProcessJson(new JsonWebRead { Canal = "../../x", Categoria = "10" }, 0);
        Assert.Equal(["Canal con id no válido, no se muestra: \"../../x\""], app.LogLines());
        Assert.Equal("", app.Dispatcher.TempCanal);

        app.Dispatcher.ProcessJson(new JsonWebRead { Canal = "424242", Categoria = "7", WebPage = "https://x.example" }, 0);
        Assert.Equal("Tipo de Canal: 7", app.LogLines()[1]);
        Assert.Equal(["https://x.example"], app.Dispatcher.RedSocialScript!.Links);
    }

    /// <summary>
    /// In the second row "abc", the https address, "pin" and "+57" have three characters or more,
    /// while "ab", "", "yt" and "ig" do not. In field order that gives the flags 1,0,0,1,0,1,1,0
    /// and a count of 4.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", "", "", "", "", 0, "00000000")]
    [InlineData("abc", "ab", "", "https://x.example", "yt", "pin", "+57", "ig", 4, "10010110")]
    public void Links_count_when_longer_than_two_characters(string w, string f, string t, string g, string y, string p, string wa, string i,
        int count, string flags)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var record = new JsonWebRead { WebPage = w, Facebook = f, Twitter = t, Google = g, youtube = y, Pinterest = p, WhatsApp = wa, Instagram = i };
        var (n, links, banderas) = app.Dispatcher.IdentificarRedes(record);
        Assert.Equal(count, n);
        Assert.Equal(flags, string.Concat(banderas));
        // Links too short to count are still returned, each at its own place, so flag i belongs to
        // link i.
        Assert.Equal(new[] { w, f, t, g, y, p, wa, i }, links);
        // The flags are the dispatcher's own RedesSociales array and not a copy, so changing the
        // returned array changes the dispatcher's state.
        Assert.Same(app.Dispatcher.RedesSociales, banderas);
    }

    /// <summary>
    /// Three readings in a row: from the server, which also writes the cache file; offline from
    /// that file; and offline for a magazine with no file, which must end in an error line and not
    /// in a wait without end.
    /// </summary>
    [Fact]
    public void A_magazine_is_read_from_the_server_cached_and_read_back_offline()
    {
        var id = DemoIds.RevistaZentrova;
        // Two pages: the videos a.mp4 and b.mp4, then the full-screen flags 1 and 0, then the
        // croma flags 0 and 1.
        servidor.AsegurarArchivo($"filestream/{id}/info.txt", "2*a.mp4*b.mp4*1*0*0*1");
        using var app = servidor.Arrancar();
        app.Step();
        app.Dispatcher.DescargarRevista(id);
        var libro = app.Dispatcher.revista!;
        // DescargarRevista returns before the book is read, so the wait is for an ebook carrying
        // this id.
        Assert.True(app.RunUntil(() => libro.ebook?.CanalID == id, 20), string.Join("\n", app.LogLines()));
        Assert.True(app.LogContains("Total Paginas: "));
        Assert.True(libro.UseVideos);
        var archivo = Path.Combine(app.Options.DataFolder, "allcachefiles/canales/revistadata", id + ".txt");
        Assert.True(File.Exists(archivo));
        // The id is stored under itself as the key; this entry marks the channel as already
        // downloaded.
        Assert.Equal(id, app.Preferences.GetString(id));

        app.Log.ClearTail();
        app.SetOffline(true);
        app.Dispatcher.DescargarRevista(id);
        // The online reading had already set ebook, so the log line is the part of the condition
        // that shows the cached file was used.
        Assert.True(app.RunUntil(() => app.LogContains("cargando archivo local :") && libro.ebook is not null, 5));
        // The cached text names the same two videos, yet a book read offline has them switched
        // off.
        Assert.False(libro.UseVideos);

        app.Log.ClearTail();
        app.Dispatcher.DescargarRevista(DemoIds.MiradorAndino); // never cached
        Assert.True(app.RunUntilLog("ERROR 2: ", 5));
    }

    [Fact]
    public void A_cached_channel_opens_offline_through_its_record_file()
    {
        var id = DemoIds.CafeLaEsquina;
        using var app = servidor.Arrancar();
        app.Step();
        string? r = null;
        // This online fetch must finish before the app goes offline, since it writes the record
        // file that LoadFromCache opens below.
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(id, x => r = x));
        Assert.True(app.RunUntil(() => r is not null, 20));
        // Kept before going offline, so the later check compares with the server's value whatever
        // the cache opening does to the list.
        var direccion = app.Dispatcher.CanalesList.Canales[0].direccion;

        app.SetOffline(true);
        app.Log.ClearTail();
        app.Scanner.StartSequence(app.Scanner.LoadFromCache(id, "2"));
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 5));
        Assert.Equal("Tipo de Canal: 2", app.LogLines()[0]);
        Assert.Equal(app.Dispatcher.CanalesList.Canales[0].whatsapp, app.Dispatcher.callPhone!.CellNumber!.Content);
        Assert.Equal(direccion, app.Dispatcher.callPhone.Direccion!.Content);
        Assert.True(app.RunUntilLog("URL Caché: " + app.Options.DataFolder + "/allcachefiles/canales/files/" + id + "/zentrova_" + id, 10));

        // Once inside, another cache opening does nothing.
        app.Log.ClearTail();
        // insideCanal is already true here, and that makes the scanner drop this opening; the
        // missing type line shows that nothing was dispatched.
        app.Scanner.StartSequence(app.Scanner.LoadFromCache(DemoIds.GuiaSonora, "3"));
        app.RunFor(0.2f);
        Assert.Empty(app.LogLines("Tipo de Canal"));
    }

    /// <summary>
    /// The second and third openings differ in the last argument alone: false is dropped while
    /// inside a channel, true opens the new one. The logged number is the category, 1 for the news
    /// channel and 3 for the audio guide, so it tells which opening went through.
    /// </summary>
    [Fact]
    public void A_list_opening_is_ignored_inside_a_channel_unless_forced()
    {
        using var app = servidor.Arrancar();
        app.Step();
        app.Scanner.LoadOrDownloadAsset(DemoIds.NoticiasAndinas, true, 0, false);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 20));
        Assert.Equal(1, app.CountLog("El id obtenido es: 1"));

        app.Scanner.LoadOrDownloadAsset(DemoIds.GuiaSonora, true, 0, false);
        // A dropped opening leaves nothing to wait for, so the test lets half a second pass and
        // then checks that the line is missing.
        app.RunFor(0.5f);
        Assert.Equal(0, app.CountLog("El id obtenido es: 3"));

        app.Scanner.LoadOrDownloadAsset(DemoIds.GuiaSonora, true, 0, true);
        Assert.True(app.RunUntilLog("El id obtenido es: 3", 20));
        Assert.Equal(DemoIds.GuiaSonora, app.Dispatcher.TempCanal);
    }

    [Fact]
    public void Banner_title_starts_upper_case_and_glides_to_its_anchor()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var n = app.Dispatcher.Notifi!;
        // The subtitle comes first and the title second. The title alone gets a capital, and "ñ"
        // shows that this works beyond ASCII letters.
        n.SetSubtitle("el sonido del páramo", "ñandú sonoro");
        Assert.Equal("Ñandú sonoro", n.titulo!.Content);
        Assert.Equal("el sonido del páramo", n.Subtitulo!.Content);
        // An empty title has no first letter to raise and must pass through without failing.
        n.SetSubtitle("x", "");
        Assert.Equal("", n.titulo.Content);

        n.Loaded();
        app.RunFor(2f);
        var objetivo = n.Posiciones[1].Transform.Position;
        // The banner glides, so after two seconds it is asked to be within one unit of the anchor,
        // not exactly on it.
        Assert.True(System.Numerics.Vector3.Distance(objetivo, n.Transform.Position) < 1f);
        n.Regresar(false);
        // PosMove is the index of the anchor aimed at and changes at once, so no frames are run
        // before this check or the next.
        Assert.Equal(0, n.PosMove);
        n.FoundedPlay("a", "b");
        Assert.Equal(2, n.PosMove);
    }
}
