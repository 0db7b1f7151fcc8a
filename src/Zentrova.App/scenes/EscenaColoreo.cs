/*
 * Builds the colouring and collection part of the main scene in code and wires it into the shared
 * JsonScript. Construir makes the reference manager, then the painting rig, the colouring panel,
 * the face mask with its downloader and, last, the collection controls, handing each finished
 * piece to the component that will drive it. The rig and the panels are left inactive and marked
 * through ObjetoDeCanal, so nothing of them shows until a channel switches it on. The AR camera
 * found at the start is reused at the end to carry the collection pointer, and both steps accept
 * that there may be none.
 */
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Content;
using Zentrova.Engine.AR;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.UI;

namespace Zentrova.App.Scenes;

/// <summary>
/// The main scene's reference manager, the colouring rig (painting camera, colouring band, colouring
/// interface), the face mask on the face anchor, and the controls of object collections (the view's
/// pointer, the counter, the registration form and its notice).
/// </summary>
public static class EscenaColoreo
{
    /// <summary>Width of the face mask over the face's own width: ears and brow stand out a little.</summary>
    public const float AnchoMascara = 1.35f;

    /// <summary>
    /// Reads json.Descarga, json.VideoPlane and json.MiniSphere while it runs, so these must be set
    /// before the call; a null VideoPlane just leaves videoManager null. It writes back
    /// json.referenceManager and json.mascara. The FaceAnchor, the GyroControl and the AR camera
    /// are looked up in the world, so they have to exist by now to be linked.
    /// </summary>
    public static ReferenceManager Construir(Scene scene, JsonScript json, LoadZentrova cargador, RectTransform canvas)
    {
        var world = scene.World;
        var refObj = scene.CreateObject("ReferenceManager");
        world.DontDestroyOnLoad(refObj);
        var refs = refObj.AddComponent<ReferenceManager>();
        refs.JsonScprt = json;
        refs.loadzentrova = cargador;
        refs.DescargaContenidos = json.Descarga;
        // The AR camera is off while the home menu shows: looked for among inactive objects too.
        var arCamera = world.FindObjectsOfType<Camera>(true).FirstOrDefault(c => c.GameObject.Name == "ARCamera")?.GameObject;
        // Stays null when no camera object is named exactly "ARCamera"; renaming that object would
        // silently drop the focus controller here and the pointer built in ControlesColeccion.
        refs.Camara = arCamera;
        // Reuses a focus controller already on the camera, so that a second one is not added
        // beside it.
        if (arCamera is not null) refs.CamFocus = arCamera.GetComponent<CameraFocusController>() ?? arCamera.AddComponent<CameraFocusController>();
        refs.videoManager = json.VideoPlane?.GetComponent<VideoTexturePlayer>();
        refs.GyrControl = world.FindObjectOfType<Zentrova.App.Vr.GyroControl>(true);
        refs.BigSphere = json.MiniSphere;
        json.referenceManager = refs;

        // The colouring rig: off until a colouring channel switches it on.
        var rig = scene.CreateObject("ObjCameraPainting");
        world.DontDestroyOnLoad(rig);
        // The band hangs from the reference manager and not from the rig, so switching the rig off
        // leaves it active, and it survives scene loads together with its parent.
        var franjaObj = world.CreateObject("FranjaProfundidad", refObj.Transform);
        franjaObj.Transform.LocalScale = new Vector3(1f, 1f, FranjaProfundidadColoring.ProfundidadPorDefecto);
        var franja = franjaObj.AddComponent<FranjaProfundidadColoring>();
        var superficie = world.CreateObject("SuperficieCaptura", rig.Transform);
        // The drawing area's proportions on the page (the demo pages are 4:3); the capture adapts them to the marker seen.
        superficie.Transform.LocalScale = new Vector3(1f, 1f, 0.75f);
        // The painting camera is a child of the capture surface, so it follows the surface's
        // position and inherits its 1 × 0.75 scale.
        var camaraObj = world.CreateObject("CameraPainting", superficie.Transform);
        var camara = camaraObj.AddComponent<Camera>();
        // The component itself is disabled as well as the rig below, so activating the rig does
        // not by itself make this camera render.
        camara.Enabled = false;
        camara.Depth = -10;
        var captura = camaraObj.AddComponent<RegionCapture>();
        // The output size is worked out from the same 1 × 0.75 proportions as the surface's scale;
        // change one and the other must follow, or the captured drawing is stretched.
        var (w, h) = RegionCapture.TamanoSalida(1f, 0.75f, captura.Resolucion);
        camara.TargetTexture = new RenderTexture(w, h, 0) { Name = "CapturaColoreo" };
        // Switched off only after its children are built and wired, which takes the surface and
        // the camera down with it in one step.
        rig.SetActive(false);
        refs.ObjCameraPainting = rig;
        refs.CameraPainting = camara;
        refs.FranjaProfundidad = franja;
        ObjetoDeCanal.Marcar(rig);

        refs.InterfazColoring = InterfazColoreo(canvas);

        // The face mask: a picture with transparency on the face anchor, shown while a face is followed.
        var cara = world.FindObjectsOfType<FaceAnchor>(true).FirstOrDefault()?.GameObject;
        // Without a face anchor the parent is null and the mask becomes a free object at the root
        // of the world.
        var mascaraObj = world.CreateObject("MascaraCara", cara?.Transform);
        var material = new Material(ShaderNames.UnlitTransparent) { Name = "MascaraCara" };
        mascaraObj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad();
        var renderer = mascaraObj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.SortingOrder = 10;
        var enCara = mascaraObj.AddComponent<MascaraEnCara>();
        // The factor of 1.35 makes the mask 35 percent wider than the face, which is 17.5 percent
        // of a face width over on each side when it is centred.
        enCara.Anchura = Zentrova.Vision.Ar.VisionArBackend.FaceWidthMeters * AnchoMascara;
        var descargaObj = scene.CreateObject("DownloadMaskTexture");
        world.DontDestroyOnLoad(descargaObj);
        var descarga = descargaObj.AddComponent<DownloadMaskTexture>();
        // This is the same material instance that the mask's renderer uses, so a picture put on it
        // by the downloader appears on the face without touching the renderer.
        descarga.TargetMat = material;
        json.mascara = descarga;

        ControlesColeccion(world, canvas, arCamera);
        return refs;
    }

