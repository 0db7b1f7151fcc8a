/*
 * Builds the lizard game in code and hands back the handles needed to open it. Construir makes the
 * 3D world first, because the canvas built after it needs the camera's render texture, the
 * falling-object templates and the sound sources. The two halves meet in the ControljuegoLagartija
 * component, whose fields receive objects from both, and in TapJuego, which gets the camera and
 * that component. World and screen are left inactive, so nothing shows until Abrir switches both
 * on. The back button and the back handler both go through Cerrar, which ends the round and the
 * music before hiding the two roots.
 */
using System.Numerics;
using Zentrova.App.Extras;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Models;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The lizard game's screen: a small 3D world (the lizard behind a round table, bananas and
/// obstacles dropping onto it) drawn by its own camera into a picture that fills the screen, with the
/// counters, the menu and the score board over it. It opens over the home menu and closes back to it.
/// </summary>
public static class PantallaJuego
{
    /// <summary>The layer of the game's world: only the game camera draws it.</summary>
    public const int Capa = 8;

    /// <summary>
    /// The camera, lights and models are children of the object placed here and use local
    /// positions, so changing this value moves the whole game world together without touching any
    /// other number.
    /// </summary>
    private static readonly Vector3 Origen = new(0, -60, 0);
    private static readonly Color Cielo = new(0.55f, 0.8f, 0.95f, 1f);
    private static readonly Color Amarillo = new(0.98f, 0.82f, 0.2f, 1f);

    /// <summary>
    /// Pantalla and Mundo are separate roots and must be switched on and off as a pair: the screen
    /// alone would show a picture that no active camera refreshes. Juego sits on a child of
    /// Pantalla, and so does Tap.
    /// </summary>
    public sealed record Partes(GameObject Pantalla, GameObject Mundo, ControljuegoLagartija Juego, TapJuego Tap);

    /// <summary>
    /// Each call creates a fresh world, screen and render texture under fixed names, with no check
    /// for an earlier set, so call it once and keep the returned Partes.
    /// </summary>
    public static Partes Construir(World world, Iconos iconos)
    {
        // The game's world, far from any card and on a layer the AR camera does not draw.
        if (world.Find("ARCamera")?.GetComponent<Camera>() is { } ar) ar.CullingMask &= ~(1 << Capa);
        var mundo = world.CreateObject("MundoJuego");
        mundo.Transform.Position = Origen;
        // The world and the screen have no common parent, so each root is marked on its own to
        // survive a scene change. Marking one of them would leave the other half of the game
        // without its partner.
        world.DontDestroyOnLoad(mundo);

        var camaraObj = world.CreateObject("CamaraJuego", mundo.Transform);
        // The camera stands 0.7 above and 1.05 in front of the table's centre. Tilted down by 25
        // degrees, with +Z as forward, its centre line reaches table height about 1.5 units ahead
        // (0.7 / tan 25°), near z = 0.45, close to the lizard at z = 0.42. Move the camera, the
        // tilt and the lizard together.
        camaraObj.Transform.LocalPosition = new Vector3(0, 0.7f, -1.05f);
        camaraObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25f * MathF.PI / 180f);
        var camara = camaraObj.AddComponent<Camera>();
        camara.FieldOfView = 48;
        camara.NearClipPlane = 0.05f;
        camara.FarClipPlane = 20;
        // With Capa at 8 the mask is 256, a single bit, so an object left on another layer does
        // not appear in the game's picture even when it stands right on the table.
        camara.CullingMask = 1 << Capa;
        camara.ClearFlags = CameraClearFlags.SolidColor;
        camara.BackgroundColor = Cielo;
        camara.Depth = 5;
        // A camera with a target texture draws into it and not onto the display; the RawImage
        // further down shows the result. The size is 9:16 portrait, which also fixes the shape of
        // the camera's view.
        camara.TargetTexture = new RenderTexture(540, 960) { Name = "JuegoLagartija" };

