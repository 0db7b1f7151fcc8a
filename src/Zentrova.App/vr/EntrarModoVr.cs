using Zentrova.App.Content;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.App.Vr;

/// <summary>
/// The 360 preview sphere on the marker: a press on it enters the VR view, where the large sphere
/// around the camera shows the channel's image (or its 360 video), the gyroscope turns the view and
/// the AR camera and the main interface are out of the way until the back button.
/// </summary>
public class EntrarModoVr : Behaviour, IPointerClickHandler
{
    public const string SinCanal = "000000";

    public GameObject? gameobjectroot;
    public GameObject? CanvasRoot1;
    public MeshRenderer? MeshSphere;
    public string MiCanal360 = SinCanal;

    public GameObject? VRModule;
    public GyroControl? GyrControl;
    public GameObject? camaraHabilitar;
    public GameObject? Play_Vr;
    public VideoTexturePlayer? videoManager;
    public GameObject? CerrarVista360;
    public GameObject? BigSphere;

    /// <summary>Other interface roots (the video controls' canvas) kept out of the VR view while it lasts.</summary>
    public GameObject?[] OtrasInterfaces = [];

    private readonly List<GameObject> _ocultadas = new();

    private DownAndAssign? Carga => GetComponent<DownAndAssign>();

    /// <summary>Shows again what the entry hid besides the main interface.</summary>
    public void RestaurarInterfaces()
    {
        foreach (var o in _ocultadas)
            if (!o.IsDestroyed) o.SetActive(true);
        _ocultadas.Clear();
    }

    protected override void Start()
    {
        if (Carga is not { } carga) return;
        if (BigSphere?.GetComponent<MeshRenderer>() is { } grande) carga.BigSphere = grande;
        // A channel dispatched before the sphere first showed has started its own load already.
        if (MiCanal360 != SinCanal && carga.CanalCargado.Length == 0) carga.StartSequence(carga.DescargarImagen(MiCanal360, false));
    }

    public void OnPointerClick(PointerEventData eventData) => EntrarAModoVr();

    public void EntrarAModoVr()
    {
        if (World.Find("gameobjectroot") is { } raiz) gameobjectroot = raiz;

        // The dispatcher's load of this channel already brings the full sizes; starting it again
        // would show the smaller sizes once more. A 360 video has no images to load.
        if (Carga is { } carga && MiCanal360 != SinCanal && videoManager is not { VR_VIDEO: true }
            && !(carga.CanalCargado == MiCanal360 && carga.TamanosIniciados))
        {
            carga.StopAllSequences();
            carga.StartSequence(carga.DescargarImagen(MiCanal360, true));
        }

        CanvasRoot1?.SetActive(false);
        foreach (var o in OtrasInterfaces)
            if (o is { IsDestroyed: false, ActiveSelf: true } && !_ocultadas.Contains(o))
            {
                o.SetActive(false);
                _ocultadas.Add(o);
            }
        if (MeshSphere is not null) MeshSphere.Enabled = false;

        VRModule?.SetActive(true);
        if (GyrControl is not null) GyrControl.Enabled = true;
        camaraHabilitar?.SetActive(false);
        Play_Vr?.SetActive(true);
        // Its play control only means something with a 360 video.
        if (videoManager is not { VR_VIDEO: true }) Play_Vr?.SetActive(false);

        videoManager?.PlayVideoVr(false);

        if (CerrarVista360 is not null)
        {
            CerrarVista360.SetActive(true);
            CerrarVista360.GetComponent<BotonModuloVRBack>()?.SetButtonBack(gameobjectroot, MeshSphere?.GameObject, CanvasRoot1);
        }

        // Pinches turn the view's zoom now, not the AR model.
        if (World.Find("TransformIn") is { } transformIn)
            foreach (var c in transformIn.Components)
                if (c is Behaviour b && c.GetType().Name == "ZoomScript") b.Enabled = false;
    }

    protected override void LateUpdate()
    {
        // A 360 video shows on the preview sphere too, so the card shows what the view will.
        if (MeshSphere is null || videoManager?.videoPlayer is not { } player) return;
        var textura = videoManager.VR_VIDEO && player.IsPrepared ? player.Texture : null;
        if (!ReferenceEquals(MeshSphere.GetTextureOverride(Material.MainTexName), textura))
            MeshSphere.SetTextureOverride(Material.MainTexName, textura);
    }
}
