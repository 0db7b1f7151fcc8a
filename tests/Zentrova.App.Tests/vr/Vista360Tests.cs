/*
 * Runs the 360-degree view end to end: a test starts its own app against the shared demo server,
 * steps two frames and then drives a load, a button layout or the VR view. Loads run as sequences
 * spread over frames, so the tests pump frames with RunUntil and only then look at textures, cache
 * files, log lines or request counts. Most state is reached through the dispatcher's MiniSphere,
 * whose DownAndAssign component leads on to the large sphere and the item buttons. A test either
 * opens a channel through the dispatcher or starts a component's sequence directly; in the second
 * case it prepares for itself whatever the load needs, such as the sphere or the cache folder.
 */
using System.Numerics;
using Zentrova.App.Cache;
using Zentrova.App.Content;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Vr;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Vr;

/// <summary>
/// The server fixture outlives a single test, so its request counts and content files carry over.
/// Tests of one xUnit collection do not run in parallel with each other, which is what lets a test
/// compare counts before and after its own load.
/// </summary>
[Collection(ColeccionServidor.Nombre)]
public class Vista360Tests(ServidorDePrueba servidor)
{
    /// <summary>
    /// Looked up afresh on each call. A missing sphere throws here; a missing component comes back
    /// as null and throws at the caller.
    /// </summary>
    private static DownAndAssign Carga(AppHarness app) => app.Dispatcher.MiniSphere!.GetComponent<DownAndAssign>()!;

    /// <summary>The preview sphere as the dispatcher shows it for a 360 channel.</summary>
    private static void MostrarEsfera(AppHarness app) => app.Dispatcher.MiniSphere!.SetActive(true);

    /// <summary>
    /// Null while the large sphere's material has no picture. The result is the live texture, not a
    /// copy, so tests can compare it by reference and ask whether it was disposed.
    /// </summary>
    private static Texture? Grande(AppHarness app) => Carga(app).BigSphere!.SharedMaterial!.MainTexture;

    /// <summary>
    /// Built from the running app's own data path, so a file a test plants through it lands where
    /// that app's load looks for it.
    /// </summary>
    private static CacheTree Cache(AppHarness app) => new(app.World.Services.Get<DataPaths>().PersistentDataPath);

