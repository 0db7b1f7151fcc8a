using System.Numerics;
using Zentrova.App.Content;
using Zentrova.App.Scenes;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.UI;

namespace Zentrova.App.Vr;

/// <summary>
/// The main scene's 360 and VR set-up: the preview sphere on the marker, the VR view (large sphere,
/// gyroscope camera with pinch zoom and gaze, the 360 buttons), its back and play controls, and the
/// bundle component types of VR scenes.
/// </summary>
public static class EscenaVR
{
    /// <summary>The layer of the VR view: only its camera draws it, and the AR camera never does.</summary>
    public const int CapaVR = 8;

    /// <summary>Where the 360 buttons stand from the viewer, and how far below the picture the caption sits.</summary>
    public const float DistanciaBotones = 8f;

    private static readonly Color Acento = new(0.12f, 0.78f, 0.72f, 1f);
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.78f);

    public sealed record Piezas(GameObject VRModule, MeshRenderer BigSphere, Camera CamaraVR, EntrarModoVr Entrada,
        DownAndAssign Carga, Obtener_Videos360 Botones, BotonModuloVRBack Volver);

    public static Piezas Construir(Scene scene, JsonScript json, EscenaSeguimiento.Piezas seguimiento, RectTransform interfaz)
    {
        var world = scene.World;
        ComponentesVR.Registrar(SceneBundles.Install(world).Components);

        // The VR view: a large sphere around its own camera, on a layer nothing else draws.
        var modulo = scene.CreateObject("VRModule");
        world.DontDestroyOnLoad(modulo);
        var esferaObj = world.CreateObject("BigSphere", modulo.Transform);
        var grande = Malla(esferaObj, EquirectSphere.Create(inward: true), new Material(ShaderNames.Unlit) { Name = "VR_Mat", MainTexture = Liso(new Color32(18, 20, 26, 255)) });
        esferaObj.Transform.LocalScale = new Vector3(100f);

        var camaraObj = world.CreateObject("VRCamera", modulo.Transform);
        camaraObj.Tag = Camera.MainCameraTag;
        var camara = camaraObj.AddComponent<Camera>();
        camara.FieldOfView = 60f;
        camara.NearClipPlane = 0.05f;
        camara.FarClipPlane = 200f;
        camara.Depth = 10;
        camara.ClearFlags = CameraClearFlags.SolidColor;
        camara.BackgroundColor = Color.Black;
        camara.CullingMask = 1 << CapaVR;
        var giro = camaraObj.AddComponent<GyroControl>();
        giro.Enabled = false;
        camaraObj.AddComponent<ZoomVrFov>();
        camaraObj.AddComponent<GazeRaycaster>().LayerMask = 1 << CapaVR;

        // The AR camera leaves the VR view alone, and looks along its centre for gaze tools on the marker.
        var camaraAr = world.Find("ARCamera");
        if (camaraAr?.GetComponent<Camera>() is { } ar) ar.CullingMask &= ~(1 << CapaVR);
        var miradaAr = camaraAr is null ? null : camaraAr.GetComponent<GazeRaycaster>() ?? camaraAr.AddComponent<GazeRaycaster>();

        // The VR view's own controls and the captions of its buttons.
        var lienzo = UiFactory.Canvas(world, "CanvasVR", 20);
        world.DontDestroyOnLoad(lienzo.GameObject);
        var lienzoRect = (RectTransform)lienzo.Transform;
        var etiquetas = UiFactory.Rect(lienzoRect, "Etiquetas360", Vector2.Zero, Vector2.Zero, Vector2.Zero);

        var marca = UiFactory.Image(UiFactory.Rect(lienzoRect, "MiraCentral", Vector2.Zero, new Vector2(34, 34), new Vector2(0.5f, 0.5f)), Color.White, 17);
        marca.RaycastTarget = false;
        marca.GameObject.SetActive(false);
        var mira = lienzo.GameObject.AddComponent<MiraCentral>();
        mira.Marca = marca;
        mira.Mirada = miradaAr;

        var botonesRaiz = world.CreateObject("Botones360", modulo.Transform);
        var plantilla = world.CreateObject("ReferenciaBoton360", modulo.Transform);
        var imagen = world.CreateObject("Image", plantilla.Transform);
        imagen.Transform.LocalPosition = new Vector3(0f, 0.6f, DistanciaBotones);
        imagen.AddComponent<SpriteRenderer>();
        imagen.AddComponent<BoxCollider>().Size = new Vector3(2.56f, 1.28f, 0.1f);
        var enlace = imagen.AddComponent<OpenLink>();
        var texto = world.CreateObject("Text", plantilla.Transform);
        texto.Transform.LocalPosition = new Vector3(0f, -0.45f, DistanciaBotones);
        var flotante = texto.AddComponent<TextoFlotante>();
        flotante.Lienzo = etiquetas;
        foreach (var t in new[] { esferaObj, camaraObj, botonesRaiz, plantilla, imagen, texto }) t.Layer = CapaVR;
        plantilla.SetActive(false);

        // The list requests run while the view is closed too, so their component stays active.
        var control = scene.CreateObject("Control360");
        world.DontDestroyOnLoad(control);
        var botones = control.AddComponent<Obtener_Videos360>();
        botones.ReferenceInstancia = plantilla;
        botones.RootReference = botonesRaiz.Transform;

        // The preview sphere stands on the marker, its horizon turned to the viewer, seen from outside
        // (mirrored back so the picture reads the right way round).
        var mini = json.MiniSphere ?? scene.CreateObject("MiniSphere");
        json.MiniSphere = mini;
        mini.Transform.SetParent(seguimiento.Handler.Transform, false);
        mini.Transform.LocalPosition = new Vector3(0f, 0.32f, 0f);
        // Turned about its own axis so the middle of the picture, the view straight ahead, faces the viewer.
        mini.Transform.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Euler.ToQuaternion(new Vector3(90f, 0f, 0f)));
        mini.Transform.LocalScale = new Vector3(-0.6f, 0.6f, 0.6f);
        var preview = Malla(mini, EquirectSphere.Create(64, 32, inward: false), new Material(ShaderNames.Unlit) { Name = "VR_Mat_Mini", MainTexture = Liso(new Color32(40, 46, 58, 255)) });
        if (mini.GetComponent<SphereCollider>() is null) mini.AddComponent<SphereCollider>().Radius = 0.5f;
        var carga = mini.GetComponent<DownAndAssign>() ?? mini.AddComponent<DownAndAssign>();
        carga.BigSphere = grande;
        carga.VR_Mat = grande.SharedMaterial;
        carga.ControlBotones = botones;
        enlace.ModuloVr = carga;
        enlace.Resultado = json.Resultado;

        // The 360 video plays on the large sphere.
        seguimiento.Video.SphereTargetMat = esferaObj;

        var volverBoton = UiFactory.Button(lienzoRect, "CerrarVista360", new Vector2(150, -110), new Vector2(230, 100), Panel,
            "Volver", 40, Color.White, null, 50, new Vector2(0f, 1f));
        var volver = volverBoton.GameObject.AddComponent<BotonModuloVRBack>();
        volver.VRModule = modulo;
        volver.camaraHabilitar = camaraAr;
        volver.SphereObj = mini;
        volver.OBJ1 = preview;
        volverBoton.OnClick.AddListener(volver.Volver);
        volverBoton.GameObject.SetActive(false);

        var video = seguimiento.Video;
        var play = UiFactory.Button(lienzoRect, "Play_Vr", new Vector2(0, 140), new Vector2(300, 110), Acento,
            "Pausa", 40, Color.White, null, 55, new Vector2(0.5f, 0f));
        play.OnClick.AddListener(() =>
        {
            if (video.videoPlayer is not { } p) return;
            if (p.IsPlaying) video.Pause();
            else video.Play();
            if (play.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } t) t.Content = p.IsPlaying ? "Pausa" : "Reproducir";
        });
        play.GameObject.SetActive(false);
        volver.Salio += () =>
        {
            if (video.VR_VIDEO) video.Pause();
            play.GameObject.SetActive(false);
        };

        var entrada = mini.GetComponent<EntrarModoVr>() ?? mini.AddComponent<EntrarModoVr>();
        entrada.CanvasRoot1 = interfaz.GameObject;
        entrada.MeshSphere = preview;
        entrada.VRModule = modulo;
        entrada.GyrControl = giro;
        entrada.camaraHabilitar = camaraAr;
        entrada.Play_Vr = play.GameObject;
        entrada.videoManager = video;
        entrada.CerrarVista360 = volverBoton.GameObject;
        entrada.BigSphere = esferaObj;
        entrada.OtrasInterfaces = [json.CanvasOut];
        volver.Salio += entrada.RestaurarInterfaces;

        modulo.SetActive(false);
        return new Piezas(modulo, grande, camara, entrada, carga, botones, volver);
    }

    private static MeshRenderer Malla(GameObject go, Mesh mesh, Material material)
    {
        (go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>()).Mesh = mesh;
        var renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Texture2D Liso(Color32 color)
    {
        var t = new Texture2D(4, 4) { Name = "Esfera360Vacia" };
        t.SetPixels32(Enumerable.Repeat(color, 16).ToArray());
        t.Apply();
        return t;
    }
}