    /// <summary>
    /// Builds the panel at the bottom centre of the canvas and returns it hidden. The
    /// ControlColoreo component is added before the buttons because their callbacks are bound to
    /// that instance.
    /// </summary>
    private static GameObject InterfazColoreo(RectTransform canvas)
    {
        var panel = UiFactory.Rect(canvas, "InterfazColoring", new Vector2(0, 590), new Vector2(1000, 230), new Vector2(0.5f, 0f));
        UiFactory.Image(panel, Piezas.Panel, 40);
        var control = panel.GameObject.AddComponent<ControlColoreo>();
        UiFactory.Text(UiFactory.Rect(panel, "TituloColoreo", new Vector2(0, 70), new Vector2(940, 60)),
            "Colorea la lámina y apunta la cámara", 36, Piezas.TextoSuave);
        var congelar = UiFactory.Button(panel, "CongelarColores", new Vector2(-330, -35), new Vector2(300, 100), Piezas.Acento,
            "Congelar", 36, Piezas.Blanco, control.AlternarCongelar, 50);
        // Finds the button's label by its child name "Text", so that the control can reword it; if
        // that child is missing, the reference is null and no error is raised here.
        control.TextoCongelar = congelar.GameObject.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        UiFactory.Button(panel, "MisColores", new Vector2(-10, -35), new Vector2(300, 100), Piezas.PanelClaro,
            "Mis colores", 36, Piezas.Blanco, control.MisColores, 50);
        // The palette buttons pass fixed indices, 0 for A and 1 for B, which must match the order
        // ControlColoreo.Paleta expects.
        UiFactory.Button(panel, "Paleta0", new Vector2(240, -35), new Vector2(160, 100), new Zentrova.Engine.Mathematics.Color(0.95f, 0.45f, 0.2f, 1f),
            "A", 40, Piezas.Blanco, () => control.Paleta(0), 50);
        UiFactory.Button(panel, "Paleta1", new Vector2(410, -35), new Vector2(160, 100), new Zentrova.Engine.Mathematics.Color(0.25f, 0.55f, 0.95f, 1f),
            "B", 40, Piezas.Blanco, () => control.Paleta(1), 50);
        panel.GameObject.SetActive(false);
        ObjetoDeCanal.Marcar(panel.GameObject);
        return panel.GameObject;
    }

