/*
 * Drives the side bar, the offline list and the scan history through the harness, mostly against
 * the shared test server. Offline cases first write cache files with Cachear, then call Recargar
 * so the bar reads them, and then tap the entry that Entrada finds by id. That order matters,
 * because a record written after the reading isn't in the list. The bar's state sits in lists that
 * share an index and in fields for the chosen channel, and the tests read both. Sequences run as
 * frames are stepped, so each load is followed by a wait.
 */
using System.Text;
using Zentrova.App.Ar;
using Zentrova.App.Cache;
using Zentrova.App.Core;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.App.Ui;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;
using Zentrova.Server;
using Zentrova.Server.Channels;
using Zentrova.Server.Demo;
using Zentrova.Server.Storage;

namespace Zentrova.App.Tests.Ui;

/// <summary>The premium side bar, the offline list read from the cache tree, deletion and the scan history.</summary>
[Collection(ColeccionServidor.Nombre)]
public class BarraLateralTests(ServidorDePrueba servidor)
{
    private static BarraLateralPremium Barra(AppHarness app) => app.World.FindObjectOfType<BarraLateralPremium>(true)!;

    private static string Log(AppHarness app) => string.Join("\n", app.LogLines());

    /// <summary>Writes a channel record into the app's cache as the channel fetch does.</summary>
    private static void Cachear(AppHarness app, string id, int categoria, string nombre)
    {
        // The tree is built on this app's own data folder, so the record lands where the bar will
        // look. The folder must exist before the file is written.
        var arbol = new CacheTree(app.Options.DataFolder);
        Directory.CreateDirectory(arbol.FichaTecnicaFolderOf(id));
        var lista = new CanalesList { Canales = [new Canales { canal = id, canalname = nombre, categoria = categoria, visitas = "10", descargas = "2", stars = "3" }] };
        File.WriteAllText(arbol.FichaTecnica(id), CanalesJson.Escribir(lista), Encoding.UTF8);
    }

    /// <summary>
    /// Presses the entry's button component directly, since entries are told apart by their place
    /// in the list and not by a name.
    /// </summary>
    private static void Tocar(GameObject entrada) => entrada.GetComponent<Button>()!.Press();

    private static GameObject Entrada(AppHarness app, string id)
    {
        // Ids and entries lie in two lists under the same index, so the position of the id finds
        // the object. A missing id fails here with the whole list and the log, not later with a
        // bad index.
        var barra = Barra(app);
        var i = barra.NombresOffline.IndexOf(id);
        Assert.True(i >= 0, "no offline entry for " + id + ": " + string.Join(",", barra.NombresOffline) + "\n" + Log(app));
        return barra.CanaleslistaOffline[i]!;
    }

    private static void Recargar(AppHarness app)
    {
        // Reads the cache again and returns once no sequence is running on the bar, which also
        // covers one begun at start-up.
        var barra = Barra(app);
        barra.StartSequence(barra.GetAllOffline());
        Assert.True(app.RunUntil(() => barra.RunningSequenceCount == 0, 20));
    }