        // Angles here are radians. The main light has a yaw of about -29 degrees and a pitch of
        // about 52; the weaker bluish one below has a yaw of about 138 degrees, nearly the
        // opposite side, so the faces turned away from the main light are not left black.
        var luz = world.CreateObject("Sol", mundo.Transform).AddComponent<Light>();
        luz.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0);
        luz.Intensity = 1.1f;
        var relleno = world.CreateObject("Relleno", mundo.Transform).AddComponent<Light>();
        relleno.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(2.4f, 0.5f, 0);
        relleno.Intensity = 0.45f;
        relleno.Color = new Color(0.8f, 0.9f, 1f, 1f);

        Modelo(world, ModelosJuego.Mesa(0.34f), mundo.Transform, Vector3.Zero);
        // The lawn is a second, much larger table model, lowered by 0.08 so that it lies beneath
        // the real table and does not cut through it.
        var cesped = Modelo(world, ModelosJuego.Mesa(2.4f), mundo.Transform, new Vector3(0, -0.08f, 0.6f));
        // The green is written into the shared materials, not into a copy for this renderer. It
        // stays on the lawn as long as the small table's model does not use the same material
        // objects, so take care before caching or reusing materials between models.
        foreach (var r in cesped.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var m in r.SharedMaterials) if (m is not null) m.Color = new Color(0.45f, 0.7f, 0.35f, 1f);
        var lagartija = Modelo(world, ModelosJuego.Lagartija(), mundo.Transform, new Vector3(0, 0, 0.42f));
        // The half turn must agree with the 180-degree rotation in AnimadorLagartija, whose rest
        // state turns the lizard to that angle whatever is set here.
        lagartija.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        lagartija.Transform.LocalScale = Vector3.One * 1.25f;
        var lagartoAnim = lagartija.AddComponent<Animator>();
        // The rest position is read at this moment, (0, 0, 0.42), and built into the animation
        // states. Place the lizard before this line: a later move would be undone when the rest
        // state eases it back to the stored point.
        lagartoAnim.Controller = AnimadorLagartija(lagartija.Transform.LocalPosition);

        // A butterfly of the garden wanders about.
        var mariposa = Modelo(world, ModelosJuego.Roca(), mundo.Transform, new Vector3(0.35f, 0.35f, 0.5f));
        // This tint also goes into shared materials. The rock obstacle further down is built from
        // the same model function, so the pink stays off it as long as each build gets materials
        // of its own.
        foreach (var r in mariposa.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var m in r.SharedMaterials) if (m is not null) m.Color = new Color(0.95f, 0.5f, 0.8f, 1f);
        // The uneven scale flattens the rock to 0.15 of its height and leaves it longer than it is
        // wide, which gives a wing-like shape without a model of its own.
        mariposa.Transform.LocalScale = new Vector3(0.4f, 0.15f, 0.6f);
        var vuelo = mariposa.AddComponent<RandomPosition>();
        (vuelo.XX, vuelo.YY, vuelo.Amount, vuelo.vel) = (true, true, 0.25f, 3);

        // These two markers have no model. They give the game its positions through PosInstancias
        // and posiciones, raised 0.005 so that what is put there sits just above the table's zero
        // height.
        var posInstancias = world.CreateObject("PosInstancias", mundo.Transform);
        posInstancias.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        var posiciones = world.CreateObject("posiciones", mundo.Transform);
        posiciones.Transform.LocalPosition = new Vector3(0.2f, 0.005f, 0);

        // Switching off this parent keeps the templates beneath it out of the running game, while
        // their own active flags stay on. Templates added later belong under it too, or they would
        // stand visible in the world.
        var plantillas = world.CreateObject("Plantillas", mundo.Transform);
        plantillas.SetActive(false);
        var platano = PlantillaPlatano(world, plantillas.Transform);
        var obstaculos = new List<GameObject>
        {
            PlantillaObstaculo(world, plantillas.Transform, "Bomba", ModelosJuego.Bomba()),
            PlantillaObstaculo(world, plantillas.Transform, "Roca", ModelosJuego.Roca()),
            PlantillaObstaculo(world, plantillas.Transform, "Cactus", ModelosJuego.Cactus()),
        };

        // The six small pieces start at the same point and are parented before EfectoCorte is
        // added, so they are already there when that component starts up. The object stays hidden
        // until it is used through the game's CutAnim field.
        var corte = world.CreateObject("CutAnim", mundo.Transform);
        for (var i = 0; i < 6; i++)
        {
            var pieza = Modelo(world, ModelosJuego.PlatanoPelado(), corte.Transform, Vector3.Zero);
            pieza.Transform.LocalScale = Vector3.One * 0.3f;
        }
        corte.AddComponent<EfectoCorte>();
        corte.SetActive(false);

        // Sounds.
        var sonidos = world.CreateObject("Sonidos", mundo.Transform);
        // ToList matters here: the query has the side effect of adding an AudioSource for each
        // item, so leaving it lazy would add three more sources each time somebody enumerated it.
        // The finished list is shared by the game and the banana template.
        var cortes = Enumerable.Range(0, 3).Select(i => Fuente(sonidos, SonidosJuego.Corte(i))).ToList();
        // No clip is given, so Fuente leaves this source empty; the game still receives a real
        // AudioSource object in its SonidoCuhillos field.
        var cuchillo = Fuente(sonidos, null);
        var nivel = Fuente(sonidos, SonidosJuego.Nivel());
        var perder = Fuente(sonidos, SonidosJuego.Perder());
        var musica = Fuente(sonidos, SonidosJuego.Musica());
        musica.Loop = true;
        musica.Volume = 0.35f;

        // Runs after the last world object is created, and passes true so that inactive ones, such
        // as the templates and the cut pieces, get the layer as well. Anything added to the world
        // below this line would stay off the layer and out of the camera's picture.
        foreach (var t in mundo.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = Capa;

        // ---- the screen ----
        var pantallaObj = GameObject.Create<RectTransform>(world, "PantallaJuego");
        var canvas = pantallaObj.AddComponent<Canvas>();
        // A higher sorting order draws on top. The quiz module's canvas uses 7, so this screen
        // covers it.
        canvas.SortingOrder = 20;
        world.DontDestroyOnLoad(pantallaObj);
        var raiz = (RectTransform)pantallaObj.Transform;

        // The picture is the first child, so later siblings are drawn over it and get a touch
        // first. That is why the backing boxes of the bar, counters and banner turn off
        // RaycastTarget: touches on them can fall through to the game.
        var vistaRt = Lleno("VistaJuego", raiz);
        var vista = vistaRt.GameObject.AddComponent<RawImage>();
        vista.Texture = camara.TargetTexture;
        var tap = vistaRt.GameObject.AddComponent<TapJuego>();
        tap.Camara = camara;
        tap.Capas = 1 << Capa;

        var juegoObj = GameObject.Create<RectTransform>(world, "ControljuegoLagartija", raiz);
        // Switched off before the component is added, so its start-up code does not run on empty
        // fields. It is switched on again near the end of this method, after the last field has
        // been assigned.
        juegoObj.SetActive(false);
        var juego = juegoObj.AddComponent<ControljuegoLagartija>();
        tap.Juego = juego;
        juego.Plantain = platano;
        juego.Obstaculos = obstaculos;
        // This table and the next hold eight values each, and both fall towards the end: 7 down to
        // 3, and 1.6 down to 0.65. When adding or removing a step, change both so that their
        // lengths stay equal.
        juego.Frecuencia = [7, 6, 6, 5, 5, 4, 4, 3];
        juego.velocityLevels = [1.6f, 1.35f, 1.2f, 1.05f, 0.95f, 0.85f, 0.75f, 0.65f];
        juego.PosInstancias = posInstancias.Transform;
        juego.posiciones = posiciones.Transform;
        juego.CutAnim = corte;
        juego.LagartoAnim = lagartoAnim;
        juego.sonidos = cortes;
        juego.SonidoCuhillos = cuchillo;
        juego.SonidoNextLevel = nivel;
        juego.SonidoPerder = perder;
        // The template must carry the sounds before the game copies it. The null-forgiving access
        // relies on PlantillaPlatano, which adds AnimEventPlatano to the root it returns.
        foreach (var p in new[] { platano }) p.GetComponent<AnimEventPlatano>()!.sonidos = cortes;

        // Top bar: back, title, music.
        var barra = Elem("Barra", raiz, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -95), new Vector2(-40, 150));
        Caja(barra, Velo, 40).RaycastTarget = false;
        var volver = Elem("SalirJuego", barra, new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(120, 120));
        var fondoVolver = Caja(volver, PanelClaro, 60);
        // The arrow icon is turned half a circle around Z to point backwards, so forward and back
        // can share one sprite.
        Icono("Icono", volver, iconos.Flecha, Centro, Vector2.Zero, 64, Blanco).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Texto("Titulo", barra, "Lagartija glotona", 50, Blanco, Centro, Vector2.Zero, new Vector2(600, 80), style: FontStyle.Bold);
        var sonido = Elem("Musica", barra, new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(120, 120));
        var fondoSonido = Caja(sonido, PanelClaro, 60);
        Icono("Icono", sonido, iconos.Musica, Centro, Vector2.Zero, 70, Amarillo);
        var finura = musica.GameObject.AddComponent<Finura_play>();
        // The handler is a method of the component just added to the sound object, so the button
        // keeps working across openings; closing the screen stops the music separately, in Cerrar.
        Boton(sonido, fondoSonido, finura.playsound);

        // Counters.
        var fila = Elem("Marcadores", raiz, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -250), new Vector2(-40, 120));
        // The order is a contract with the assignments near the end of this method: label 0 is
        // bound to PlatanosVerdesPoints, 1 to TargetPointsText, 2 to ActualPointsText and 3 to
        // TotallPointsText. Reordering the captions alone would put numbers under the wrong
        // heading.
        string[] rotulos = ["Vidas", "Meta", "Avance", "Puntos"];
        var valores = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            // Each counter is anchored at the middle of its quarter of the row: x is 0.125, 0.375,
            // 0.625 and 0.875 for i from 0 to 3, so the spacing follows the row's width.
            var pill = Elem("Marcador" + i, fila, new Vector2((i + 0.5f) / 4, 0.5f), Vector2.Zero, new Vector2(240, 110));
            Caja(pill, Velo, 30).RaycastTarget = false;
            Texto("Rotulo", pill, rotulos[i], 28, TextoSuave, Centro, new Vector2(0, 26), new Vector2(230, 40));
            valores[i] = Texto("Valor", pill, i == 3 ? "0" : "00", 44, i == 0 ? Amarillo : Blanco, Centro, new Vector2(0, -18), new Vector2(230, 56), style: FontStyle.Bold);
        }

        // Level banner.
        var banner = Elem("BannerNivel", raiz, Centro, new Vector2(0, 380), new Vector2(640, 200));
        Caja(banner, new Color(0.1f, 0.45f, 0.3f, 0.92f), 50).RaycastTarget = false;
        Texto("Rotulo", banner, "¡Nivel", 56, Blanco, Centro, new Vector2(-80, 0), new Vector2(300, 90), TextAnchor.MiddleRight, FontStyle.Bold);
        var nivelTexto = Texto("Nivel", banner, "1", 80, Amarillo, Centro, new Vector2(60, 0), new Vector2(120, 110), TextAnchor.MiddleCenter, FontStyle.Bold);
        Texto("Cierre", banner, "!", 56, Blanco, Centro, new Vector2(140, 0), new Vector2(40, 90), TextAnchor.MiddleLeft, FontStyle.Bold);
        // The banner object stays active even while invisible, because its animator has to hear
        // the trigger. Blocking raycasts is turned off so that it does not swallow taps meant for
        // the bananas behind it.
        var bannerGrupo = banner.GameObject.AddComponent<CanvasGroup>();
        bannerGrupo.Alpha = 0;
        bannerGrupo.BlocksRaycasts = false;
        // One "next" trigger runs the whole appearance: fade in, pop up from 0.4 of the size, fade
        // out after a delay of 1.8 seconds, then return to the hidden state. The game fires the
        // trigger and has nothing to hide afterwards.
        var nextLevel = Animador(banner.GameObject, AnimatorController.Build("BannerNivel", c => c
            .State("oculto", s => s.Alpha(0, 0.01f))
            .Default("oculto")
            .OnTrigger("next", "mostrar", s => s.Alpha(1, 0.2f).Scale(1f, 0.3f, Ease.OutBack, from: 0.4f).Alpha(0, 0.4f, delay: 1.8f), "oculto")));

        // Score board and menu.
        var tabla = Panel(raiz, "ScoreBoard", new Vector2(0, 300), new Vector2(900, 640), out var tablaContenido, out var tablaAnim);
        Texto("Titulo", tablaContenido, "Mejores puntajes", 48, Blanco, Arriba, new Vector2(0, -70), new Vector2(800, 70), style: FontStyle.Bold);
        // Names and scores alternate in one flat array: row k uses index 2k for the name and 2k +
        // 1 for the score, so the third row (k = 2) fills entries 4 and 5. The game receives the
        // array in this layout.
        var indicadores = new Text[6];
        for (var k = 0; k < 3; k++)
        {
            var y = -170 - k * 100;
            Texto("Puesto" + k, tablaContenido, (k + 1) + ".", 40, Amarillo, Arriba, new Vector2(-360, y), new Vector2(80, 70), TextAnchor.MiddleLeft, FontStyle.Bold);
            indicadores[2 * k] = Texto("Nombre" + k, tablaContenido, "---", 40, Blanco, Arriba, new Vector2(-60, y), new Vector2(520, 70), TextAnchor.MiddleLeft);
            indicadores[2 * k + 1] = Texto("Puntaje" + k, tablaContenido, "0", 40, Blanco, Arriba, new Vector2(330, y), new Vector2(160, 70), TextAnchor.MiddleRight, FontStyle.Bold);
        }
        Texto("RotuloPartida", tablaContenido, "Esta partida", 32, TextoSuave, Arriba, new Vector2(-200, -500), new Vector2(380, 50));
        var partida = Texto("Partida", tablaContenido, "0", 60, Blanco, Arriba, new Vector2(-200, -565), new Vector2(380, 80), style: FontStyle.Bold);
        Texto("RotuloMejor", tablaContenido, "Tu mejor", 32, TextoSuave, Arriba, new Vector2(200, -500), new Vector2(380, 50));
        var mejorTabla = Texto("Mejor", tablaContenido, "0", 60, Amarillo, Arriba, new Vector2(200, -565), new Vector2(380, 80), style: FontStyle.Bold);

        var menuPanel = Panel(raiz, "MenuJuego", new Vector2(0, -520), new Vector2(900, 620), out var menuContenido, out var menuAnim, visible: true);
        Texto("Texto", menuContenido, "Toca los plátanos antes de que caigan.\n¡Las bombas, rocas y cactus cuestan una vida!", 34, TextoSuave,
            Arriba, new Vector2(0, -80), new Vector2(840, 110));
        var mejorMenu = Texto("Mejor", menuContenido, "Tu mejor puntaje: 0", 36, Amarillo, Arriba, new Vector2(0, -170), new Vector2(840, 56));
        var jugar = Elem("Jugar", menuContenido, Arriba, new Vector2(0, -270), new Vector2(520, 120));
        var fondoJugar = Caja(jugar, Acento, 60);
        Texto("Texto", jugar, "Jugar", 54, Blanco, Centro, Vector2.Zero, new Vector2(500, 110), style: FontStyle.Bold);
        // The board is closed before the round starts, because it covers the upper half of the
        // playing area and its box takes touches.
        Boton(jugar, fondoJugar, () =>
        {
            tablaAnim.SetBool("state", false);
            juego.Play();
        });
        var nombre = Elem("UserName", menuContenido, Arriba, new Vector2(-110, -430), new Vector2(600, 100));
        var fondoNombre = Caja(nombre, PanelClaro, 50);
        var textoNombre = Texto("Texto", nombre, "", 38, Blanco, Centro, new Vector2(10, 0), new Vector2(540, 90), TextAnchor.MiddleLeft);
        var marcador = Texto("Placeholder", nombre, "Tu nombre para la tabla", 36, TextoSuave, Centro, new Vector2(10, 0), new Vector2(540, 90), TextAnchor.MiddleLeft);
        var input = nombre.GameObject.AddComponent<InputField>();
        input.TargetGraphic = fondoNombre;
        input.TextComponent = textoNombre;
        input.Placeholder = marcador;
        input.CaretColor = Acento;
        // The limit comes from the game's own constant, so the field and the code that stores the
        // name cannot drift apart.
        input.CharacterLimit = ControljuegoLagartija.MaxNombre;
        var guardar = Elem("GuardarNombre", menuContenido, Arriba, new Vector2(320, -430), new Vector2(220, 100));
        var fondoGuardar = Caja(guardar, PanelClaro, 50);
        Texto("Texto", guardar, "Guardar", 36, Blanco, Centro, Vector2.Zero, new Vector2(210, 90));
        Boton(guardar, fondoGuardar, juego.ChangeUserName);
        // Submitting from the keyboard does the same as the Guardar button. The text passed by the
        // event is ignored, since the game holds the field itself through UserName.
        input.OnSubmit.AddListener(_ => juego.ChangeUserName());
        var aviso = Texto("AvisoNombre", menuContenido, "", 30, Error, Arriba, new Vector2(0, -510), new Vector2(840, 46));
        var verTabla = Elem("VerPuntajes", menuContenido, Arriba, new Vector2(0, -570), new Vector2(360, 70));
        // An almost fully transparent box gives this text link a touch area without drawing a
        // visible button.
        var fondoVer = Caja(verTabla, new Color(1, 1, 1, 0.001f), 35);
        Texto("Texto", verTabla, "Ver mejores puntajes", 32, Acento, Centro, Vector2.Zero, new Vector2(360, 60));
        Boton(verTabla, fondoVer, () => tablaAnim.SetBool("state", !tablaAnim.GetBool("state")));

        juego.PlatanosVerdesPoints = [valores[0]];
        juego.TargetPointsText = [valores[1]];
        juego.ActualPointsText = [valores[2]];
        // These fields are arrays so that one value can appear in several places: the running
        // total goes to the counter and to the board's "Esta partida", and the best score to the
        // board and the menu.
        juego.TotallPointsText = [valores[3], partida];
        juego.MaxPointsText = [mejorTabla, mejorMenu];
        juego.IndicadoresScore = indicadores;
        juego.NivelText = nivelTexto;
        juego.AvisoNombre = aviso;
        juego.UserName = input;
        juego.NextLevelAnim = nextLevel;
        juego.menu = menuAnim;
        juego.ScoreBoard = tablaAnim;
        // The best score reads "Tu mejor puntaje: N" in the menu.
        mejorMenu.GameObject.AddComponent<PrefijoTexto>().Prefijo = "Tu mejor puntaje: ";

        // From here the start-up code can run, with its fields filled and its parent still active.
        // Keep this after the assignments above and before the screen is hidden below.
        juegoObj.SetActive(true);
        Boton(volver, fondoVolver, () => Cerrar(pantallaObj, mundo, juego, musica));
        pantallaObj.AddComponent<Zentrova.App.Ui.CerrarConAtras>().AlCerrar = () => Cerrar(pantallaObj, mundo, juego, musica);
        pantallaObj.SetActive(false);
        mundo.SetActive(false);
        return new Partes(pantallaObj, mundo, juego, tap);
    }

    /// <summary>
    /// Wakes the world before the screen, so the camera and game objects are already active when
    /// the screen's components are enabled. It does not start a round; the Jugar button does.
    /// </summary>
    public static void Abrir(Partes partes)
    {
        partes.Mundo.SetActive(true);
        partes.Pantalla.SetActive(true);
    }

    /// <summary>
    /// The game is told to leave while its objects are still active, and the roots are hidden last,
    /// so its clean-up does not run on a screen already switched off.
    /// </summary>
    private static void Cerrar(GameObject pantalla, GameObject mundo, ControljuegoLagartija juego, AudioSource musica)
    {
        juego.Salir();
        musica.Stop();
        pantalla.SetActive(false);
        mundo.SetActive(false);
    }

    /// <summary>
    /// The panel has two levels on purpose. The outer object keeps the animator and the fade group
    /// and stays active, while the inner "Contenido" is switched on and off. If the animator hid
    /// its own object, it could no longer run the state that shows it again.
    /// </summary>
    private static RectTransform Panel(RectTransform raiz, string nombre, Vector2 pos, Vector2 size, out RectTransform contenido, out Animator anim, bool visible = false)
    {
        var panel = Elem(nombre, raiz, Centro, pos, size);
        contenido = Lleno("Contenido", panel);
        // Unlike the bars, a panel does take touches, so tapping between its controls does not
        // reach the game behind it.
        Caja(contenido, new Color(0.05f, 0.07f, 0.09f, 0.88f), 48).RaycastTarget = true;
        var grupo = panel.GameObject.AddComponent<CanvasGroup>();
        grupo.Alpha = visible ? 1 : 0;
        // The starting alpha and active flag match the animator's default value, so the panel does
        // not flash or jump on its first frame.
        contenido.GameObject.SetActive(visible);
        // Hiding fades for 0.25 seconds and switches the content off at that same mark; showing
        // switches it on at time 0 and then fades in. Change the fade length and the switch-off
        // time together, or the content vanishes mid-fade.
        anim = Animador(panel.GameObject, AnimatorController.Build(nombre, c => c.Toggle("state",
            oculto => oculto.Alpha(0, 0.25f).Active(false, 0.25f, "Contenido"),
            visibleS => visibleS.Active(true, 0, "Contenido").Alpha(1, 0.25f).Scale(1f, 0.25f, Ease.OutBack, from: 0.9f),
            defaultValue: visible)));
        return panel;
    }

    /// <summary>
    /// The position is relative to the parent and is set after the build, so callers are free to
    /// adjust rotation and scale on the returned object.
    /// </summary>
    private static GameObject Modelo(World world, ModelData datos, Transform padre, Vector3 pos)
    {
        var go = ModelBuilder.Build(world, ModelosJuego.ComoGltf(datos), padre);
        go.Transform.LocalPosition = pos;
        return go;
    }

    /// <summary>
    /// Each call adds another source to the same object, which lets sounds overlap and keep their
    /// own volume and loop settings. PlayOnAwake is off because otherwise opening the world would
    /// start them together.
    /// </summary>
    private static AudioSource Fuente(GameObject padre, AudioClip? clip)
    {
        var f = padre.AddComponent<AudioSource>();
        f.PlayOnAwake = false;
        if (clip is not null) f.Clip = clip;
        return f;
    }

    /// <summary>
    /// The root stays apart from its "Caida" child, which carries the models and touch spheres;
    /// AnimEventPlatano gets that child, so the visible part can move while the root keeps its
    /// place.
    /// </summary>
    private static GameObject PlantillaPlatano(World world, Transform padre)
    {
        var raiz = world.CreateObject("Platano", padre);
        var caida = world.CreateObject("Caida", raiz.Transform);
        var testigo = Modelo(world, ModelosJuego.Platano(), caida.Transform, Vector3.Zero);
        testigo.Name = "Testigo";
        var pelado = Modelo(world, ModelosJuego.PlatanoPelado(), caida.Transform, Vector3.Zero);
        pelado.Name = "Pelado";
        pelado.SetActive(false);
        var botones = new GameObject[2];
        for (var i = 0; i < 2; i++)
        {
            botones[i] = world.CreateObject("Boton" + i, caida.Transform);
            // The two touch spheres sit at z = -0.04 and 0.04. With a radius of 0.055 they overlap
            // in the middle and together cover the banana from -0.095 to 0.095, leaving no gap
            // between them.
            botones[i].Transform.LocalPosition = new Vector3(0, 0.02f, (i == 0 ? -1 : 1) * 0.04f);
            botones[i].AddComponent<SphereCollider>().Radius = 0.055f;
            botones[i].AddComponent<BotonCorte>();
        }
        var anim = raiz.AddComponent<AnimEventPlatano>();
        anim.Testigo = testigo;
        anim.Pelado = pelado;
        anim.botones = botones;
        anim.Caida = caida.Transform;
        return raiz;
    }

    /// <summary>
    /// Follows the banana's root and "Caida" structure, but with one model and a single touch
    /// sphere. The sphere is centred 0.04 up with radius 0.06, so it reaches from -0.02 to 0.10
    /// whatever the model's shape.
    /// </summary>
    private static GameObject PlantillaObstaculo(World world, Transform padre, string nombre, ModelData modelo)
    {
        var raiz = world.CreateObject(nombre, padre);
        var caida = world.CreateObject("Caida", raiz.Transform);
        Modelo(world, modelo, caida.Transform, Vector3.Zero);
        var boton = world.CreateObject("Boton", caida.Transform);
        boton.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        boton.AddComponent<SphereCollider>().Radius = 0.06f;
        boton.AddComponent<BotonCorte>();
        var o = raiz.AddComponent<ObstaculoJuego>();
        o.Caida = caida.Transform;
        o.botones = [boton];
        return raiz;
    }

    /// <summary>The lizard breathes and sways its tail; "burla", "newLevel" and "perdi" play once.</summary>
    private static AnimatorController AnimadorLagartija(Vector3 reposo)
    {
        // The lizard's facing angle, the base for the turns below. The level jump adds 360
        // degrees, going from 180 to 540, so it spins once and ends facing the same way.
        var giro = new Vector3(0, 180, 0);
        // The three triggered states end in "reposo", which eases back the position, facing, head
        // and tongue they changed; a new state that alters another part needs its reset added
        // there. Breathing runs in a second layer and writes to "cuerpo" and "cola", which the
        // first layer leaves alone, so the two can play together without fighting over a part.
        return AnimatorController.Build("Lagartija", c => c
            .State("reposo", s => s
                .LocalPosition(reposo, 0.3f, Ease.InQuad)
                .Rotation(giro, 0.35f)
                .Rotation(Vector3.Zero, 0.3f, path: "cabeza")
                .Scale(new Vector3(1, 1, 0.05f), 0.25f, path: "cabeza/lengua"))
            .Default("reposo")
            .OnTrigger("burla", "burla", s => s
                .Rotation(new Vector3(0, 0, 18), 0.15f, path: "cabeza")
                .Scale(Vector3.One, 0.15f, Ease.OutBack, path: "cabeza/lengua")
                .Rotation(new Vector3(0, 0, -18), 0.15f, delay: 0.2f, path: "cabeza"), "reposo")
            .OnTrigger("newLevel", "salto", s => s
                .LocalPosition(reposo + new Vector3(0, 0.14f, 0), 0.3f, Ease.OutQuad)
                .Rotation(giro + new Vector3(0, 360, 0), 0.6f, Ease.InOutQuad), "reposo")
            .OnTrigger("perdi", "perdi", s => s
                .Rotation(giro + new Vector3(0, 0, 80), 0.5f, Ease.OutBounce)
                .LocalPosition(reposo + new Vector3(0, 0.04f, 0), 0.5f), "reposo")
            .Layer("respira", l => l
                .State("respirar", s => s
                    .Scale(new Vector3(1.04f, 1.07f, 1f), 1.1f, Ease.InOutQuad, path: "cuerpo")
                    .Rotation(new Vector3(0, 14, 0), 1.1f, Ease.InOutQuad, path: "cola", fromDegrees: new Vector3(0, -14, 0))
                    .Looping(TweenLoop.PingPong))
                .Default("respirar")));
    }
}
