/*
 * Runs the channel loader against a local test server and checks what it requests, caches, stores
 * and shows. A typical test publishes a channel with Publicar, starts the app, opens the channel
 * with Abrir and then compares server request counts, cached files, stored dates and log lines.
 * Server files are redated, damaged or deleted between openings to force each path. The server and
 * its request log are shared by the tests, so most tests use a channel id of their own, and counts
 * that others could affect are compared with a value taken beforehand.
 */
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Models;
using Zentrova.Engine.Rendering;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Ar;

[Collection(ColeccionServidor.Nombre)]
public class LoadZentrovaTests(ServidorDePrueba servidor)
{
    private static LoadZentrova Loader(AppHarness app) => app.World.FindObjectOfType<LoadZentrova>(true)!;

    private static string Log(AppHarness app) => string.Join("\n", app.LogLines());

    /// <summary>Opens a channel and runs until its set-up sequence has ended.</summary>
    private static void Abrir(AppHarness app, string id, bool connection = true)
    {
        var loader = Loader(app);
        // Cleared first because a second opening of the same channel would otherwise meet the wait
        // condition at once with the name left by the first. The loader sets it even when no scene
        // could be shown, so Abrir also serves the failure tests.
        loader.EscenaCargada = "";
        loader.inicializar("zentrova_" + id, "", 0, connection);
        Assert.True(app.RunUntil(() => loader.EscenaCargada == "zentrova_" + id, 30), Log(app));
        app.Step(2);
    }

    /// <summary>A channel of its own on the server: a bundle (scene with "gameobjectroot") and its manifest.</summary>
    private string Publicar(string id, DateTime fecha, Zentrova.Engine.Models.ModelData? modelo = null)
    {
        var carpeta = Path.Combine(servidor.Carpeta, "server", "content", "Assets", "Android");
        var path = ArDemoContent.WriteModelBundle(carpeta, "zentrova_" + id, modelo ?? ArDemoModels.Torre(), "x");
        // The file's write time is the date the app later stores for the channel, so tests publish
        // "new" content just by changing it. It must be set after the bundle is written, since
        // writing resets it.
        File.SetLastWriteTimeUtc(path, fecha);
        return path;
    }

    /// <summary>The app started against the test server, its first frames run.</summary>
    private AppHarness Arrancada()
    {
        var app = servidor.Arrancar();
        // The caller's using owns the app only once it is returned, so a failure in the first
        // frames has to dispose it here.
        try
        {
            app.Step(2);
        }
        catch
        {
            app.Dispose();
            throw;
        }
        return app;
    }

