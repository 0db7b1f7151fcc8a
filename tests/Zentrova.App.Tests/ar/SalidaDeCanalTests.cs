/*
 * Drives the whole app headlessly against the collection's demo server: a card is scanned, its
 * channel opens, and it is left by the on-screen control or by Esc. EscanearYEntrar gets a test
 * into a channel but waits only for the channel screen, so a test that needs the loaded content
 * waits for it afterwards. VistaDeEscaneoLibre then states what has to hold once a channel is
 * gone. Opening another card, or the same one again, shows that no leftover state blocks the next
 * scan. The last two tests scan nothing: one moves between home menu and scan view, the other
 * calls the loader's operations directly.
 */
using Zentrova.App.Ar;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Ui;
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;
using Zentrova.Server.Demo;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Ar;

/// <summary>Leaving a channel, by its control or by Esc, while it loads or after: nothing of it stays.</summary>
[Collection(ColeccionServidor.Nombre)]
public class SalidaDeCanalTests(ServidorDePrueba servidor)
{
    private static UpdateCanvasInitial Shell(AppHarness app) => app.World.FindObjectOfType<UpdateCanvasInitial>(true)!;

    private static string Log(AppHarness app) => string.Join("\n", app.LogLines());

    /// <summary>
    /// Searches inactive objects too, which the AR camera test relies on to get ARCamera while it
    /// is switched off. First throws when no object has the name, so a missing object fails the
    /// test here.
    /// </summary>
    private static GameObject Objeto(AppHarness app, string nombre) =>
        app.World.FindObjectsOfType<Transform>(true).First(t => t.GameObject.Name == nombre).GameObject;

    /// <summary>
    /// Holds the key for one step, then releases it and runs two more. The release matters to tests
    /// that call this twice: the second call has to be a new press, not a key still held.
    /// </summary>
    private static void Esc(AppHarness app)
    {
        app.World.Services.Get<Input>().Headless!.PressKey(KeyCode.Escape);
        app.Step();
        app.World.Services.Get<Input>().Headless!.ReleaseKey(KeyCode.Escape);
        app.Step(2);
    }

