using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.Engine.AR;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;

namespace Zentrova.App.Scenes;

/// <summary>
/// The main scene's tracking and video set-up: the AR camera on the camera feed, the image tracker,
/// the content holder with its inside and outside poses, the base object, the 3D loading indicator,
/// the video plane and the 360 sphere, the video controls and the full-screen camera.
/// </summary>
/// <remarks>
/// Units: the AR world is in metres with the camera at the origin looking along +Z. The content holder
/// is scaled so that, with the handler's own 1.2385, one unit of content is one card width (0.15 m):
/// a video row's plane of scale (1, 0.5625) rotated 90° about X lies on the card, 16:9, as wide as it.
/// </remarks>
public static class EscenaSeguimiento
{
    /// <summary>Printed width of a marker, metres.</summary>
    public const float AnchoMarcador = 0.15f;

    /// <summary>Holder scale, inside and outside: one content unit is one card width under the handler's 1.2385.</summary>
    public static readonly float EscalaContenido = AnchoMarcador / DefaultTrackableEventHandler.EscalaImageTracker;

    /// <summary>Where lost content waits: a card's place straight ahead, a little low.</summary>
    public static readonly Vector3 PosicionFuera = new(0f, -0.035f, 0.45f);

    public static readonly string[] Calidades = ["_240", "_360", "_480", "_720"];