    /// <summary>A channel of its own published, the app started and the channel opened once, so its bundle is cached.</summary>
    private AppHarness ConCanalAbierto(string id)
    {
        Publicar(id, new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));
        var app = Arrancada();
        try
        {
            // Opening online fills the cache and stores the date, and the channel is still open on
            // return; tests that need a clean scene call Salir next.
            Abrir(app, id);
        }
        catch
        {
            app.Dispose();
            throw;
        }
        return app;
    }

    /// <summary>Leaves the open channel and lets the clean scene settle.</summary>
    private static void Salir(AppHarness app)
    {
        Loader(app).CleanLoad();
        app.Step(3);
    }

    private static string BundleCacheado(AppHarness app, string id) =>
        Path.Combine(app.Options.DataFolder, "allcachefiles/canales/files", id, "zentrova_" + id);

    /// <summary>Asks page <paramref name="n"/> of a channel through the streaming folder and waits for its scene.</summary>
    private static void Pagina(AppHarness app, string id, int n)
    {
        var loader = Loader(app);
        // Emptied so that the wait sees this request's result. Any non-empty name ends it, because
        // the scene reported may differ with the page and the channel.
        loader.EscenaCargada = "";
        loader.StartSequence(loader.DownloadImageStreaming(id, "_" + n, true, false));
        Assert.True(app.RunUntil(() => loader.EscenaCargada.Length > 0, 30), Log(app));
    }

    [Fact]
    public void Unchanged_date_downloads_nothing_again_and_a_new_date_downloads_manifest_and_bundle()
    {
        const string id = "990001";
        var bundleServidor = Publicar(id, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using var app = Arrancada();
        // The space that ends both search strings matters: without it the bundle's string would
        // also match the request for its manifest, and the two counts could not be told apart.
        int Manifiestos() => servidor.ContarPeticiones($"/zentrova/Assets/Android/zentrova_{id}.manifest ");
        int Paquetes() => servidor.ContarPeticiones($"/zentrova/Assets/Android/zentrova_{id} ");

        Abrir(app, id);
        Assert.Equal((1, 1), (Manifiestos(), Paquetes()));
        Assert.Equal("2026-01-01 00:00:00", app.Preferences.GetString("zentrova_" + id));
        Assert.DoesNotContain("Actualizar canal", Log(app)); // the first opening stores the date only
        Assert.NotNull(app.Find("gameobjectroot")?.GetComponentInChildren<MeshRenderer>());

        Abrir(app, id);
        Assert.Equal((1, 1), (Manifiestos(), Paquetes()));

        // The bytes stay the same and just the date moves, so the second pair of downloads is
        // caused by the date alone.
        File.SetLastWriteTimeUtc(bundleServidor, new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        Abrir(app, id);
        Assert.Contains("Actualizar canal", Log(app));
        Assert.Equal((2, 2), (Manifiestos(), Paquetes()));
        Assert.Equal("2026-02-01 00:00:00", app.Preferences.GetString("zentrova_" + id));
    }

    [Fact]
    public void A_new_manifest_whose_bundle_fails_leaves_the_old_date_and_content_and_the_next_opening_downloads_the_bundle()
    {
        const string id = "990011";
        var enero = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var febrero = new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc);
        Publicar(id, enero);
        using var app = Arrancada();
        int Paquetes() => servidor.ContarPeticiones($"/zentrova/Assets/Android/zentrova_{id} ");
        Abrir(app, id);
        var cacheado = BundleCacheado(app, id);
        var viejo = File.ReadAllBytes(cacheado);

        // New content is published, but its bundle arrives damaged: it does not match its new manifest.
        var enServidor = Publicar(id, febrero, ArDemoModels.Cohete());
        var bueno = File.ReadAllBytes(enServidor);
        var roto = (byte[])bueno.Clone();
        // Flips bits of one byte in the middle: the length stays the same, but the content no
        // longer matches the manifest published with it.
        roto[roto.Length / 2] ^= 0x5A;
        File.WriteAllBytes(enServidor, roto);
        // WriteAllBytes has just changed the write time, so February is set again; the stored date
        // checked at the end depends on it.
        File.SetLastWriteTimeUtc(enServidor, febrero);
        Abrir(app, id);

        Assert.Equal(2, Paquetes());
        // The old date must stay together with the old bytes. Had February been stored here, the
        // next opening would find the dates equal and would not ask for the mended bundle.
        Assert.Equal("2026-01-01 00:00:00", app.Preferences.GetString("zentrova_" + id));
        Assert.Equal(viejo, File.ReadAllBytes(cacheado));
        Assert.NotNull(app.Find("gameobjectroot")?.Transform.Find("torre")); // the old content still shows
        Salir(app);

        // The bundle is mended on the server: the next opening asks for it again and stores the date.
        File.WriteAllBytes(enServidor, bueno);
        File.SetLastWriteTimeUtc(enServidor, febrero);
        Abrir(app, id);

        // One download for January, one damaged and one mended.
        Assert.Equal(3, Paquetes());
        Assert.Equal("2026-02-01 00:00:00", app.Preferences.GetString("zentrova_" + id));
        Assert.Equal(bueno, File.ReadAllBytes(cacheado));
        Assert.NotNull(app.Find("gameobjectroot")?.Transform.Find("cohete"));
    }

    [Fact]
    public void The_manifest_is_asked_before_the_bundle()
    {
        const string id = "990012";
        Publicar(id, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using var app = Arrancada();
        Abrir(app, id);
        // A copy of the log gives both searches the same stable list, so their indexes can be
        // compared as order of arrival.
        var peticiones = servidor.Peticiones.ToList();
        var manifiesto = peticiones.FindIndex(l => l.Contains($"/zentrova/Assets/Android/zentrova_{id}.manifest ", StringComparison.Ordinal));
        var paquete = peticiones.FindIndex(l => l.Contains($"/zentrova/Assets/Android/zentrova_{id} ", StringComparison.Ordinal));
        // A request that was not found has index -1 and fails the check on either side: the
        // manifest falls below 0, or the upper bound becomes -2.
        Assert.InRange(manifiesto, 0, paquete - 1);
    }

    [Fact]
    public void A_failed_date_request_neither_marks_the_channel_stale_nor_stores_another_channels_date()
    {
        const string id = "990013";
        const string otro = "990014";
        var enServidor = Publicar(id, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Publicar(otro, new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc));
        using var app = Arrancada();
        Abrir(app, id);
        Salir(app);
        Abrir(app, otro); // the loader's last answered date is now the other channel's
        Salir(app);

        // The channel is gone from the server: its date request fails, its cached copy is shown.
        File.Delete(enServidor);
        File.Delete(enServidor + ".manifest");
        // Counted just before the opening, so that lines logged by the earlier openings do not
        // matter.
        var antes = app.CountLog("Actualizar canal");
        Abrir(app, id);

        Assert.Equal(antes, app.CountLog("Actualizar canal"));
        Assert.Equal("2026-01-01 00:00:00", app.Preferences.GetString("zentrova_" + id));
        Assert.NotNull(app.Find("gameobjectroot"));
    }

    [Fact]
    public void Offline_with_a_cached_bundle_shows_the_scene_without_any_request()
    {
        const string id = "990002";
        using var app = ConCanalAbierto(id);
        Salir(app);
        Assert.Null(app.Find("gameobjectroot"));

        app.SetOffline(true);
        // Requests the home menu sent while online (covers) are let finish before counting.
        Assert.True(app.RunUntil(() => app.World.MainThread.PendingIo == 0, 30));
        // The total of all requests is compared, not just those for this channel, which is why
        // pending ones had to finish first.
        var antes = servidor.Peticiones.Count;
        Abrir(app, id, connection: false);

        Assert.Equal(antes, servidor.Peticiones.Count);
        Assert.NotNull(app.Find("gameobjectroot")?.GetComponentInChildren<MeshRenderer>());
        Assert.Contains("URL Caché: ", Log(app));
        // Even offline the model archive is tried first; that attempt fails with this line and the
        // cached bundle is used instead.
        Assert.Contains(app.LogLines(), l => l.StartsWith("Error al cargar el modelo") && l.Contains("offline"));
    }

    [Fact]
    public void A_channel_with_a_model_archive_shows_the_model_and_never_opens_its_bundle()
    {
        var id = DemoIds.TallerCiencias;
        using var app = Arrancada();
        // This demo channel is opened by another test too, so the count is relative. The 200 in
        // the search string leaves out failed answers.
        var zips = servidor.ContarPeticiones($"/modelos/zentrova_{id}.zip 200");

        Abrir(app, id);

        var raiz = app.Find("gameobjectroot");
        Assert.NotNull(raiz);
        Assert.NotNull(raiz!.Transform.Find("fuselaje")); // the rocket of the archive, not the bundle's tower
        Assert.Contains("ZipFile", app.LogLines());
        Assert.Contains("Materials loaded. Model fully loaded.", app.LogLines());
        Assert.DoesNotContain("Con Internet: ", Log(app));
        // The archive's model is built without loading a scene of the channel's name, although the
        // loader still reports that name as loaded.
        Assert.Null(app.World.Scenes.GetSceneByName("zentrova_" + id));
        Assert.Equal(zips + 1, servidor.ContarPeticiones($"/modelos/zentrova_{id}.zip 200"));
    }

    [Fact]
    public void A_second_bundle_load_during_the_first_does_nothing_and_leaves_waiting_false()
    {
        const string id = "990003";
        using var app = ConCanalAbierto(id);
        var loader = Loader(app);
        var path = BundleCacheado(app, id);
        // The channel is still open from the set-up, so its scene is already in this count; the
        // two loads together may add just one more.
        var escenas = app.World.Scenes.LoadedScenes.Count(s => s.Name == "zentrova_" + id);

        var primera = loader.StartSequence(loader.GetAssetBundle(path, false, "zentrova_" + id));
        // The sequence runs up to its first pause inside StartSequence, so the flag is up before
        // any frame has passed.
        Assert.True(loader.waiting);
        // Started without a frame in between, so the first load is still under way. The refused
        // call clears the flag at once, though the first load goes on and finishes.
        var segunda = loader.StartSequence(loader.GetAssetBundle(path, false, "zentrova_" + id));
        Assert.False(loader.waiting);
        Assert.True(app.RunUntil(() => primera.IsDone && segunda.IsDone));

        Assert.False(loader.waiting);
        Assert.Equal(escenas + 1, app.World.Scenes.LoadedScenes.Count(s => s.Name == "zentrova_" + id));
    }

    [Fact]
    public void Page_4_of_channel_123_asks_its_date_files_model_and_scene_under_123_4()
    {
        var carpeta = Path.Combine(servidor.Carpeta, "server", "content", "filestream", "123", "Android");
        // The scene carries the page's full name, which the wait below looks up; the folder above
        // is named after the channel alone.
        var w = new SceneBundleWriter("zentrova_123_4");
        var glb = w.AddAsset("pagina.glb", GltfModelWriter.WriteGlb(ArDemoModels.Torre()));
        w.AddRoot("gameobjectroot").Model = glb;
        w.WriteTo(carpeta, "x");
        using var app = Arrancada();
        var loader = Loader(app);
        // Date requests carry no channel in this search string, so those of other tests and
        // openings would be counted as well; the difference is what matters.
        var fechas = servidor.ContarPeticiones("/canal/datelast 200");

        loader.StartSequence(loader.DownloadImageStreaming("123", "_4", true, false));
        Assert.True(app.RunUntil(() => app.World.Scenes.GetSceneByName("zentrova_123_4") is not null, 30), Log(app));

        Assert.True(loader.LoadPages);
        Assert.Equal("123", loader.TempId);
        Assert.Equal(fechas + 1, servidor.ContarPeticiones("/canal/datelast 200"));
        Assert.True(app.Preferences.HasKey("123_4"));
        Assert.Equal(1, servidor.ContarPeticiones("GET /zentrova/filestream/123/Android/zentrova_123_4.manifest 200"));
        Assert.Equal(1, servidor.ContarPeticiones("GET /zentrova/filestream/123/Android/zentrova_123_4 200"));
        // The model archive is asked for first; this page has none, and the 404 sends the loader
        // on to the bundle.
        Assert.Equal(1, servidor.ContarPeticiones("GET /modelos/zentrova_123_4.zip 404"));
        // Pages are cached in a folder per channel under books, apart from the channel's own
        // bundle, with the page number kept in the file name.
        var libros = Path.Combine(app.Options.DataFolder, "allcachefiles/canales/files/books/123");
        Assert.True(File.Exists(Path.Combine(libros, "zentrova_123_4")));
        Assert.True(File.Exists(Path.Combine(libros, "zentrova_123_4.manifest")));
        Assert.Contains("Descargando Revista", app.LogLines());
    }

    [Fact]
    public void After_leaving_a_channel_no_content_root_of_it_survives_the_next_opening()
    {
        const string id = "990004";
        Publicar(id, new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));
        using var app = Arrancada();
        Abrir(app, DemoIds.TallerCiencias); // the zipped model's root is kept across scene loads
        // Held as a reference because the new channel's root has the same name; looking it up
        // again could not tell the two apart.
        var viejo = app.Find("gameobjectroot")!;
        Salir(app);

        Abrir(app, id);

        Assert.True(viejo.IsDestroyed);
        // The tracking handler adopts the root under the content holder, so it is looked for among the ancestors.
        static Zentrova.Engine.Objects.GameObject? RaizDe(Zentrova.Engine.Objects.Transform? t)
        {
            for (; t is not null; t = t.Parent)
                if (t.GameObject.Name == "gameobjectroot") return t.GameObject;
            return null;
        }
        // Renderers outside any content root give null and are dropped by OfType, and several
        // renderers under one root collapse to one through Distinct. A single root that is not the
        // old one must remain.
        var raices = app.World.FindObjectsOfType<MeshRenderer>().Select(r => RaizDe(r.Transform)).OfType<Zentrova.Engine.Objects.GameObject>().Distinct().ToList();
        Assert.NotSame(viejo, Assert.Single(raices));
    }

    [Fact]
    public void A_cached_bundle_with_a_wrong_hash_shows_nothing_and_says_why()
    {
        const string id = "990005";
        using var app = ConCanalAbierto(id);
        Salir(app);
        var cacheado = BundleCacheado(app, id);
        var bytes = File.ReadAllBytes(cacheado);
        // Damages the copy in the cache while its cached manifest stays as it was, so the hash
        // check has to fail without the server taking part.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(cacheado, bytes);

        app.SetOffline(true);
        Abrir(app, id, connection: false);

        Assert.Null(app.Find("gameobjectroot"));
        Assert.Contains(app.LogLines(), l => l.StartsWith("Error: hash del paquete incorrecto"));
        // The flag has to come down on the failure path as well, as it does after a load that
        // succeeds.
        Assert.False(Loader(app).waiting);
    }

    [Fact]
    public void A_failed_download_keeps_the_cached_bundle()
    {
        const string id = "990006";
        var enServidor = Publicar(id, new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));
        using var app = Arrancada();
        Abrir(app, id);
        var cacheado = BundleCacheado(app, id);
        var antes = File.ReadAllBytes(cacheado);

        // A new date forces the download, but the bundle is gone from the server.
        File.SetLastWriteTimeUtc(enServidor, new DateTime(2026, 4, 1, 0, 0, 0, DateTimeKind.Utc));
        File.SetLastWriteTimeUtc(enServidor + ".manifest", new DateTime(2026, 4, 1, 0, 0, 0, DateTimeKind.Utc));
        // Just the bundle goes; its manifest stays on the server with the April date. The cached
        // bytes must therefore outlive a download that was started and failed.
        File.Delete(enServidor);
        Abrir(app, id);

        Assert.Equal(antes, File.ReadAllBytes(cacheado));
        Assert.NotNull(app.Find("gameobjectroot"));
    }

    [Fact]
    public void Icon_is_cached_online_read_back_offline_and_kept_when_its_download_fails()
    {
        const string id = "990007";
        var enServidor = Path.Combine(servidor.Carpeta, "server", "content", "iconos", "zentrova_" + id + ".jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(enServidor)!);
        var icono = new Zentrova.Engine.Media.Texture2D(8, 4);
        File.WriteAllBytes(enServidor, icono.EncodeToJpg());
        using var app = Arrancada();
        var loader = Loader(app);
        // Skips the icon's own Image, which the search may return along with its children, and
        // takes the first other one, where the loader puts the picture.
        var imagen = loader.notificacion!.ZentrovaIcon!.GetComponentsInChildren<Zentrova.Engine.UI.Image>(true)
            .First(i => i != loader.notificacion.ZentrovaIcon);
        var cacheado = Path.Combine(app.Options.DataFolder, "allcachefiles/canales/icons/zentrova_" + id, "zentrova_" + id + ".jpg");

        bool Traer(bool connection)
        {
            // Emptied before each call, so that a sprite found afterwards was set by this call and
            // not left by the one before.
            imagen.Sprite = null;
            // The marker name is passed in capitals while the files on the server and in the cache
            // are in lower case, so the loader has to convert it.
            var seq = loader.StartSequence(loader.DownloadImageServer("ZENTROVA_" + id, connection));
            Assert.True(app.RunUntil(() => seq.IsDone));
            return imagen.Sprite is not null;
        }

        Assert.True(Traer(true));
        Assert.Equal(File.ReadAllBytes(enServidor), File.ReadAllBytes(cacheado));
        Assert.True(Traer(false));
        // The published picture is 8 pixels wide, so the width shows that the cached file was
        // really decoded.
        Assert.Equal(8, imagen.Sprite!.Texture.Width);

        File.Delete(enServidor);
        // Online, a failed download shows no icon and does not fall back to the cache; the file is
        // kept, and the offline call that follows still reads it.
        Assert.False(Traer(true));
        Assert.True(File.Exists(cacheado));
        Assert.True(Traer(false));
    }

    [Fact]
    public void With_the_channel_bundle_in_the_streaming_folder_pages_are_asked_by_their_own_numbers()
    {
        using var app = Arrancada();
        var loader = Loader(app);
        var libros = Path.Combine(app.Options.DataFolder, "allcachefiles/canales/files/books/124");
        Directory.CreateDirectory(libros);
        // The channel's manifest in this folder is enough to switch the loader to its corrected
        // page numbering; its content does not matter here.
        File.WriteAllText(Path.Combine(libros, "zentrova_124.manifest"), "{}");

        // Pages 0 and 1 are repeated to show that the numbering does not drift between requests: 0
        // and 1 are asked twice, 2 once. A shift by one would show up as a request for page 3,
        // checked at the end.
        foreach (var n in new[] { 0, 1, 0, 1, 2 }) Pagina(app, "124", n);

        Assert.True(loader.CartaCanalCorrecion);
        Assert.Contains("Correción", app.LogLines());
        foreach (var (n, veces) in new[] { (0, 2), (1, 2), (2, 1) })
            Assert.Equal(veces, servidor.ContarPeticiones($"GET /modelos/zentrova_124_{n}.zip "));
        Assert.Equal(0, servidor.ContarPeticiones("GET /modelos/zentrova_124_3.zip "));
    }

    [Fact]
    public void A_marker_name_that_would_leave_the_cache_tree_touches_no_file()
    {
        using var app = Arrancada();
        var loader = Loader(app);

        // Called directly, since Abrir waits for a scene name; here the end of the attempt is a
        // log line.
        loader.inicializar("zentrova_../../fuera", "", 0, true);
        Assert.True(app.RunUntilLog("Nombre de canal no válido: zentrova_../../fuera"), Log(app));
        // Extra frames give any late write the chance to happen before the folders are checked.
        app.Step(5);

        Assert.Contains("Nombre de icono no válido: zentrova_../../fuera", app.LogLines());
        // No other channel was opened in this app, so the cache folder must not exist at all. The
        // next check looks beside the data folder, outside the app's own tree.
        Assert.False(Directory.Exists(Path.Combine(app.Options.DataFolder, "allcachefiles")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(app.Options.DataFolder)!, "fuera")));
    }

    [Fact]
    public void First_start_stores_the_update_key_and_clears_the_engine_cache_twice_later_starts_once()
    {
        string carpeta;
        // The first app is disposed before the second starts on the same data folder, so the
        // preferences it stored are what makes the second start a later one.
        using (var app = servidor.Arrancar())
        {
            app.Step(2);
            carpeta = app.Options.DataFolder;
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, app.Preferences.GetInt("Actualizacion1.8.9.8", -1));
            Assert.Equal(2, app.CountLog("Caché Cleaned up"));
            Assert.Equal(1f, app.World.Time.TimeScale);
        }
        using var otra = servidor.Arrancar(ajustar: o => o.DataFolder = carpeta);
        otra.Step(2);
        Assert.Equal(1, otra.CountLog("Caché Cleaned up"));
    }

    [Fact]
    public void A_page_request_copies_the_channel_bundle_into_the_streaming_folder_once()
    {
        const string id = "990008";
        using var app = ConCanalAbierto(id);
        var loader = Loader(app);
        var libros = Path.Combine(app.Options.DataFolder, "allcachefiles/canales/files/books", id);

        // The first page request finds no copy in the streaming folder and makes one, without the
        // correction. The request for page 1 then finds that copy, and the correction line
        // appears.
        Pagina(app, id, 0);
        Assert.True(File.Exists(Path.Combine(libros, "zentrova_" + id)));
        Assert.True(File.Exists(Path.Combine(libros, "zentrova_" + id + ".manifest")));
        Assert.DoesNotContain("Correción", app.LogLines());

        Pagina(app, id, 1);
        Assert.Contains("Correción", app.LogLines());
        Assert.True(loader.CartaCanalCorrecion);
    }

    [Fact]
    public void Leaving_a_channel_replaces_its_scenes_by_clean_and_resets_the_loader_and_the_fetched_record()
    {
        const string id = "990009";
        using var app = ConCanalAbierto(id);
        var loader = Loader(app);
        // Face tracking, the page flag and the fetched record are all given non-default values
        // first; otherwise the checks after CleanLoad would pass even if nothing were reset.
        loader.StartSequence(loader.ChangeVuforiFaceTrack(true));
        loader.LoadPages = true;
        app.Dispatcher.CanalesList.Canales.Add(new Zentrova.App.Core.Canales { canal = id });
        Assert.Contains(app.World.Scenes.LoadedScenes, s => s.Name == "zentrova_" + id);

        loader.CleanLoad();
        app.Step(3);

        Assert.Equal(["Clean"], app.World.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.False(loader.LoadPages);
        Assert.False(loader.EnFaceTrack);
        Assert.Equal(0, loader.notificacion!.PosMove);
        Assert.Empty(app.Dispatcher.CanalesList.Canales);
        Assert.Null(app.Find("gameobjectroot"));
        // The loader sits on an object that must outlive the change of scenes: the same instance
        // is expected, not a fresh one.
        Assert.Same(loader, app.Find("Vuforia")?.GetComponent<LoadZentrova>());
    }
}