    /// <summary>Scans the card on the desk from the scan view and runs until the channel screen is up.</summary>
    private static void EscanearYEntrar(AppHarness app)
    {
        Escanear(app);
        // Needs both the flag and the control, because callers go on to press that control. The
        // experience itself may still be loading on return. If the limit runs out, the app's log
        // becomes the failure message.
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal && app.Find("SalirDeCanal") is not null, 30), Log(app));
    }

    /// <summary>The scan view at rest: no channel, nothing of one on screen, ready to scan.</summary>
    private static void VistaDeEscaneoLibre(AppHarness app)
    {
        var shell = Shell(app);
        Assert.False(app.Scanner.insideCanal);
        Assert.False(app.Scanner.Escaneando);
        Assert.True(shell.EnMenuClean);
        Assert.False(shell.AnimCanalInterfaz!.GetBool("Abrir"));
        Assert.NotNull(app.Find("ButtonScan"));
        Assert.Null(app.Find("SalirDeCanal"));
        Assert.Null(app.Find("gameobjectroot"));
        // Channel scenes are named zentrova_ followed by the channel id, so the prefix finds a
        // leftover scene of whichever channel was open.
        Assert.DoesNotContain(app.World.Scenes.LoadedScenes, s => s.Name.StartsWith("zentrova_", StringComparison.Ordinal));
        Assert.Equal(0, Loader(app).notificacion!.PosMove);
        // Every object a channel shows is hidden: video plane, sphere, video controls, full-screen camera.
        Assert.All(app.World.FindObjectsOfType<ObjetoDeCanal>(true), o => Assert.False(o.GameObject.ActiveSelf, o.GameObject.Name));
        Assert.NotNull(app.Find("ARCamera"));
    }

    /// <summary>
    /// The control is pressed while the load is still under way. The long run afterwards gives a
    /// load that was not stopped the time to finish and bring back its scene, banner or indicator,
    /// which a check made at once would miss.
    /// </summary>
    [Fact]
    public async Task Leaving_while_the_channel_loads_leaves_nothing_behind_ten_seconds_later()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(DemoIds.Dinosaurio3D));
        app.Step(3);
        EscanearYEntrar(app);
        // The channel screen (with its leave control) is up before the experience has loaded.
        var loader = Loader(app);
        // Guards the premise: if the load were already over here, the rest would only test leaving
        // an open channel.
        Assert.True(loader.Cargando, Log(app));
        Assert.Equal("", loader.EscenaCargada);

        app.Press("SalirDeCanal");
        app.RunFor(10f);

        VistaDeEscaneoLibre(app);
        Assert.False(loader.Cargando);
        Assert.False(loader.waiting);
        Assert.Equal("", loader.EscenaCargada);
        Assert.False(Shell(app).AnimBotones!.GetBool("EnCanal"));
        var banner = (Zentrova.Engine.UI.RectTransform)loader.notificacion!.Transform;
        var reposo = (Zentrova.Engine.UI.RectTransform)loader.notificacion.Posiciones[0].Transform;
        // A distance under 1 counts as back at rest, so the check does not hang on the banner
        // ending at the exact coordinates.
        Assert.True(System.Numerics.Vector2.Distance(reposo.AnchoredPosition, banner.AnchoredPosition) < 1f, "the title banner came back");
        Assert.False(Handler(app).LoadingObject!.ActiveSelf);

        // The same card then opens properly.
        EscanearYEntrar(app);
        // The scene name and the content's root object are awaited separately, so a failure tells
        // whether the scene or its content was missing.
        Assert.True(app.RunUntil(() => loader.EscenaCargada == "zentrova_" + DemoIds.Dinosaurio3D, 30), Log(app));
        Assert.True(app.RunUntil(() => app.Find("gameobjectroot") is not null, 10), Log(app));
    }

    [Fact]
    public async Task Esc_in_a_channel_leaves_it_like_its_control_and_a_second_card_then_scans_and_opens()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(DemoIds.NoticiasAndinas));
        app.Step(3);
        EscanearYEntrar(app);
        var plano = app.Dispatcher.VideoPlane!;
        // Waits until the video is showing and its scene is loaded. Otherwise the checks after Esc
        // could pass on things that had not appeared yet.
        Assert.True(app.RunUntil(() => plano.ActiveSelf && Loader(app).EscenaCargada != "", 20), Log(app));
        var calidades = app.Dispatcher.CanvasOut!;

        Esc(app);

        VistaDeEscaneoLibre(app);
        Assert.False(plano.ActiveSelf);
        Assert.False(calidades.GetComponent<Zentrova.Engine.UI.Canvas>()!.Enabled);
        // Leaving also empties the channel list, so no record of this channel is there when the
        // second card opens.
        Assert.Empty(app.Dispatcher.CanalesList.Canales);

        // A second Esc, a second later, goes back to the home menu: no quality buttons there either.
        app.RunFor(1.1f);
        Esc(app);
        Assert.False(Shell(app).EnMenuClean);
        Assert.Null(app.Find("CalidadPantalla0"));
        Assert.False(calidades.GetComponent<Zentrova.Engine.UI.Canvas>()!.Enabled);

        app.RunFor(1.1f);
        // Puts a different card in view. TempCanal must then hold the new id, which shows that the
        // scan read this card and did not reopen the first channel.
        app.ShowCard(await servidor.Marcador(DemoIds.Dinosaurio3D));
        EscanearYEntrar(app);
        Assert.Equal(DemoIds.Dinosaurio3D, app.Dispatcher.TempCanal);
        Assert.True(app.RunUntil(() => app.Find("gameobjectroot") is not null, 30), Log(app));
    }

    [Fact]
    public async Task After_a_360_channel_is_left_no_sphere_covers_the_camera_and_a_second_card_scans_and_opens()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(DemoIds.MiradorAndino));
        app.Step(3);
        EscanearYEntrar(app);
        // The reference is kept from before leaving, so the later checks are made on this same
        // sphere and need no lookup of an object that may be hidden.
        var esfera = app.Dispatcher.MiniSphere!;
        Assert.True(app.RunUntil(() => esfera.ActiveInHierarchy, 10), Log(app));

        app.Press("SalirDeCanal");
        app.Step(3);

        VistaDeEscaneoLibre(app);
        // ActiveInHierarchy also takes the parents into account, so hiding the sphere through a
        // parent satisfies this as well.
        Assert.False(esfera.ActiveInHierarchy);
        app.RunFor(1.1f);
        app.ShowCard(await servidor.Marcador(DemoIds.CineDeBolsillo));
        EscanearYEntrar(app);
        Assert.Equal(DemoIds.CineDeBolsillo, app.Dispatcher.TempCanal);
        // The second channel is open at this point: opening it must not bring the first one's
        // sphere back.
        Assert.False(esfera.ActiveInHierarchy);
    }

    [Fact]
    public async Task The_loading_indicator_shows_for_the_second_channel_as_for_the_first()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(DemoIds.Dinosaurio3D));
        app.Step(3);
        var handler = Handler(app);
        var loader = Loader(app);
        var indicador = handler.LoadingObject!;
        var malla = indicador.GetComponent<MeshRenderer>()!;

        // Two full rounds of scan, load and leave, with the indicator and its renderer looked up
        // once before the loop. The second round therefore checks the same objects that the first
        // one showed and hid.
        foreach (var id in new[] { DemoIds.Dinosaurio3D, DemoIds.TallerCiencias })
        {
            app.ShowCard(await servidor.Marcador(id));
            EscanearYEntrar(app);
            Assert.True(loader.Cargando);
            Assert.True(indicador.ActiveSelf, id);
            // Checked apart from ActiveSelf, because an active object whose renderer is disabled
            // draws nothing.
            Assert.True(malla.Enabled, id);
            Assert.True(app.RunUntil(() => !loader.Cargando, 30), Log(app));
            Assert.False(indicador.ActiveSelf);
            // Leaves and lets some time pass, so the next round starts from the scan view.
            app.Press("SalirDeCanal");
            app.RunFor(1.1f);
        }
    }

    [Fact]
    public void The_AR_camera_is_off_on_the_home_menu_and_on_in_the_scan_view()
    {
        using var app = servidor.Arrancar();
        Iniciar(app);
        app.Step(3);
        var sesion = app.World.Services.Get<Zentrova.Engine.AR.ArSession>();
        var backend = (Zentrova.Vision.Ar.VisionArBackend)sesion.Backend!;
        var camara = Objeto(app, "ARCamera");
        Assert.False(camara.ActiveSelf);
        // The camera object and the vision backend are checked as a pair at each stage: when the
        // object is off, the backend has to be paused too.
        Assert.True(backend.Paused);

        app.Press("SalirDelMenuVideos");
        app.Step();
        Assert.True(camara.ActiveSelf);
        Assert.False(backend.Paused);
        // An unpaused backend does not prove that images arrive, so the frame count has to rise
        // above the value read here.
        var antes = sesion.FramesApplied;
        Assert.True(Esperar(app, () => sesion.FramesApplied > antes, 20));

        app.RunFor(1.1f);
        Shell(app).RegresarAMenu();
        app.Step();
        Assert.False(camara.ActiveSelf);
        Assert.True(backend.Paused);
    }

    [Fact]
    public void The_loaders_scene_references_are_wired_and_its_operations_act_on_them()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var loader = Loader(app);
        Assert.All(new[] { loader.ArCamera, loader.FaceCamera, loader.ArRoot, loader.RootVR, loader.EventSys, loader.Interfaz, loader.audioControl, loader.canvasAudio },
            o => Assert.NotNull(o));
        // The roots outlive every channel's scenes.
        Assert.Same(app.World.Scenes.DontDestroyOnLoadScene, loader.ArRoot!.Scene);
        Assert.Same(app.World.Scenes.DontDestroyOnLoadScene, loader.RootVR!.Scene);

        loader.OcultarInterfaz(false);
        Assert.False(loader.Interfaz!.ActiveSelf);
        loader.OcultarInterfaz(true);
        Assert.True(loader.Interfaz.ActiveSelf);

        // Face masks switch to the face camera and back.
        loader.StartSequence(loader.ChangeVuforiFaceTrack(true));
        // Checked straight after StartSequence with no step in between, so the switch has to
        // happen in the part of the sequence that runs at once.
        Assert.True(loader.FaceCamera!.ActiveSelf);
        Assert.False(loader.ArCamera!.ActiveSelf);
        loader.StartSequence(loader.ChangeVuforiFaceTrack(false));
        Assert.False(loader.FaceCamera.ActiveSelf);
        Assert.True(loader.ArCamera.ActiveSelf);

        // Leaving a channel puts the audio presenter's objects away.
        loader.audioControl!.SetActive(true);
        loader.canvasAudio!.SetActive(true);
        loader.CleanLoad();
        Assert.False(loader.audioControl.ActiveSelf);
        Assert.False(loader.canvasAudio.ActiveSelf);

        // The way back to the menu gives the UI its input again and puts the loader away.
        var eventos = app.World.GetEventSystem();
        loader.EventSys!.SetActive(false);
        Assert.False(eventos.Enabled);
        loader.StartSequence(loader.BackMenu());
        // BackMenu is a sequence whose effects are read only after this run, unlike the face
        // camera switch above.
        app.RunFor(1.2f);
        Assert.True(loader.EventSys.ActiveSelf);
        Assert.True(eventos.Enabled);
        Assert.False(loader.GameObject.ActiveSelf);
    }
}