    private static readonly Color Acento = new(0.12f, 0.78f, 0.72f, 1f);
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.78f);
    private static readonly Color BotonNormal = new(0.85f, 0.88f, 0.9f, 1f);

    /// <summary>What the set-up made, for whoever wires further parts.</summary>
    public sealed record Piezas(
        DefaultTrackableEventHandler Handler,
        TargetOnTheFlySample Targets,
        DownLoadIT Descarga,
        VideoTexturePlayer Video,
        GameObject Holder,
        Transform OutSide,
        Camera FullScreen,
        GameObject BotonSlam);

    public static Piezas Construir(Scene scene, JsonScript json, UploadScan scan, RectTransform canvas, Notificacion? notificacion)
    {
        var world = scene.World;
        GameObject Raiz(string nombre)
        {
            var go = scene.CreateObject(nombre);
            world.DontDestroyOnLoad(go);
            return go;
        }

        // The roots the loader keeps across scene loads: the AR objects' and the VR view's (what the
        // VR view shows goes under "RootVR"); the UI input dispatcher's object; the audio presenter's
        // player and panel, hidden until an audio channel uses them and whenever a channel is left.
        Raiz("ArRoot");
        Raiz("RootVR");
        Raiz("EventSystem").AddComponent<SistemaDeEventos>();
        ObjetoDeCanal.Marcar(Raiz("audioControl")).SetActive(false);
        var canvasAudio = UiFactory.Canvas(world, "canvasAudio", 1);
        world.DontDestroyOnLoad(canvasAudio.GameObject);
        ObjetoDeCanal.Marcar(canvasAudio.GameObject).SetActive(false);

        // The AR camera follows the camera feed; the image tracker sits on the targets' holder.
        var arCamera = world.Find("ARCamera") ?? scene.CreateObject("ARCamera");
        if (arCamera.GetComponent<Camera>() is null) arCamera.AddComponent<Camera>();
        arCamera.AddComponent<CamaraAR>();

        // The face-tracking camera: the same picture, searched for a face, shown mirrored; the loader
        // switches between the two for face masks.
        var faceCamera = scene.CreateObject("ARCameraFace");
        faceCamera.Tag = Camera.MainCameraTag;
        var camaraCara = faceCamera.AddComponent<Camera>();
        if (arCamera.GetComponent<Camera>() is { } principal)
        {
            camaraCara.ClearFlags = principal.ClearFlags;
            camaraCara.BackgroundColor = principal.BackgroundColor;
            camaraCara.Depth = principal.Depth;
        }
        faceCamera.AddComponent<CamaraAR>();
        (faceCamera.GetComponent<ArCamera>() ?? faceCamera.AddComponent<ArCamera>()).Mode = ArCameraMode.Face;
        faceCamera.SetActive(false);

        var imageTargetLoader = scan.ImageTargetLoader ?? Raiz("ImageTargetLoader");
        var tracker = imageTargetLoader.GetComponent<ArTracker>() ?? imageTargetLoader.AddComponent<ArTracker>();
        tracker.DefaultTargetWidth = AnchoMarcador;
        world.DontDestroyOnLoad(imageTargetLoader);

        var outSide = Raiz("OutSideTransform").Transform;
        outSide.Position = PosicionFuera;

        var holder = Raiz("ImageTarget");
        var referencia = world.CreateObject("ReferenciaHijoImageTarget", holder.Transform);
        var handlerObj = world.CreateObject("DefaultTrackableEventHandler", referencia.Transform);
        handlerObj.Transform.LocalScale = new Vector3(DefaultTrackableEventHandler.EscalaImageTracker);
        var handler = handlerObj.AddComponent<DefaultTrackableEventHandler>();

        var inTransform = world.Find("TransformIn");
        Gestos.Instalar(inTransform, handlerObj);
        var motion = Raiz("BehaviourMotionTracker");
        motion.Transform.LocalScale = new Vector3(AnchoMarcador);
        var worldRoot = motion.AddComponent<WorldRoot>();
        motion.SetActive(false);
        var cara = Raiz("FaceArTransform");
        cara.AddComponent<FaceAnchor>();

        // The base under lost content, with its own loading mark. It sits inside the dispatcher's base
        // object, which a fetch shows for every channel but face masks, so masks never get a base.
        var contenedorBase = json.BaseObject ?? scan.BaseObject ?? Raiz("BaseObject");
        contenedorBase.Transform.SetParent(outSide, false);
        contenedorBase.Transform.LocalPosition = Vector3.Zero;
        var baseObject = world.CreateObject("BaseSinMarcador", contenedorBase.Transform);
        baseObject.Transform.LocalPosition = new Vector3(0f, -0.055f, 0f);
        Malla(baseObject, PrimitiveMeshes.Cube(), new Material(ShaderNames.Standard) { Color = new Color(0.16f, 0.18f, 0.22f, 1f) });
        baseObject.Transform.LocalScale = new Vector3(0.17f, 0.008f, 0.07f);
        var marcaBase = world.CreateObject(DefaultTrackableEventHandler.NombreHijoBase, baseObject.Transform);
        marcaBase.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        marcaBase.Transform.LocalScale = new Vector3(0.08f, 1f, 0.2f);
        Malla(marcaBase, PrimitiveMeshes.Cube(), new Material(ShaderNames.UnlitColor) { Color = Acento });
        baseObject.SetActive(false);

        // The 3D loading indicator: a turning striped ring above the content's place, and its lights.
        var carga = world.CreateObject("LoadingObject", handlerObj.Transform);
        carga.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        carga.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(90f, 0f, 0f));
        carga.Transform.LocalScale = new Vector3(0.35f);
        var rayas = Rayas();
        var mallaCarga = Malla(carga, PrimitiveMeshes.Quad(), new Material(ShaderNames.UnlitTransparent) { MainTexture = rayas[0] });
        var anim = carga.AddComponent<Zentrova.App.Ui.AnimLoading3D>();
        anim.mat = mallaCarga.SharedMaterial;
        anim.animacion = [.. rayas];
        anim.animVel = 0.08f;
        anim.lights = [Luz(world, "LuzCarga0", carga.Transform, new Vector3(-1f, 0f, -1f)), Luz(world, "LuzCarga1", carga.Transform, new Vector3(1f, 0f, -1f))];
        mallaCarga.Enabled = false;
        anim.OffLights(false);

        // The video plane, and the 360 sphere around the camera.
        var plano = world.CreateObject("VideoPlane", handlerObj.Transform);
        var materialPlano = new Material(ShaderNames.Video) { Name = "VideoPlano" };
        var materialCroma = new Material(ShaderNames.ChromaKeyShader) { Name = "VideoCroma" };
        var rendererPlano = Malla(plano, PrimitiveMeshes.Quad(), materialPlano);
        rendererPlano.Enabled = false;
        var reproductor = plano.AddComponent<VideoPlayer>();
        reproductor.PlayOnAwake = false;
        reproductor.IsLooping = true;
        reproductor.TargetMaterialRenderer = rendererPlano;
        var video = plano.AddComponent<VideoTexturePlayer>();
        video.videoPlayer = reproductor;
        video.NormalTargetMat = plano;
        video.m_TargetMaterial = [plano];
        video.materialesCroma = [materialPlano, materialCroma];
        video.QualityStrings = Calidades;
        video.Colores = [BotonNormal, Acento];
        video.baseTexture = Liso(new Color32(20, 22, 28, 255));
        video.Notifi = notificacion;
        plano.SetActive(false);

        var esfera = json.MiniSphere ?? Raiz("MiniSphere");
        if (esfera.GetComponent<MeshRenderer>() is null)
            Malla(esfera, PrimitiveMeshes.Sphere(), new Material(ShaderNames.Video) { Name = "Video360" });
        video.SphereTargetMat = esfera;

        // The full-screen view looks straight down at the plane, turned for a landscape picture.
        var camaraObj = world.CreateObject("FullScreen", handlerObj.Transform);
        camaraObj.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        camaraObj.Transform.LocalRotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            0, 0, -1, 0,
            1, 0, 0, 0,
            0, -1, 0, 0,
            0, 0, 0, 1));
        var fullScreen = camaraObj.AddComponent<Camera>();
        fullScreen.Orthographic = true;
        fullScreen.OrthographicSize = 1f;
        fullScreen.NearClipPlane = 0.001f;
        fullScreen.FarClipPlane = 10f;
        fullScreen.Depth = 5;
        fullScreen.ClearFlags = CameraClearFlags.SolidColor;
        fullScreen.BackgroundColor = Color.Black;
        camaraObj.AddComponent<CamaraPantallaCompleta>();
        camaraObj.SetActive(false);

        json.VideoPlane = plano;
        json.FullScreen = fullScreen;
        json.InitialCamSize = fullScreen.OrthographicSize;

        // The video controls: quality, full screen, and the same quality row inside the full-screen view.
        // Under the main canvas: the sheets (comments, stories) and the home menu cover the video's
        // controls; in full screen the main canvas is off and they stand alone.
        var canvasOut = UiFactory.Canvas(world, "CanvasOut", -1);
        world.DontDestroyOnLoad(canvasOut.GameObject);
        canvasOut.Enabled = false;
        json.CanvasOut = canvasOut.GameObject;
        // Below the first four buttons of the link column (which starts at the same right edge under the
        // banner) and above the bottom bar.
        var linea = UiFactory.Rect(canvasOut.Transform, "LineaTiempoMenu", new Vector2(-80, -250), new Vector2(130, 640), new Vector2(1f, 0.5f));
        var pantalla = UiFactory.Rect(canvasOut.Transform, "ControlesPantallaCompleta", new Vector2(0, 110), new Vector2(1000, 150), new Vector2(0.5f, 0f));
        UiFactory.Image(pantalla, Panel, 40);
        pantalla.GameObject.SetActive(false);
        var nombres = new[] { "240", "360", "480", "720" };
        for (var i = 0; i < 4; i++)
        {
            var nivel = i;
            video.botones[i] = UiFactory.Button(linea, "Calidad" + nivel, new Vector2(0, 240 - 120 * i), new Vector2(120, 100), BotonNormal,
                nombres[i], 34, Color.Black, () => video.SetQualityToLoad(nivel), 24).GameObject;
            video.botonesScreen[i] = UiFactory.Button(pantalla, "CalidadPantalla" + nivel, new Vector2(-330 + 150 * i, 0), new Vector2(130, 100), BotonNormal,
                nombres[i], 34, Color.Black, () => video.SetQualityToLoad(nivel), 24).GameObject;
        }
        // Full screen shows the video alone with its own row: the main canvas (banner, effects strip,
        // bars) and the side column give way while it lasts.
        var modo = camaraObj.AddComponent<Zentrova.App.Ui.ModoPantallaCompleta>();
        modo.Camara = camaraObj;
        modo.Controles = pantalla.GameObject;
        modo.Columna = linea.GameObject;
        modo.Video = video;
        modo.Principal = canvas.GameObject.GetComponent<Canvas>();
        video.FullScreenButton = UiFactory.Button(linea, "FullScreenButton", new Vector2(0, -250), new Vector2(120, 100), Acento,
            "Ampliar", 28, Color.White, () => modo.Activar(true), 24).GameObject;
        UiFactory.Button(pantalla, "SalirPantallaCompleta", new Vector2(380, 0), new Vector2(150, 100), Acento,
            "Salir", 34, Color.White, () => modo.Activar(false), 24);
        video.LineaTiempoMenu = linea.GameObject;
        linea.GameObject.SetActive(false);

        // Markerless controls: [0] while motion tracking, [1] while image tracking; the button to switch.
        var motionUi = UiFactory.Rect(canvas, "BotonesMarkerless", new Vector2(0, 430), new Vector2(760, 110), new Vector2(0.5f, 0f));
        UiFactory.Button(motionUi, "VolverAMarcador", new Vector2(-190, 0), new Vector2(360, 100), Panel,
            "Usar marcador", 34, Color.White, () => handler.ChangeTrack(false), 50);
        UiFactory.Button(motionUi, "RestartMotionTracking", new Vector2(190, 0), new Vector2(360, 100), Panel,
            "Recolocar", 34, Color.White, handler.RestartMotionTracking, 50);
        motionUi.GameObject.SetActive(false);
        var imageUi = UiFactory.Rect(canvas, "BotonesImageTracker", new Vector2(0, 430), new Vector2(760, 110), new Vector2(0.5f, 0f));
        var botonSlam = UiFactory.Button(imageUi, "BotonSlam", Vector2.Zero, new Vector2(460, 100), Panel,
            "Ver sin marcador", 34, Color.White, () => handler.ChangeTrack(true), 50).GameObject;
        botonSlam.SetActive(false);
        // One layer order: the markerless controls sit with the channel screen, under the bar and sheets.
        if (canvas.Find("InterfazCanal") is { } interfazCanal)
        {
            motionUi.SetSiblingIndex(interfazCanal.GetSiblingIndex() + 1);
            imageUi.SetSiblingIndex(interfazCanal.GetSiblingIndex() + 1);
        }

        // The on-the-fly targets and the found/lost step.
        var targetsObj = Raiz("TargetOnTheFly");
        var targets = targetsObj.AddComponent<TargetOnTheFlySample>();
        targets.Filter = tracker;
        targets.ImageTargetObj = holder;
        targets.OutSideTransform = outSide;
        targets.RotInside = Quaternion.Identity;
        targets.EscalaInside = new Vector3(EscalaContenido);
        targets.InitialPos = Vector3.Zero;
        targets.RotOutside = DefaultTrackableEventHandler.RotacionMarcador;
        targets.EscalaOutside = new Vector3(EscalaContenido);
        targets.OutsidePos = Vector3.Zero;
        targets.BotonSlam = botonSlam;
        targets.ControlScan = scan;
        targets.DefaultTrackableEvent = handler;
        holder.Transform.SetParent(outSide, false);
        holder.Transform.Rotation = targets.RotOutside;
        holder.Transform.LocalScale = targets.EscalaOutside;

        handler.LoadingObject = carga;
        handler.InTransform = inTransform?.Transform;
        handler.BaseObject = baseObject;
        handler.ReferenciaHijoImageTarget = referencia.Transform;
        handler.botonesMarkerless = [motionUi.GameObject, imageUi.GameObject];
        handler.targetControl = targets;
        handler.FaceArTransform = cara.Transform;
        handler.RootMotionTracker = motion.Transform;
        handler.BehaviourMotionTracker = motion;
        handler.BehaviourImageTracker = imageTargetLoader;
        handler.WorldController = worldRoot;
        handler.jsonControl = json;

        // The marker download runs on the scanner's object.
        var descarga = scan.GameObject.AddComponent<DownLoadIT>();
        descarga.TrackerGenerator = targets;
        scan.Trackable = handler;
        scan.trackable = handler;

        // What a channel shows goes when it is left.
        foreach (var go in new[] { plano, esfera, linea.GameObject, pantalla.GameObject, camaraObj, motionUi.GameObject, botonSlam })
            ObjetoDeCanal.Marcar(go);

        return new Piezas(handler, targets, descarga, video, holder, outSide, fullScreen, botonSlam);
    }

    private static MeshRenderer Malla(GameObject go, Mesh mesh, Material material)
    {
        (go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>()).Mesh = mesh;
        var renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static GameObject Luz(Zentrova.Engine.Runtime.World world, string nombre, Transform padre, Vector3 posicion)
    {
        var go = world.CreateObject(nombre, padre);
        go.Transform.LocalPosition = posicion;
        var luz = go.AddComponent<Light>();
        luz.Type = LightType.Point;
        luz.Color = Acento;
        luz.Range = 0.5f;
        return go;
    }

    private static Texture2D Liso(Color32 color)
    {
        var t = new Texture2D(4, 4) { Name = "VideoBase" };
        t.SetPixels32(Enumerable.Repeat(color, 16).ToArray());
        t.Apply();
        return t;
    }

    /// <summary>Accent stripes on clear, shifted a step per picture: the frames of the loading indicator.</summary>
    private static Texture2D[] Rayas()
    {
        const int w = 64, h = 8, pasos = 8;
        var frames = new Texture2D[pasos];
        for (var f = 0; f < pasos; f++)
        {
            var pixels = new Color32[w * h];
            for (var x = 0; x < w; x++)
                for (var y = 0; y < h; y++)
                    pixels[y * w + x] = (x + f * 2) % 16 < 8 ? new Color32(31, 199, 184, 230) : new Color32(0, 0, 0, 0);
            var t = new Texture2D(w, h) { Name = "Cargando3D_" + f };
            t.SetPixels32(pixels);
            t.Apply();
            frames[f] = t;
        }
        return frames;
    }
}