    [Fact]
    public void The_demo_premium_channels_fill_the_bar_with_their_visits_and_icons()
    {
        using var app = servidor.Arrancar();
        var barra = Barra(app);
        // More than one entry is asked for because an answer with fewer than two channels hides
        // this part of the bar.
        Assert.True(app.RunUntil(() => barra.Canaleslista.Count > 1 && barra.RunningSequenceCount == 0, 30), Log(app));
        Assert.True(barra.Barra!.ActiveSelf);
        var ultimo = barra.CanalesList.Canales[^1];
        // After a load the single-channel fields hold the values of the last record in the answer.
        Assert.Equal((ultimo.canalname, ultimo.canal, ultimo.visitas), (barra.Name, barra.canalID, barra.Visitas));
        Assert.Equal(ultimo.canal, barra.ActualCanal);
        Assert.All(barra.Canaleslista, e => Assert.Equal(barra.RootCanales, e.Transform.Parent));
        // Icons are waited for on their own: the entry exists before its picture has to be there.
        Assert.True(app.RunUntil(() => barra.Canaleslista.All(e => e.Transform.Find("Image/icon")!.GameObject.GetComponent<Image>()!.Sprite!.Texture.Width == 96), 30));

        // A premium entry: first tap shows the open option with the name, a second hides the view.
        Tocar(barra.Canaleslista[0]);
        Assert.True(barra.ViewPos!.GameObject.ActiveSelf);
        Assert.Equal(barra.CanalesList.Canales[0].canalname, barra.nombreCanal[0]!.Content);
        // The tap moves the current channel from the last record to the tapped one.
        Assert.Equal(barra.CanalesList.Canales[0].canal, barra.ActualCanal);
        Tocar(barra.Canaleslista[0]);
        Assert.False(barra.ViewPos.GameObject.ActiveSelf);

        // A second load adds a second set of entries.
        var n = barra.Canaleslista.Count;
        // The root's children are counted apart from the entries, as it may hold others. With 4
        // entries and 5 children, the second load must end at 9.
        var antes = barra.RootCanales!.ChildCount;
        barra.GetAllPremium();
        Assert.True(app.RunUntil(() => barra.RootCanales.ChildCount == antes + n, 30));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_premium_answer_with_fewer_than_two_channels_hides_the_premium_part(int cuantos)
    {
        var carpeta = Path.Combine(servidor.Carpeta, "premium-" + cuantos + "-" + Guid.NewGuid().ToString("N")[..6]);
        // A server of its own, with no demo channels, lets the test decide how many premium
        // channels there are. Port 0 lets the system choose free ports, so the real ones have to
        // be read from the started host.
        await using var host = new ContentServerHost(new ContentServerOptions
        {
            DataFolder = carpeta, Host = "127.0.0.1", ChannelPort = 0, QuizPort = 0, FilesPort = 0, Demo = false,
        });
        var endpoints = await host.StartAsync();
        var store = new ChannelStore(new ContentDatabase(host.Options.DatabasePath));
        // The channel is stored in both cases and just its premium mark changes. With 0 the server
        // therefore has a channel, but none that belongs in the premium answer.
        var solo = new ChannelRecord { Id = "777100", Name = "Único premium", Category = 1, Premium = cuantos == 1, Created = DateTime.UtcNow, Updated = DateTime.UtcNow };
        solo["visitas"] = "12";
        store.Upsert(solo);

        // The app is pointed at this server through its options as it is created, before it can
        // ask for the premium list.
        using var app = servidor.Arrancar(ajustar: o => (o.ServerHost, o.ChannelPort, o.QuizPort, o.FilesPort) =
            (endpoints.Host, endpoints.ChannelPort, endpoints.QuizPort, endpoints.FilesPort));
        var barra = Barra(app);
        // Without these frames the wait below could be satisfied at once, before the request had
        // begun.
        app.Step(2);
        Assert.True(app.RunUntil(() => barra.RunningSequenceCount == 0, 30), Log(app));
        Assert.False(barra.Barra!.ActiveSelf);
        Assert.Empty(barra.Canaleslista);
        Assert.Equal(cuantos, barra.CanalesList.Canales.Count);
        // With one record its name, id and visits are kept; an empty answer leaves them as they were.
        Assert.Equal(cuantos == 1 ? ("Único premium", "777100", "12") : ("", "", ""), (barra.Name, barra.canalID, barra.Visitas));
    }

    [Fact]
    public void The_offline_list_holds_the_cached_channels_that_open_offline_and_three_taps_cycle_its_options()
    {
        using var app = servidor.Arrancar();
        // Three readable records that differ in category, then a broken one and an empty folder:
        // five folders, of which the scene and the magazine are listed. The video is left out
        // although its record is sound.
        Cachear(app, "777201", 0, "Escena guardada");
        Cachear(app, "777202", 1, "Video guardado");
        Cachear(app, "777203", 10, "Revista guardada");
        var roto = new CacheTree(app.Options.DataFolder).FichaTecnicaFolderOf("777204");
        Directory.CreateDirectory(roto);
        File.WriteAllText(Path.Combine(roto, "777204.txt"), "esto no es JSON");
        Directory.CreateDirectory(new CacheTree(app.Options.DataFolder).FichaTecnicaFolderOf("777205")); // no record file
        app.Step(2);
        Recargar(app);

        var barra = Barra(app);
        // Unlisted folders leave empty strings in the list, which are dropped before comparing.
        var listados = barra.NombresOffline.Where(n => n.Length > 0).OrderBy(n => n).ToList();
        Assert.Equal(["777201", "777203"], listados);
        Assert.Equal(5, barra.CanaleslistaOffline.Count); // one slot per folder; the unlisted ones stay empty at the end
        Assert.Equal(2, barra.CanaleslistaOffline.Count(e => e is not null));
        // Channel names are kept in a list parallel to the ids, so the index of the id gives the
        // name.
        Assert.Equal("Revista guardada", barra.NombresOfflineTmp[barra.NombresOffline.IndexOf("777203")]);
        Assert.True(File.Exists(Path.Combine(roto, "777204.txt"))); // an unreadable record is skipped, not removed

        var entrada = Entrada(app, "777201");
        // The first tap shows the open option, the second swaps it for the delete option, the
        // third hides the view, and the next starts the round again.
        Tocar(entrada);
        Assert.True(barra.ViewPos!.GameObject.ActiveSelf);
        Assert.True(barra.Opciones[0]!.ActiveSelf);
        Assert.False(barra.Opciones[1]!.ActiveSelf);
        Assert.True(barra.INOffline);
        Tocar(entrada);
        Assert.True(barra.ViewPos.GameObject.ActiveSelf);
        Assert.False(barra.Opciones[0]!.ActiveSelf);
        Assert.True(barra.Opciones[1]!.ActiveSelf);
        Assert.True(barra.nombreCanal[1]!.GameObject.ActiveSelf);
        Assert.Equal("Escena guardada", barra.nombreCanal[1]!.Content);
        Tocar(entrada);
        Assert.False(barra.ViewPos.GameObject.ActiveSelf);

        // The option view follows its entry as the list moves.
        Tocar(entrada);
        // Moving the entry stands for scrolling; after a few frames the view must be at the same
        // place.
        entrada.Transform.Position += new System.Numerics.Vector3(0, 50, 0);
        app.RunFor(0.1f);
        Assert.Equal(entrada.Transform.Position, barra.ViewPos.Position);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(5, true)]
    public void An_offline_magazine_or_card_channel_opens_from_its_cached_description_and_marks_a_channel_open(int categoria, bool conDatos)
    {
        using var app = servidor.Arrancar();
        var id = categoria == 10 ? "777401" : "777402";
        var arbol = new CacheTree(app.Options.DataFolder);
        Cachear(app, id, categoria, "Guardado " + categoria);
        // The card case gets a cached description and the magazine case goes without, so both
        // branches of opening offline are run.
        if (conDatos)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(arbol.CartaData(id))!);
            File.WriteAllText(arbol.CartaData(id), "1*Carta*uno");
        }
        app.Step(2);
        Recargar(app);
        // The network goes off after the list was read and before the tap, so the opening itself
        // is what runs offline.
        app.SetOffline(true);
        // Clearing the log keeps lines from start-up out of the checks below.
        app.Log.ClearTail();
        var barra = Barra(app);
        Tocar(Entrada(app, id));
        app.Press("AbrirDesdeBarra");
        app.Step(3);