    /// <summary>
    /// Builds the collection pieces around one InterfazColeccion, which receives the counter, the
    /// form and the notice as references. Only the pointer depends on the camera; the screen
    /// controls are built even when arCamera is null.
    /// </summary>
    private static void ControlesColeccion(Zentrova.Engine.Runtime.World world, RectTransform canvas, GameObject? arCamera)
    {
        // The view's pointer: a thin beam along the camera's centre line that touches what the view is centred on.
        if (arCamera is not null)
        {
            var puntero = world.CreateObject(ObjectCollection.NombrePuntero, arCamera.Transform);
            var haz = puntero.AddComponent<BoxCollider>();
            haz.IsTrigger = true;
            // The beam is 2 long and centred at 1.05, so it runs from 0.05 to 2.05 in front of the
            // camera and starts just clear of the camera's own position.
            haz.Center = new Vector3(0, 0, 1.05f);
            haz.Size = new Vector3(0.004f, 0.004f, 2f);
        }

        // A zero-sized, invisible holder that stays active, so the component on it keeps running
        // while the panels it controls are hidden.
        var hud = UiFactory.Rect(canvas, "InterfazColeccion", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var interfaz = hud.GameObject.AddComponent<InterfazColeccion>();

        var contador = UiFactory.Rect(canvas, "ContadorColeccion", new Vector2(0, -520), new Vector2(520, 130), new Vector2(0.5f, 1f));
        UiFactory.Image(contador, Piezas.Panel, 40);
        UiFactory.Text(UiFactory.Rect(contador, "EtiquetaColeccion", new Vector2(-110, 0), new Vector2(280, 100)), "Encontrados", 38, Piezas.TextoSuave);
        interfaz.ActualText = UiFactory.Text(UiFactory.Rect(contador, "ActualText", new Vector2(90, 0), new Vector2(90, 100)), "0", 54, Piezas.Acento);
        UiFactory.Text(UiFactory.Rect(contador, "Barra", new Vector2(150, 0), new Vector2(40, 100)), "/", 48, Piezas.TextoSuave);
        interfaz.TotalText = UiFactory.Text(UiFactory.Rect(contador, "TotalText", new Vector2(205, 0), new Vector2(90, 100)), "0", 54, Piezas.Blanco);
        // A ring in the middle of the view: what it covers is what the pointer touches.
        var mira = UiFactory.Rect(contador, "MiraColeccion", new Vector2(0, -(1920 / 2f - 520)), new Vector2(70, 70), new Vector2(0.5f, 0.5f));
        // The ring hangs from the counter, so it shows and hides with it. The counter sits 520
        // below the top edge and the ring another 1920 / 2 − 520 = 440 lower, which gives 960, the
        // middle of a canvas 1920 high. Moving the counter means changing the 520 in both places.
        UiFactory.Image(mira, Piezas.Acento with { A = 0.8f }, 35);
        UiFactory.Image(UiFactory.Rect(mira, "Centro", Vector2.Zero, new Vector2(40, 40)), new Zentrova.Engine.Mathematics.Color(0, 0, 0, 0.35f), 20);
        contador.GameObject.SetActive(false);
        interfaz.Contador = contador.GameObject;
        ObjetoDeCanal.Marcar(contador.GameObject);

        var form = UiFactory.Rect(canvas, "FormControlObj", new Vector2(0, 0), new Vector2(900, 640), new Vector2(0.5f, 0.5f));
        UiFactory.Image(form, Piezas.Fondo, 44);
        UiFactory.Text(UiFactory.Rect(form, "TituloFormulario", new Vector2(0, 230), new Vector2(840, 80)), "¡Encontraste todos!", 52, Piezas.Acento);
        UiFactory.Text(UiFactory.Rect(form, "Indicacion", new Vector2(0, 160), new Vector2(840, 60)), "Déjanos tus datos para participar", 36, Piezas.TextoSuave);
        var nombre = UiFactory.InputField(form, "CampoNombre", new Vector2(0, 60), new Vector2(780, 100), "Nombre", 40);
        var correo = UiFactory.InputField(form, "CampoCorreo", new Vector2(0, -60), new Vector2(780, 100), "Correo electrónico", 40);
        // The order matters to whoever reads the fields by index: name first, e-mail second.
        interfaz.campos = [nombre, correo];
        UiFactory.Button(form, "Registrarse", new Vector2(0, -210), new Vector2(420, 110), Piezas.Acento, "Enviar", 44, Piezas.Blanco, interfaz.Registrarse, 55);
        form.GameObject.SetActive(false);
        interfaz.FormControlObj = form.GameObject;
        ObjetoDeCanal.Marcar(form.GameObject);

        var mensaje = UiFactory.Rect(canvas, "MensajeColeccion", new Vector2(0, 420), new Vector2(900, 130), new Vector2(0.5f, 0f));
        UiFactory.Image(mensaje, Piezas.PanelClaro, 40);
        UiFactory.Text(UiFactory.Rect(mensaje, "mensaje", Vector2.Zero, new Vector2(860, 110)), "", 40, Piezas.Blanco);
        mensaje.GameObject.SetActive(false);
        // Receives the whole notice panel, not its text; the text is the child object named
        // "mensaje", which starts empty.
        interfaz.Mensaje = mensaje.GameObject;
        ObjetoDeCanal.Marcar(mensaje.GameObject);
    }
}
