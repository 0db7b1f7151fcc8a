using Zentrova.Engine.Objects;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ar;

/// <summary>Switches between the image-tracking set-up (<see cref="vuforia"/>) and the markerless one (<see cref="Kudan"/>).</summary>
public sealed class VuforiaKudanControl : Behaviour
{
    public GameObject? vuforia;
    public GameObject? Kudan;
    public GameObject? EventSys;
    public GameObject? Interfaz;
    public GameObject? ObjectKudan;
    public bool estados = true;
    public bool Habilitado = true;
    public bool YaInicie;

    public void DisableVuforiaEnableWikitude()
    {
        if (!Habilitado) return;
        if (!estados)
        {
            estados = true;
            Kudan?.SetActive(false);
            vuforia?.SetActive(true);
        }
        else
        {
            estados = false;
            vuforia?.SetActive(false);
            Kudan?.SetActive(true);
            YaInicie = true;
        }
    }

    public void EnableKudan(bool state) => Kudan?.SetActive(state);

    public void SetObjectKudan(GameObject obj)
    {
        ObjectKudan = obj;
        obj?.SetActive(false);
    }

    /// <summary>
    /// Back to image tracking with the input and the interface on. The app's first scene is already
    /// running (its objects are kept across loads), so going back to it means leaving what was loaded
    /// on top: the clean scene, not a second copy of the first one.
    /// </summary>
    public void Regresar()
    {
        EventSys?.SetActive(true);
        if (EventSys?.GetComponent<EventSystem>() is { } eventos) eventos.Enabled = true;
        Interfaz?.SetActive(true);
        vuforia?.SetActive(true);
        estados = false;
        World.Scenes.LoadSceneAsync(LoadZentrova.EscenaLimpia, LoadSceneMode.Single);
    }

    /// <summary>Everything off (the VR view takes the screen): input, interface and both set-ups.</summary>
    public void OcultarTodo()
    {
        if (EventSys?.GetComponent<EventSystem>() is { } eventos) eventos.Enabled = false;
        EventSys?.SetActive(false);
        Interfaz?.SetActive(false);
        Kudan?.SetActive(false);
        vuforia?.SetActive(false);
    }

    public void DisableKudanVuforia(bool state) => Habilitado = state;
}
