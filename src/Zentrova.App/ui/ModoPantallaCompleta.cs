using Zentrova.App.Content;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// Full-screen video ("Ampliar"): the full-screen camera and its quality row on, the main canvas and
/// the video's side column off while it lasts; leaving it (its back control, Esc, or leaving the
/// channel) puts the channel screen back as it was.
/// </summary>
public sealed class ModoPantallaCompleta : Behaviour
{
    public GameObject? Camara;
    public GameObject? Controles;
    public GameObject? Columna;
    public VideoTexturePlayer? Video;
    public Canvas? Principal;

    /// <summary>Whether the full-screen view is showing.</summary>
    public bool Activa { get; private set; }

    public void Activar(bool estado)
    {
        if (estado == Activa) return;
        Activa = estado;
        Camara?.SetActive(estado);
        Controles?.SetActive(estado);
        Columna?.SetActive(!estado);
        if (Principal is not null) Principal.Enabled = !estado;
        Video?.FullscreenVideo(estado);
    }

    // Leaving the channel switches the camera off from outside: the rest follows.
    protected override void OnDisable()
    {
        if (!Activa) return;
        Activa = false;
        Controles?.SetActive(false);
        if (Principal is not null) Principal.Enabled = true;
        Video?.FullscreenVideo(false);
    }
}
