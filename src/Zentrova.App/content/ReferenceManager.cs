using Zentrova.App.Ar;
using Zentrova.App.Vr;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Content;

/// <summary>
/// The scene's registry of shared objects: the dispatcher, the loader, the painting camera and the
/// colouring interface, the quiz module, the VR module and its spheres, the video player. Channel
/// content (a bundle's texture receiver, a quiz) finds what it needs here instead of by name.
/// </summary>
public class ReferenceManager : Behaviour
{
    public JsonScript? JsonScprt;
    public GameObject? Camara;
    public LoadZentrova? loadzentrova;
    public Animator? DescargaContenidos;
    public CameraFocusController? CamFocus;
    public GameObject? ReferenciaPreguntas;
    public GameObject? ObjCameraPainting;
    public Camera? CameraPainting;
    public GameObject? InterfazColoring;
    public GameObject? AbrirMarcadores;
    public GameObject? VRModule;
    public GyroControl? GyrControl;
    public Camera? camaraHabilitar;
    public GameObject? Play_Vr;
    public VideoTexturePlayer? videoManager;
    public GameObject? CerrarVista360;
    public GameObject? PanelMarcador;
    public GameObject? BigSphere;
    public GameObject? SphereVR;
    public FranjaProfundidadColoring? FranjaProfundidad;

    public JsonScript? Getjson() => JsonScprt;
    public GameObject? GetCameraObj() => Camara;
    public LoadZentrova? GetLoadZentrova() => loadzentrova;
    public Animator? GetDescargaContenidos() => DescargaContenidos;
    public CameraFocusController? GetCamFocus() => CamFocus;
    public GameObject? GetReferenciaPreguntas() => ReferenciaPreguntas;
    public void SetReferenciaPreguntas(GameObject? preguntas) => ReferenciaPreguntas = preguntas;
    public Camera? GetCameraColoring() => CameraPainting;
    public GameObject? GetAbrirMarcadores() => AbrirMarcadores;
    public GameObject? GetVRModule() => VRModule;
    public GyroControl? GetGyrControl() => GyrControl;
    public Camera? GetcamaraHabilitar() => camaraHabilitar;
    public GameObject? GetPlay_Vr() => Play_Vr;
    public VideoTexturePlayer? GetvideoManager() => videoManager;
    public GameObject? GetCerrarVista360() => CerrarVista360;
    public GameObject? GetPanelMarcador() => PanelMarcador;
    public GameObject? GetBigSphere() => BigSphere;
    public GameObject? GetSphereVR() => SphereVR;

    /// <summary>The scene's reference manager, active or not; null when the scene has none.</summary>
    public static ReferenceManager? Of(Zentrova.Engine.Runtime.World world) => world.FindObjectOfType<ReferenceManager>(true);

    /// <summary>The painting rig on or off; switching it on reads the colouring band's depth.</summary>
    public void EnabledColoring(bool state)
    {
        ObjCameraPainting?.SetActive(state);
        if (CameraPainting is not null) CameraPainting.Enabled = state;
        if (state) FranjaProfundidad?.SetIniciar();
    }

    public void HabilitarInterfazColoring(bool state) => InterfazColoring?.SetActive(state);
}