    /// <summary>
    /// Goes through the dispatcher as a user's choice of channel would. It returns as soon as the
    /// channel is marked as loaded, when larger sizes may still be on their way; call Esperar next
    /// if the test needs the final picture.
    /// </summary>
    private static void Abrir(AppHarness app, string id)
    {
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(id, null));
        Assert.True(app.RunUntil(() => Carga(app).CanalCargado == id, 10), string.Join("\n", app.LogLines()));
    }

    /// <summary>Until the load has shown <paramref name="tamano"/> and every step of it has ended.</summary>
    private static void Esperar(AppHarness app, string tamano = "_4096") =>
        Assert.True(app.RunUntil(() => Carga(app).TamanoMostrado == tamano && Carga(app).RunningSequenceCount == 0, 30),
            "mostrado: " + Carga(app).TamanoMostrado + "\n" + string.Join("\n", app.LogLines()));

    /// <summary>
    /// File names in sorted order, so they can be compared with a literal list. A folder that does
    /// not exist gives an empty array, because GetFiles would throw on it.
    /// </summary>
    private static string[] Archivos(AppHarness app, string id)
    {
        var carpeta = Cache(app).ChannelFilesFolder(id);
        return Directory.Exists(carpeta) ? Directory.GetFiles(carpeta).Select(f => Path.GetFileName(f)).Order().ToArray() : [];
    }

    /// <summary>
    /// Counts only active children of the button root, and gives an empty array when there is no
    /// root yet.
    /// </summary>
    private static GameObject[] Botones(AppHarness app) =>
        Carga(app).ControlBotones!.RootReference is { } raiz ? raiz.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf).ToArray() : [];

    /// <summary>
    /// The channel's cache folder is deliberately not created. The load must still climb to the
    /// full 4096 × 2048 picture, and must not create the folder itself.
    /// </summary>
    [Fact]
    public void Without_a_cache_folder_every_size_shows_and_none_is_stored()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        Abrir(app, DemoIds.MiradorAndino);
        Esperar(app);

        Assert.Equal(4096, Grande(app)!.Width);
        Assert.Equal(2048, Grande(app)!.Height);
        Assert.False(Directory.Exists(Cache(app).ChannelFilesFolder(DemoIds.MiradorAndino)));
        // The preview sphere keeps the small picture; only the large one takes the full sizes.
        Assert.Equal(512, app.Dispatcher.MiniSphere!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Width);
    }

    /// <summary>
    /// Covers two loads of one channel whose cache folder exists: the first downloads all it shows,
    /// the second finds a 4096 file in the cache.
    /// </summary>
    [Fact]
    public void Each_downloaded_size_replaces_the_next_smaller_one_and_a_cached_4096_is_read_a_second_later()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var id = DemoIds.PlazaColonial;
        Directory.CreateDirectory(Cache(app).ChannelFilesFolder(id));

        Abrir(app, id);
        Esperar(app);
        // 1024 was replaced by 2048 and that by 4096, so of the larger sizes only the last
        // remains; the preview is kept beside it.
        Assert.Equal([id + "_4096.jpg", id + "_mini.jpg"], Archivos(app, id));

        // A stand-in for the cached 4096 file shows that the second load reads it rather than the server's.
        var marca = new Texture2D(64, 32);
        File.WriteAllBytes(Cache(app).Image360(id, "_4096"), marca.EncodeToJpg());
        // Earlier loads have already raised these counters on the shared server, so they are noted
        // here and only the increase is checked.
        var pedidas1024 = servidor.ContarPeticiones($"/{id}_1024.jpg");
        var pedidas4096 = servidor.ContarPeticiones($"/{id}_4096.jpg");

        // Ends whatever the first load left running, so that only the new sequence changes the
        // shown size and the files.
        Carga(app).StopAllSequences();
        Carga(app).StartSequence(Carga(app).DescargarImagen(id, true));
        // Stops at the intermediate size to take the time in the app's own clock; the one-second
        // wait before the cached 4096 is measured from here.
        Assert.True(app.RunUntil(() => Carga(app).TamanoMostrado == "_2048", 20));
        var mostrada2048 = app.World.Time.Time;
        Esperar(app);

        Assert.Equal(64, Grande(app)!.Width);
        Assert.True(app.World.Time.Time - mostrada2048 >= 1f, "the cached 4096 size came before its second");
        // The first load removed the 1024 file, so this size has to come from the server again,
        // and exactly once.
        Assert.Equal(pedidas1024 + 1, servidor.ContarPeticiones($"/{id}_1024.jpg"));
        // Every size is still asked for, even the one then read from the cache.
        Assert.True(app.RunUntil(() => servidor.ContarPeticiones($"/{id}_4096.jpg") > pedidas4096, 5));
        // 2048 was downloaded and took the place of 1024. The 4096 shown was read from its file,
        // not downloaded, so it did not remove the 2048 one.
        Assert.Equal([id + "_2048.jpg", id + "_4096.jpg", id + "_mini.jpg"], Archivos(app, id));
    }

    /// <summary>
    /// Both rows pass false for the full sizes. With a preview in the cache the load goes on to
    /// 4096 all the same; without one it stops at the 512-pixel preview.
    /// </summary>
    [Theory]
    [InlineData(true, "_4096")]
    [InlineData(false, "_mini")]
    public void Without_full_sizes_asked_a_cached_preview_still_brings_them(bool previewGuardado, string final)
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var id = DemoIds.MiradorAndino;
        Directory.CreateDirectory(Cache(app).ChannelFilesFolder(id));
        // The load is started without the dispatcher, so the test activates the preview sphere
        // itself.
        MostrarEsfera(app);
        if (previewGuardado) File.WriteAllBytes(Cache(app).Image360(id, "_mini"), new Texture2D(32, 16).EncodeToJpg());

        Carga(app).StartSequence(Carga(app).DescargarImagen(id, false));
        Esperar(app, final);
        // Gives a larger size time to turn up late; without this, the row that must stay at the
        // preview could pass too early.
        app.RunFor(2f);

        Assert.Equal(final, Carga(app).TamanoMostrado);
        Assert.Equal(previewGuardado ? 4096 : 512, Grande(app)!.Width);
    }

    /// <summary>
    /// Checks the three kinds of item in server order (web page, 360 image, channel), then loads a
    /// channel without items over them to see that no old button survives.
    /// </summary>
    [Fact]
    public void The_item_list_becomes_buttons_and_an_empty_answer_removes_them_all()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var botones = Carga(app).ControlBotones!;
        botones.StartSequence(botones.CargarCanales360(DemoIds.MiradorAndino));
        // Waits for both the count and the end of the sequence, since a button may be listed while
        // later steps are still filling it in.
        Assert.True(app.RunUntil(() => botones.RunningSequenceCount == 0 && botones.TempObj.Count == 3, 10), string.Join("\n", app.LogLines()));

        var hechos = Botones(app);
        Assert.Equal(3, hechos.Length);
        var enlaces = hechos.Select(b => b.Transform.Find("Image")!.GameObject.GetComponent<OpenLink>()!).ToArray();
        // The two flags together tell the kinds apart: only the first opens a web page, only the
        // third reloads a channel, and the middle one has neither and carries a 360 image's id.
        Assert.Equal([true, false, false], enlaces.Select(e => e.InWebView));
        Assert.Equal([false, false, true], enlaces.Select(e => e.recargarTrack));
        Assert.Equal(DemoIds.PlazaColonial, enlaces[1].Link360);
        // Turned about the viewer by the item's rotation: the web item stands 45 degrees to the right.
        var derecha = hechos[0].Transform.Find("Image")!.Position;
        // At 45 degrees X and Z are equal, so more than 4 on both puts the button over about 5.6
        // units from the vertical axis, in front and to the right.
        Assert.True(derecha.X > 4f && derecha.Z > 4f, derecha.ToString());
        Assert.NotNull(hechos[1].Transform.Find("Image")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal("Más información", hechos[0].Transform.Find("Text")!.GameObject.GetComponent<TextoFlotante>()!.Content);

        botones.StartSequence(botones.CargarCanales360(DemoIds.Dinosaurio3D));
        Assert.True(app.RunUntil(() => botones.RunningSequenceCount == 0, 10));
        // A few more frames run before the count, so the check does not depend on removal taking
        // effect in the very frame that ended the sequence.
        app.Step(4);
        Assert.Empty(Botones(app));
        Assert.Empty(botones.TempObj);
    }

    /// <summary>
    /// Rows "3" and "0" are accepted silently. "raro" is logged once as an unknown kind, yet its
    /// button is still made and opens the image like the others.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("0")]
    [InlineData("raro")]
    public void A_button_of_any_kind_but_web_or_channel_opens_the_items_360_image(string tipo)
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var botones = Carga(app).ControlBotones!;
        // Setting the list by hand and calling Procesar skips the server query. The item names two
        // channels: canalname is the one it belongs to, while escala holds the id the button must
        // open, as the last assertion shows.
        botones.Canales360List = new Canales360List
        {
            Canales360 = [new Canales360 { canalname = DemoIds.MiradorAndino, rot1 = "0,0,0,1", rot2 = "1,1,1", escala = DemoIds.PlazaColonial, link = tipo, nombre = "Plaza" }],
        };
        // Start-up lines are dropped so that the count below covers this layout only.
        app.Log.ClearTail();
        botones.StartSequence(botones.Procesar());
        Assert.True(app.RunUntil(() => botones.RunningSequenceCount == 0, 10));
        Assert.Equal(tipo is "0" or "3" ? 0 : 1, app.CountLog("tipo de enlace desconocido"));

        var enlace = Botones(app).Single().Transform.Find("Image")!.GameObject.GetComponent<OpenLink>()!;
        MostrarEsfera(app);
        enlace.OpenLink360();
        Assert.True(app.RunUntil(() => Carga(app).CanalCargado == DemoIds.PlazaColonial && Carga(app).TamanoMostrado == "_4096", 30));
    }

    /// <summary>
    /// The second item's rot1 has three numbers where four are needed. The layout stops there: the
    /// first button stays, and the third is not made although its own data is well formed.
    /// </summary>
    [Fact]
    public void A_list_item_with_a_short_rotation_ends_the_layout_there()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var botones = Carga(app).ControlBotones!;
        botones.Canales360List = new Canales360List
        {
            Canales360 =
            [
                new Canales360 { rot1 = "0,0,0,1", rot2 = "1,1,1", escala = "1", link = "0", nombre = "a" },
                new Canales360 { rot1 = "0,0,1", rot2 = "1,1,1", escala = "2", link = "0", nombre = "b" },
                new Canales360 { rot1 = "0,0,0,1", rot2 = "1,1,1", escala = "3", link = "0", nombre = "c" },
            ],
        };
        // The first item's thumbnail names a file of the device: the button stays without a picture.
        var archivo = Path.Combine(app.Options.DataFolder, "privada.png");
        File.WriteAllBytes(archivo, new Texture2D(4, 4).EncodeToPng());
        // In this item tipo holds the thumbnail's address. A file URI to a real, readable PNG
        // shows that the refusal is due to the kind of address and not to a missing or broken
        // picture.
        botones.Canales360List.Canales360[0].tipo = new Uri(archivo).AbsoluteUri;
        botones.StartSequence(botones.Procesar());
        Assert.True(app.RunUntil(() => botones.RunningSequenceCount == 0, 10));
        var solo = Assert.Single(Botones(app));
        Assert.Null(solo.Transform.Find("Image")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(1, app.CountLog("dirección no válida"));
    }

    /// <summary>
    /// One row serves bytes that are no image at all, the other a JPEG whose header claims 30000 ×
    /// 15000 pixels. Both must leave the picture already on the sphere untouched.
    /// </summary>
    [Theory]
    [InlineData("texto")]
    [InlineData("enorme")]
    public void A_360_picture_that_cannot_be_shown_is_logged_and_the_last_good_image_stays(string tipo)
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        Abrir(app, DemoIds.MiradorAndino);
        Esperar(app);
        // Kept by reference, because the end of the test asks for this very texture and not for
        // one of equal size.
        var buena = Grande(app);

        const string id = "119901";
        // The files go straight into the content folder the server reads from. Both rows use the
        // same id and overwrite all four sizes.
        var dir = Path.Combine(servidor.Carpeta, "server", "content", "filestream", id);
        Directory.CreateDirectory(dir);
        var contenido = tipo == "texto" ? "esto no es una imagen"u8.ToArray() : JpegQueDice(30000, 15000);
        foreach (var s in new[] { "_mini", "_1024", "_2048", "_4096" }) File.WriteAllBytes(Path.Combine(dir, id + s + ".jpg"), contenido);

        app.Log.ClearTail();
        Carga(app).StartSequence(Carga(app).DescargarImagen(id, true));
        Assert.True(app.RunUntil(() => Carga(app).RunningSequenceCount == 0, 20));
        // One line for each of the four sizes: a size that fails does not end the load, and the
        // next is still tried.
        Assert.Equal(4, app.CountLog("No se pudo cargar la imagen 360"));
        Assert.Same(buena, Grande(app));
        // A failed load must not release the texture it was meant to replace, since the sphere
        // still draws it.
        Assert.False(buena!.IsDisposed);
    }

    /// <summary>
    /// Records the state before, inside and after the VR view, so that closing it is held to
    /// restoring what entering changed.
    /// </summary>
    [Fact]
    public void Entering_vr_turns_the_ar_camera_off_and_hides_the_interface_and_back_restores_both()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        Abrir(app, DemoIds.MiradorAndino);
        var entrada = app.Dispatcher.MiniSphere!.GetComponent<EntrarModoVr>()!;
        var camaraAr = entrada.camaraHabilitar!;
        var interfaz = entrada.CanvasRoot1!;
        Assert.True(camaraAr.ActiveSelf);
        Assert.True(interfaz.ActiveSelf);
        Assert.Equal(DemoIds.MiradorAndino, entrada.MiCanal360);

        entrada.EntrarAModoVr();
        app.Step(2);
        Assert.False(camaraAr.ActiveSelf);
        Assert.False(interfaz.ActiveSelf);
        Assert.True(entrada.VRModule!.ActiveSelf);
        Assert.Equal("VRCamera", Camera.Main(app.World)!.GameObject.Name);
        // Only the renderer of the preview sphere is switched off, not its object.
        Assert.False(entrada.MeshSphere!.Enabled);
        Assert.All(entrada.OtrasInterfaces, o => Assert.False(o!.ActiveSelf));

        // Leaves by the on-screen button, which exists only while the view is open: the last
        // assertion finds it gone.
        app.Press("CerrarVista360");
        app.Step(2);
        Assert.True(camaraAr.ActiveSelf);
        Assert.True(interfaz.ActiveSelf);
        Assert.False(entrada.VRModule.ActiveSelf);
        Assert.True(entrada.MeshSphere.Enabled);
        Assert.Null(app.Find("CerrarVista360"));
    }

    /// <summary>
    /// Follows the video through three states: prepared but still when the channel opens, playing
    /// once the view is entered, and stopped again when it closes.
    /// </summary>
    [Fact]
    public void A_360_video_plays_on_the_large_sphere_when_the_view_opens_and_pauses_when_it_closes()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(DemoIds.Cascada360, null));
        var entrada = app.Dispatcher.MiniSphere!.GetComponent<EntrarModoVr>()!;
        var video = entrada.videoManager!;
        Assert.True(app.RunUntil(() => video.VR_VIDEO && video.videoPlayer!.IsPrepared, 15), string.Join("\n", app.LogLines()));
        Assert.Same(entrada.BigSphere!.GetComponent<MeshRenderer>(), video.videoPlayer!.TargetMaterialRenderer);
        app.RunFor(0.5f);
        // Half a second after being ready the video must still be waiting, as only entering the
        // view may start it.
        Assert.False(video.videoPlayer.IsPlaying);
        // The card's globe shows the video's picture too.
        Assert.Same(video.videoPlayer.Texture, entrada.MeshSphere!.GetTextureOverride(Material.MainTexName));

        entrada.EntrarAModoVr();
        // Playback need not begin in the frame the view opens, hence a wait and not a direct
        // check.
        Assert.True(app.RunUntil(() => video.videoPlayer.IsPlaying, 10));
        Assert.True(entrada.Play_Vr!.ActiveSelf);
        Assert.Equal("", Carga(app).CanalCargado);

        app.Press("CerrarVista360");
        app.Step(2);
        Assert.False(video.videoPlayer.IsPlaying);
        Assert.False(entrada.Play_Vr.ActiveSelf);
    }

    [Fact]
    public void A_channel_button_closes_the_vr_view_and_opens_its_channel()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        Abrir(app, DemoIds.MiradorAndino);
        var entrada = app.Dispatcher.MiniSphere!.GetComponent<EntrarModoVr>()!;
        var botones = Carga(app).ControlBotones!;
        // The buttons load separately from the picture Abrir waits for, so they need a wait of
        // their own before one can be used.
        Assert.True(app.RunUntil(() => botones.TempObj.Count == 3 && botones.RunningSequenceCount == 0, 15));
        entrada.EntrarAModoVr();
        app.Step(2);

        // Single also checks that exactly one of the three buttons leads to another channel.
        var canal = botones.TempObj.Select(b => b.Transform.Find("Image")!.GameObject.GetComponent<OpenLink>()!).Single(e => e.recargarTrack);
        canal.OpenLink360();
        app.Step(2);
        // The view is already closed two frames after the press, without waiting for the new
        // channel to arrive.
        Assert.False(entrada.VRModule!.ActiveSelf);
        Assert.True(entrada.CanvasRoot1!.ActiveSelf);
        Assert.True(app.RunUntil(() => app.Dispatcher.TempCanal == DemoIds.Cascada360, 15), string.Join("\n", app.LogLines()));
    }

    /// <summary>
    /// Guards texture ownership when no size is downloaded: the load that replaces a picture has to
    /// dispose of it, but not of the one now shown.
    /// </summary>
    [Fact]
    public void A_load_read_from_the_cache_releases_the_pictures_it_replaced()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var id = DemoIds.MiradorAndino;
        Directory.CreateDirectory(Cache(app).ChannelFilesFolder(id));
        Abrir(app, id);
        Esperar(app);
        var primera = Grande(app)!;

        // Every size is cached now but 1024 and 2048; put them back so the whole second load is read from files.
        foreach (var s in new[] { "_1024", "_2048" }) File.WriteAllBytes(Cache(app).Image360(id, s), new Texture2D(8, 4).EncodeToJpg());
        Carga(app).StopAllSequences();
        Carga(app).StartSequence(Carga(app).DescargarImagen(id, true));
        // The shown size still reads "_4096" from the first load, so on its own it would be met at
        // once. Requiring a different texture makes sure the second load has really finished.
        Assert.True(app.RunUntil(() => !ReferenceEquals(Grande(app), primera) && Carga(app).RunningSequenceCount == 0 && Carga(app).TamanoMostrado == "_4096", 20));
        Assert.True(primera.IsDisposed);
        Assert.False(Grande(app)!.IsDisposed);
    }

    /// <summary>
    /// Escape must close only the innermost view. The channel, its sphere and the interface around
    /// them have to be as they were.
    /// </summary>
    [Fact]
    public void Esc_in_the_vr_view_returns_to_the_channel_on_the_card_and_does_not_leave_it()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        Abrir(app, DemoIds.MiradorAndino);
        var entrada = app.Dispatcher.MiniSphere!.GetComponent<EntrarModoVr>()!;
        entrada.EntrarAModoVr();
        app.Step(2);
        // Noted before the key press because the test does not assume whether this control is
        // present, only that Escape does not change that.
        var pantalla = app.Find("SalirDeCanal");
        app.Log.ClearTail();

        app.World.GetInput().Headless!.TapKey(Zentrova.Engine.Input.KeyCode.Escape);
        app.Step(4);
        Assert.False(entrada.VRModule!.ActiveSelf);
        Assert.True(entrada.camaraHabilitar!.ActiveSelf);
        Assert.True(entrada.CanvasRoot1!.ActiveSelf);
        Assert.True(app.Dispatcher.MiniSphere.ActiveInHierarchy);
        Assert.Equal(DemoIds.MiradorAndino, app.Dispatcher.TempCanal);
        Assert.Equal(pantalla is null, app.Find("SalirDeCanal") is null);
    }

    [Fact]
    public void In_the_vr_view_the_right_drag_gyroscope_turns_the_camera_and_a_pinch_zooms_within_limits()
    {
        using var app = servidor.Arrancar();
        var entrada = app.World.GetInput().Headless!;
        // Set before the first frames run, so components that look for a gyroscope at start-up
        // find one.
        entrada.GyroscopeSupported = true;
        app.Step(2);
        Abrir(app, DemoIds.MiradorAndino);
        app.Dispatcher.MiniSphere!.GetComponent<EntrarModoVr>()!.EntrarAModoVr();
        app.Step(3);
        var camara = Camera.Main(app.World)!;
        var zoom = camara.GetComponent<ZoomVrFov>()!;

        // The desktop's right-drag reports a turn of 90 degrees to the right as this attitude.
        var giro = Zentrova.Engine.Mathematics.Euler.ToQuaternion(new Vector3(0f, 90f, 0f));
        // The view turns a sensor attitude into (x, y, -z, -w). Flipping the same two signs here
        // cancels that, so the camera should end up at exactly giro, with its forward axis turned
        // from +Z to +X.
        entrada.SetGyro(new Quaternion(giro.X, giro.Y, -giro.Z, -giro.W));
        app.Step(2);
        var adelante = camara.Transform.TransformDirection(Vector3.UnitZ);
        Assert.True(Vector3.Distance(Vector3.UnitX, adelante) < 1e-3f, adelante.ToString());

        // Two fingers 200 pixels apart open to 240: a 60-degree view narrows to 40.
        Assert.Equal(60f, camara.FieldOfView);
        entrada.TouchDown(0, new Vector2(200, 400));
        entrada.TouchDown(1, new Vector2(400, 400));
        app.Step();
        entrada.TouchMove(0, new Vector2(180, 400));
        entrada.TouchMove(1, new Vector2(420, 400));
        app.Step();
        // The gap grew by 40 pixels, from 200 to 240, and the view narrowed by 20 degrees.
        Assert.Equal(40f, camara.FieldOfView, 3);
        // With a third finger down it is no longer a pinch: moving finger 0 another 80 pixels must
        // leave the angle at 40.
        entrada.TouchDown(2, new Vector2(300, 600));
        app.Step();
        entrada.TouchMove(0, new Vector2(100, 400));
        app.Step();
        Assert.Equal(40f, camara.FieldOfView, 3);
        foreach (var f in new[] { 0, 1, 2 }) entrada.TouchUp(f, new Vector2(300, 400));
        app.Step();

        // A negative amount narrows the view and a positive one widens it. Both amounts are far
        // beyond the range, so the result must be the limit itself.
        zoom.Aplicar(-400f);
        Assert.Equal(ZoomVrFov.MinFov, camara.FieldOfView);
        zoom.Aplicar(1000f);
        Assert.Equal(ZoomVrFov.MaxFov, camara.FieldOfView);
    }

    /// <summary>A small JPEG whose header claims <paramref name="ancho"/> × <paramref name="alto"/> pixels.</summary>
    private static byte[] JpegQueDice(int ancho, int alto)
    {
        var jpeg = new Texture2D(16, 8).EncodeToJpg();
        // The bound keeps i + 8, the last byte written, inside the array.
        for (var i = 0; i + 8 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2)
            {
                // After the marker come two length bytes and one for precision, then height and
                // width, high byte first. 15000 is 0x3A98 and is stored as 3A 98; 30000 is 0x7530
                // and is stored as 75 30.
                jpeg[i + 5] = (byte)(alto >> 8);
                jpeg[i + 6] = (byte)alto;
                jpeg[i + 7] = (byte)(ancho >> 8);
                jpeg[i + 8] = (byte)ancho;
                return jpeg;
            }
        // Without a frame header there is nothing to alter, and returning the ordinary small
        // picture would make the test check something else.
        throw new InvalidOperationException("no frame header");
    }
}