        Assert.True(app.Scanner.insideCanal);
        // The text written to the file comes back in the log, which shows that the card's data was
        // read from the cache.
        Assert.Equal(conDatos, app.LogContains("Datos de carta offline: 1*Carta*uno"));
        // A magazine without its cached description starts no reader.
        Assert.False(app.LogContains("cargando local data revista"));
        Assert.False(barra.ViewPos!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Deleting_a_cached_channel_removes_exactly_its_listed_files_and_the_entry_leaves_the_list()
    {
        using var app = servidor.Arrancar();
        const string id = "777301";
        var arbol = new CacheTree(app.Options.DataFolder);
        Cachear(app, id, 0, "Para borrar");
        Cachear(app, "777302", 0, "Vecino");
        // The content doesn't matter, because the checks ask whether the file exists.
        void Escribir(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
        // Page 2 gets a bundle without a manifest, and page 3 goes into the other list: deletion
        // covers pages 0 to 2 and stops there.
        string[] borrados =
        [
            arbol.ChannelBundle(id), arbol.ChannelManifest(id), arbol.ChannelIconFile(id),
            arbol.TrackerFolder(id) + "ZentrovaOfflineData.xml", arbol.TrackerFolder(id) + "ZentrovaOfflineData.dat",
            arbol.PageBundle(id, 0), arbol.PageManifest(id, 0), arbol.PageBundle(id, 1), arbol.PageManifest(id, 1), arbol.PageBundle(id, 2),
        ];
        // Files that must survive, some of them the channel's own, together with the neighbour's
        // record.
        string[] quedan =
        [
            arbol.TrackerImage(id), arbol.PageBundle(id, 3), arbol.PageManifest(id, 3), arbol.StreamingOwnBundle(id),
            arbol.Image360(id, "_mini"), arbol.RevistaData(id), arbol.FichaTecnica("777302"),
        ];
        // The neighbour's record is skipped because Cachear has written real JSON there. An "x"
        // over it would make it unreadable, and the neighbour would drop out of the offline list
        // checked at the end.
        foreach (var p in borrados.Concat(quedan).Where(p => p != arbol.FichaTecnica("777302"))) Escribir(p);
        app.Step(2);
        Recargar(app);
        var barra = Barra(app);

        // Two taps are needed, since the first shows the open option and the second the delete
        // option.
        Tocar(Entrada(app, id));
        Tocar(Entrada(app, id));
        Assert.True(barra.Opciones[1]!.ActiveSelf);
        app.Press("EliminarCanal");
        Assert.True(app.RunUntil(() => barra.RunningSequenceCount == 0, 30), Log(app));

        // The record was written by Cachear and not listed above, so it is added here.
        Assert.All(borrados.Append(arbol.FichaTecnica(id)), p => Assert.False(File.Exists(p), p));
        Assert.All(quedan, p => Assert.True(File.Exists(p), p));
        // Folders left empty are removed too, while those that still hold a kept file stay.
        Assert.False(Directory.Exists(arbol.FichaTecnicaFolderOf(id)));
        Assert.False(Directory.Exists(arbol.IconFolder("zentrova_" + id)));
        Assert.True(Directory.Exists(arbol.TrackerFolder(id))); // its marker picture is not on the list
        Assert.True(Directory.Exists(arbol.ChannelFilesFolder(id))); // still holds the 360 picture
        Assert.DoesNotContain(id, barra.NombresOffline);
        Assert.Contains("777302", barra.NombresOffline);
        // Looks for an entry that was taken off the list but left alive without a parent. Empty
        // slots are passed over.
        Assert.DoesNotContain(barra.CanaleslistaOffline, e => e is not null && e.IsAlive() && e.Transform.Parent is null);
    }

    [Fact]
    public async Task Offline_a_channel_scanned_earlier_opens_from_the_side_bar_with_no_request_reaching_the_server()
    {
        var id = DemoIds.Dinosaurio3D;
        // The first half runs online: scanning and opening the channel is what fills the cache
        // used later.
        using var app = servidor.Arrancar(await servidor.Marcador(id));
        app.Step(3);
        app.Press("SalirDelMenuVideos");
        app.RunFor(0.6f);
        app.Press("ButtonScan");
        var handler = app.World.FindObjectOfType<DefaultTrackableEventHandler>(true)!;
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal && handler.RootLoaded is { IsDestroyed: false }, 40), Log(app));
        app.Step(3);
        app.Press("SalirDeCanal");
        app.RunFor(1.1f);
        app.Press("RegresarAMenu");
        app.RunFor(1.1f);

        app.SetOffline(true);
        // Work still pending from the online half is let finish first. Otherwise a late request
        // could be counted after the number below is taken.
        Assert.True(app.RunUntil(() => app.World.MainThread.PendingIo == 0, 30));
        var antes = servidor.Peticiones.Count;
        app.Log.ClearTail();

        app.Press("AbrirBarraLateral");
        var barra = Barra(app);
        Assert.True(app.RunUntil(() => barra.NombresOffline.Contains(id) && barra.RunningSequenceCount == 0, 20), Log(app));
        var entrada = Entrada(app, id);
        // The icon is present although the app is offline.
        Assert.NotSame(entrada.Transform.Find("Image/icon")!.GameObject.GetComponent<Image>()!.Sprite, null);
        Tocar(entrada);
        app.Press("AbrirDesdeBarra");
        // The blocking panel may be missing or just inactive; both count as not shown.
        Assert.False(app.Find("PanelBloqueo")?.ActiveSelf ?? false);

        // The same two signs as in the online opening, now reached from the cache.
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal && handler.RootLoaded is { IsDestroyed: false }, 30), Log(app));
        Assert.True(app.RunUntil(() => app.Find("gameobjectroot")?.GetComponentInChildren<MeshRenderer>() is not null, 20), Log(app));
        Assert.Equal(id, app.Dispatcher.TempCanal);
        app.RunFor(1f);
        // The card is on the desk: the cached scene sits on it.
        Assert.True(app.RunUntil(() => handler.RootLoaded is { ActiveInHierarchy: true }, 20), Log(app));
        // The server's own count is compared, so a request from any part of the app would show
        // here.
        Assert.Equal(antes, servidor.Peticiones.Count);
    }

    [Fact]
    public void A_channel_opened_before_is_in_the_scan_history_and_reopens_with_one_tap()
    {
        var id = DemoIds.CafeLaEsquina;
        using var app = servidor.Arrancar();
        app.Step(3);
        // Opens the channel by its id, with no camera or card, as the history depends on the
        // opening and not on the scan.
        app.Scanner.LoadOrDownloadAsset(id, true, 0, false);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30), Log(app));
        app.Step(3);
        var historial = app.World.FindObjectOfType<Historys>(true)!;
        Assert.True(app.RunUntil(() => historial.Generados.Length == 1 && historial.Generados[0].IsAlive(), 10), Log(app));
        Assert.Equal(id, historial.Generados[0].GetComponent<SetIdCache>()!.GetCanal());
        Assert.Equal("Café La Esquina", historial.Generados[0].Transform.Find("Nombre")!.GameObject.GetComponent<Text>()!.Content);
        // Names are stored in one string with a plus sign after each, so a single channel already
        // ends in one.
        Assert.Equal("Café La Esquina+", app.Preferences.GetString(CacheSearch.ClaveNombres));

        app.Press("SalirDeCanal");
        app.RunFor(1.1f);
        app.Press("RegresarAMenu");
        app.RunFor(1.1f);
        // The history is opened after returning to the menu, and two frames pass before the
        // rectangles are measured.
        historial.OpenZentrovas();
        app.Step(2);
        // The entry takes its cell of the list at the template's size, inside the sheet.
        var entrada = ((RectTransform)historial.Generados[0].Transform).GetWorldRect();
        var plantilla = ((RectTransform)historial.BotonCanal!.Transform).GetWorldRect();
        var hoja = ((RectTransform)app.Find("PanelHistorial")!.Transform).GetWorldRect();
        Assert.Equal(plantilla.Size, entrada.Size);
        Assert.True(entrada.XMin >= hoja.XMin && entrada.XMax <= hoja.XMax, $"{entrada} leaves {hoja}");
        // Tapping the entry chooses the channel and shows the button; pressing that button reopens
        // it.
        Tocar(historial.Generados[0]);
        Assert.True(historial.Botones!.ActiveSelf);
        app.Press("Botones");
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30), Log(app));
        Assert.Equal(id, app.Dispatcher.TempCanal);
        Assert.Single(historial.Generados); // the same channel is not listed twice
    }
}
