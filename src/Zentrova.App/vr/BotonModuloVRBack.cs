using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.App.Vr;

/// <summary>
/// The back button of the VR view. Its first call after an entry brings back what the entry hid (the
/// AR content, the preview sphere, the interface); the next one switches the AR camera on and closes
/// the VR view. The scene's press runs both, so one press returns to the AR view; Esc does the same.
/// </summary>
public class BotonModuloVRBack : Behaviour
{
    public Renderer? OBJ1;
    public GameObject? SphereObj;
    public GameObject? VRModule;
    public GameObject? camaraHabilitar;

    public GameObject? gameobjectroot;
    public GameObject? meshsphere;
    public GameObject? canvasRoot;
    public bool puede;
    public bool PuedeOtro;

    /// <summary>Raised when a press has left the VR view.</summary>
    public event Action? Salio;

    protected override void OnEnable()
    {
        camaraHabilitar?.SetActive(false);
        VRModule?.SetActive(true);
        puede = true;
    }

    public void SetButtonBack(GameObject? root, GameObject? sphere, GameObject? canvas)
    {
        gameobjectroot = root;
        meshsphere = sphere;
        canvasRoot = canvas;
        PuedeOtro = true;
    }

    public void EjecutarEvento()
    {
        if (PuedeOtro)
        {
            PuedeOtro = false;
            gameobjectroot?.SetActive(true);
            if (meshsphere is not null)
            {
                meshsphere.SetActive(true);
                if (meshsphere.GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
            }
            canvasRoot?.SetActive(true);
        }
        else if (puede)
        {
            camaraHabilitar?.SetActive(true);
            VRModule?.SetActive(false);
            SphereObj?.SetActive(true);
            if (OBJ1 is not null) OBJ1.Enabled = true;
        }
    }

    /// <summary>The scene's press: undo the entry and leave the view.</summary>
    public void Volver()
    {
        EjecutarEvento();
        EjecutarEvento();
        GameObject.SetActive(false);
        Salio?.Invoke();
    }

    protected override void Update()
    {
        if (World.GetInput().BackPressed) Volver();
    }
}
