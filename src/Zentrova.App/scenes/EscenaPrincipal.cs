/*
 * Builds the app's main scene entirely in code and wires its objects together by setting fields.
 * Construir first creates the camera and world objects, then the canvas with its button, indicator
 * and banner, then the JsonScript and UploadScan components that share them. It next hands those
 * two, the canvas rectangle and the loader to the other builders, several of which use what an
 * earlier one returned or set. Ui and Texto do the repeated layout work for the canvas elements.
 * The last step marks the scene's root objects to survive scene loads, so it has to stay after all
 * the builders.
 */
using System.Numerics;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.UI;

namespace Zentrova.App.Scenes;

/// <summary>
/// The main scene: the AR camera, the scanner and the dispatcher with the objects they drive (scan
/// button, download indicator, title banner with its anchors, visit counter). Objects carry the names
/// of the fields that refer to them.
/// </summary>
public static class EscenaPrincipal
{
    public const string Nombre = "Main";
    public const int BuildIndex = 0;

    /// <summary>
    /// EscenaSeguimiento keeps private copies of this colour and of Panel with the same values, so
    /// a change of theme has to be made in both classes.
    /// </summary>
    private static readonly Color Acento = new(0.12f, 0.78f, 0.72f, 1f);
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.78f);

    public static void Construir(Scene scene)
    {
        var world = scene.World;

        // EscenaSeguimiento finds this object by its name and adds a second one if the lookup
        // fails, so the string must match there. It also copies the clear flags, background and
        // depth set below to the face camera, which is why they are set before that builder runs.
        var arCamera = scene.CreateObject("ARCamera");
        arCamera.Tag = Camera.MainCameraTag;
        var camara = arCamera.AddComponent<Camera>();
        camara.ClearFlags = CameraClearFlags.SolidColor;
        camara.BackgroundColor = Color.Black;
        camara.Depth = -1;
        // With a running AR session (the desktop's camera) the camera shows its feed.
        if (world.Services.TryGet<Zentrova.Engine.AR.ArSession>(out var sesion) && sesion.Backend is not null)
            arCamera.AddComponent<Zentrova.Engine.AR.ArCamera>();

        var imageTargetLoader = scene.CreateObject("ImageTargetLoader");
        // Looked up by name in EscenaSeguimiento, which passes it to the gesture set-up and to the
        // tracking handler. After a rename the handler's InTransform would be null.
        var transformIn = scene.CreateObject("TransformIn");
        transformIn.AddComponent<SphereCollider>();
        var baseObject = scene.CreateObject("BaseObject");
        var miniSphere = scene.CreateObject("MiniSphere");
        // Starts hidden. EscenaSeguimiento gives it the sphere mesh and video material through
        // json.MiniSphere and uses it as the 360 video's target.
        miniSphere.SetActive(false);

        // UI: the scan view.
        var canvasObj = GameObject.Create<RectTransform>(world, "MainCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        // The middle layer: EscenaSeguimiento puts the video controls' canvas at -1, beneath this
        // one, and the audio canvas at 1.
        canvas.SortingOrder = 0;
        var canvasRect = (RectTransform)canvasObj.Transform;

        // The pivot is central, so the 160-high group spans 180 to 340 units above the bottom
        // edge. CanvasPrincipal receives this group, while the scanner and the tutorial receive
        // the button inside it.
        var grupoScan = Ui(world, "BotonScanPrincipal", canvasRect, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(420, 160));
        var buttonScan = Ui(world, "ButtonScan", grupoScan, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 160));
        var fondoBoton = buttonScan.GameObject.AddComponent<Image>();
        fondoBoton.Color = Acento;
        // Half the button's height of 160, which makes its ends full semicircles.
        fondoBoton.CornerRadius = 80;
        var boton = buttonScan.GameObject.AddComponent<Button>();
        boton.TargetGraphic = fondoBoton;
        Texto(world, "TextoEscanear", buttonScan, "Escanear", 56, Color.White);

        var descargaRect = Ui(world, "Descarga", canvasRect, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-90, -90), new Vector2(96, 96));
        var indicador = descargaRect.GameObject.AddComponent<Image>();
        indicador.Color = Acento;
        indicador.CornerRadius = 48;
        // "state" false while something downloads (the indicator turns and shows), true when done.
        var descarga = descargaRect.GameObject.AddComponent<Animator>();
        // The default of true starts the indicator in its faded-out state. The dispatcher and the
        // scanner both hold this same Animator, so either one changes what the other sees.
        descarga.Controller = AnimatorController.Build("Descarga", c => c.Toggle("state",
            whenFalse: s => s.Alpha(1f, 0.15f).Spin(-360f, 1f).Looping(),
            whenTrue: s => s.Alpha(0f, 0.3f), defaultValue: true));

        // The title banner glides between three anchors: resting above the screen, shown, and
        // lowered while a video plays.
        var posiciones = new GameObject[3];
        // Offsets of the banner's centre from the top edge, for a banner 200 high: 220 leaves its
        // lower edge 120 above the screen, -130 covers 30 to 230 below the top, and -330 covers
        // 230 to 430. The index order matters, as entry 0 is also the banner's starting place.
        var alturas = new[] { 220f, -130f, -330f };
        for (var i = 0; i < 3; i++)
            posiciones[i] = Ui(world, "Posiciones" + i, canvasRect, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, alturas[i]), new Vector2(1000, 200)).GameObject;
        var banner = Ui(world, "Notificacion", canvasRect, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, alturas[0]), new Vector2(1000, 200));
        var fondoBanner = banner.GameObject.AddComponent<Image>();
        fondoBanner.Color = Panel;
        fondoBanner.CornerRadius = 36;
        var icono = Ui(world, "ZentrovaIcon", banner, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(160, 160));
        var marcoIcono = icono.GameObject.AddComponent<Image>();
        marcoIcono.Color = Acento;
        // Stretched over its parent and 12 units smaller, so a 6-unit accent border shows on each
        // side.
        var iconoImagen = Ui(world, "Icono", icono, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12)).GameObject.AddComponent<Image>();
        iconoImagen.Color = Color.White;
        // On the 1000-wide banner the text is 740 wide and runs from 220 to 960, starting 30 units
        // after the icon's right edge at 190.
        var titulo = Texto(world, "titulo", banner, "", 52, Color.White, new Vector2(90, 36), new Vector2(-260, 80), TextAnchor.MiddleLeft);
        var subtitulo = Texto(world, "Subtitulo", banner, "", 36, new Color(0.8f, 0.85f, 0.9f, 1f), new Vector2(90, -44), new Vector2(-260, 70), TextAnchor.MiddleLeft);
        var notificacion = banner.GameObject.AddComponent<Notificacion>();
        notificacion.titulo = titulo;
        notificacion.Subtitulo = subtitulo;
        notificacion.Posiciones = posiciones;
        notificacion.ZentrovaIcon = marcoIcono;

        // The visit counter rides at the banner's right end: it shows with the channel's title and
        // never sits under the banner as it slides in.
        var contador = Ui(world, "Visitas", banner, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-125, 0), new Vector2(210, 90));
        contador.GameObject.AddComponent<Image>().Color = Panel;
        var arCounter = Texto(world, "ARCounter", contador, "0", 44, Color.White);

        // The dispatcher lives across scene loads; the scanner sits beside it.
        var jsonObj = scene.CreateObject("JsonScript");
        var json = jsonObj.AddComponent<JsonScript>();
        json.ARCounter = arCounter;
        json.Notifi = notificacion;
        json.Descarga = descarga;
        json.MiniSphere = miniSphere;
        json.BaseObject = baseObject;
        world.DontDestroyOnLoad(jsonObj);

        var scanObj = scene.CreateObject("UploadScan");
        var decoder = scanObj.AddComponent<DecodeByStaticPic>();
        var scan = scanObj.AddComponent<UploadScan>();
        scan.DatosCanal = json;
        scan.ButtonScan = buttonScan.GameObject;
        scan.Descarga = descarga;
        // The scanner and the decoder hold each other, so both components must exist before either
        // link is set.
        scan.decoderQR = decoder;
        scan.ImageTargetLoader = imageTargetLoader;
        scan.BaseObject = baseObject;
        scan.mat = new Material(ShaderNames.Unlit) { Name = "Captura" };
        decoder.scanControl = scan;
        boton.OnClick.AddListener(scan.Escanear);

        // The screens of the canvas, the navigation shell and the results presenter.
        var pantallas = CanvasPrincipal.Construir(canvasRect, json, scan, grupoScan);
        EntradasExtras.Construir(canvasRect, new Iconos());
        PlantillaModuloPreguntas.Registrar(world, new Iconos());
        MenuAyuda.Construir(canvasRect, TutorialInicio.Construir(world, buttonScan.GameObject));
        scan.Resultado = pantallas.Resultados;
        json.Resultado = pantallas.Resultados;

        // Needs BaseObject, MiniSphere and ImageTargetLoader already assigned, because it creates
        // new objects in place of null ones. It also fills in the dispatcher's video plane,
        // full-screen camera and video canvas, and the scanner's tracking handler.
        var seguimiento = EscenaSeguimiento.Construir(scene, json, scan, canvasRect, notificacion);
        Zentrova.App.Vr.EscenaVR.Construir(scene, json, seguimiento, canvasRect);
        var cargador = Zentrova.App.Ar.CargadorZentrova.Instalar(scene);
        // The shell and the loader refer to each other, so this link can only be made once both
        // have been built.
        pantallas.Shell.loadZentrova = cargador;
        cargador.Resultado = pantallas.Resultados;
        cargador.updateCanvasInitial = pantallas.Shell;
        EscenaPresentadores.Construir(scene, json, scan, cargador, canvasRect);
        EscenaLibro.Construir(scene, json, cargador, notificacion);
        ColumnaRedes.Construir(canvasRect, json, cargador);
        FormularioCanal.Construir(canvasRect, new Iconos(), json, scan);
        EscenaColoreo.Construir(scene, json, cargador, canvasRect);

        // What this scene builds outlives every channel: leaving one loads the clean scene, which
        // removes only the channel's scenes (bundles, card scene, pages).
        foreach (var raiz in scene.RootObjects.ToList()) world.DontDestroyOnLoad(raiz);
    }

    /// <summary>
    /// Creates a child rectangle with a central pivot. Where the two anchors coincide, size is the
    /// real size; where they differ, it is added to the span between them, so zero fills that span
    /// and a negative value insets it.
    /// </summary>
    private static RectTransform Ui(Zentrova.Engine.Runtime.World world, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 position, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(world, name, parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Without a position the text fills its parent and sizeDelta is ignored. With one, it
    /// stretches across the parent's width at mid-height, and sizeDelta must be given too, since
    /// reading its missing value throws.
    /// </summary>
    private static Text Texto(Zentrova.Engine.Runtime.World world, string name, Transform parent, string content, float size, Color color,
        Vector2? position = null, Vector2? sizeDelta = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = position is null
            ? Ui(world, name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero)
            : Ui(world, name, parent, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), position.Value, sizeDelta!.Value);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }
}
